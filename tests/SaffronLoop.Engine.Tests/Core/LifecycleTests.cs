/*
 * Checks when the engine calls a component's hooks, from Awake to OnDestroy, and how objects are
 * activated, destroyed and looked up. A test opens a HeadlessHost, builds objects, steps frames
 * and reads the journals in which Recorder components note their hooks. Awake and OnEnable run as
 * soon as a component is added to an active object, while Start and the loop hooks wait for a
 * step. Tests that need a common order give several recorders one journal, and clear it once the
 * start-up entries are no longer wanted.
 */
namespace SaffronLoop.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class SpawnsInUpdate : Behaviour
    {
        public List<string> Journal = [];
        public Recorder? Spawned;

        protected internal override void Update()
        {
            if (Spawned is null)
            {
                // The object stays inactive until journal and tag are set. Otherwise Awake and
                // OnEnable would run inside AddComponent and be noted in the recorder's own
                // journal without the tag.
                var go = new GameObject("late");
                go.SetActive(false);
                Spawned = go.AddComponent<Recorder>();
                Spawned.Journal = Journal;
                Spawned.Tag = "late";
                go.SetActive(true);
            }
        }
    }

    /// <summary>
    /// A lower order runs earlier, so this one updates ahead of recorders that declare no order.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class Early : Recorder;

    [Fact]
    public void FirstFrameRunsAwakeEnableStartThenLoopHooks()
    {
        using var host = new HeadlessHost(0.02f);
        var c = new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], c.Journal);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], c.Journal);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        using var host = new HeadlessHost(0.02f);
        var spawner = new GameObject("s").AddComponent<SpawnsInUpdate>();
        host.Step();
        // awake and enabled at once, but no Start and no loop hook in the frame that created it
        Assert.Equal(["late.Awake", "late.OnEnable"], spawner.Journal);
        spawner.Journal.Clear();
        // Start comes before FixedUpdate as well, so no loop hook sees an object that has not
        // started.
        host.Step();
        Assert.Equal(["late.Start", "late.FixedUpdate", "late.Update", "late.LateUpdate"], spawner.Journal);
    }

    /// <summary>
    /// Early is created second but updates first; the two plain recorders follow in the order they
    /// were created.
    /// </summary>
    [Fact]
    public void UpdateOrderFollowsExecutionOrderThenCreation()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Early>();
        var c = new GameObject("c").AddComponent<Recorder>();
        foreach (var (r, tag) in new[] { (a, "a"), ((Recorder)b, "b"), (c, "c") })
        {
            r.Journal = journal;
            r.Tag = tag;
        }
        host.Step();
        journal.Clear();
        host.Step();
        // The dot in the suffix matters: without it the FixedUpdate entries would match as well.
        Assert.Equal(["b.Update", "a.Update", "c.Update"], journal.Where(s => s.EndsWith(".Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivatedAndDisabledBehaviourSkipsEnable()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Journal);

        // Activation wakes a disabled behaviour but does not enable it, so OnEnable, Start and the
        // loop hooks are held back until Enabled is set.
        r.Enabled = false;
        go.SetActive(true);
        Assert.Equal(["Awake"], r.Journal);
        host.Step();
        Assert.Equal(["Awake"], r.Journal);

        r.Enabled = true;
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Journal.Where(s => s != "FixedUpdate"));
    }

    [Fact]
    public void DeactivatingParentStopsChildrenUpdatesAndRoutines()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        var routines = child.AddComponent<RoutineHost>();
        int ticks = 0;
        var co = routines.Run(Forever());
        host.Step(2);
        Assert.True(ticks > 0);

        // The child's own flag stays true and only its state in the hierarchy changes. That is
        // enough to disable its behaviours, and the routine has ended before any frame is stepped.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.True(co.IsDone);
        Assert.Equal("OnDisable", r.Journal[^1]);
        int before = ticks;
        r.Journal.Clear();
        host.Step(3);
        Assert.Empty(r.Journal);
        Assert.Equal(before, ticks);

        parent.SetActive(true);
        host.Step();
        // Start is missing on purpose: it already ran before the parent was switched off, and
        // enabling again does not repeat it.
        Assert.Equal(["OnEnable", "Update", "LateUpdate"], r.Journal.Where(s => s != "FixedUpdate"));
        Assert.Equal(before, ticks); // a stopped routine stays stopped

        System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Destroys a child and, separately, its own child, so the grandchild is reached by two
    /// requests. All of this is carried out at the end of the next stepped frame, where the root
    /// must only lose its child.
    /// </summary>
    [Fact]
    public void DestroyIsDeferredToEndOfFrameAndRaisesOnDestroyOnceForEachObjectOfTheTree()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var root = new GameObject("root");
        var child = new GameObject("child");
        var grandchild = new GameObject("grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        foreach (var go in new[] { root, child, grandchild })
        {
            var r = go.AddComponent<Recorder>();
            r.Journal = journal;
            r.Tag = go.Name;
        }
        host.Step();
        journal.Clear();

        EngineObject.Destroy(child);
        EngineObject.Destroy(grandchild); // destroyed with its parent: no second OnDestroy
        Assert.True(child); // still alive until the end of the frame
        host.Step();

        // The variables still hold references; an engine object converts to false once it has been
        // destroyed.
        Assert.False(child);
        Assert.False(grandchild);
        Assert.True(root);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Equal(1, journal.Count(s => s == "child.OnDestroy"));
        Assert.Equal(1, journal.Count(s => s == "grandchild.OnDestroy"));
        Assert.DoesNotContain("root.OnDestroy", journal);
        // every OnDisable of the tree comes before its OnDestroys
        Assert.True(journal.LastIndexOf("child.OnDisable") < journal.IndexOf("child.OnDestroy"));
        // The whole tree is disabled before any part gets OnDestroy, so a hook never runs against
        // a half-destroyed parent.
        Assert.True(journal.IndexOf("grandchild.OnDisable") < journal.IndexOf("child.OnDestroy"));
    }

    [Fact]
    public void DestroyWithDelayWaitsScaledTimeAndNeverAwakenedObjectsGetNoOnDestroy()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        var sleeping = new GameObject("b");
        sleeping.SetActive(false);
        var never = sleeping.AddComponent<Recorder>();
        // Three frames bring 0.3 s, short of the 0.35 s delay. Five frames at time scale 0 add
        // nothing, and one more at normal speed makes 0.4 s, which is enough.
        EngineObject.Destroy(go, 0.35f);
        EngineObject.Destroy(sleeping);
        host.Step(3);
        Assert.True(go);
        Assert.False(sleeping);
        // This recorder never woke, so its removal is silent: OnDestroy is paired with Awake.
        Assert.Empty(never.Journal);

        Time.TimeScale = 0;
        host.Step(5);
        Assert.True(go); // scaled time stands still
        Time.TimeScale = 1;
        host.Step();
        Assert.False(go);
        Assert.Equal(1, r.Journal.Count(s => s == "OnDestroy"));
    }

    [Fact]
    public void DestroyingComponentRemovesItAndExceptionsInHooksAreLoggedWithoutStoppingOthers()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        // Added before the recorder, so it throws first in each frame and the recorder's Update
        // must still be reached.
        var thrower = go.AddComponent<Throws>();
        var r = go.AddComponent<Recorder>();
        host.Step(2);
        Assert.Equal(2, r.Journal.Count(s => s == "Update"));
        // One exception for each of the two frames: a hook that throws is logged and called again
        // in the next frame.
        Assert.Equal(2, host.Log!.Exceptions.Count);

        // Destroying a component takes only that component away; its object and the recorder next
        // to it stay.
        EngineObject.Destroy(thrower);
        host.Step();
        Assert.Null(go.GetComponent<Throws>());
        Assert.Same(r, go.GetComponent<Recorder>());
    }

    private sealed class Throws : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class WithOverloads : Behaviour
    {
        public int Updates;

        /// <summary>
        /// Shares its name with the hook, so a search by name alone would find two methods. Only
        /// the one without parameters may be called by the loop.
        /// </summary>
        public void Update(float dt) => Updates += (int)dt;

        protected internal override void Update() => Updates++;
    }

    private class Base : Behaviour
    {
        public int Updates;

        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Declares no Update itself; the hook has to be found on its base class.
    /// </summary>
    private sealed class Derived : Base;

    [Fact]
    public void HooksAreFoundThroughOverloadsAndInheritance()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<WithOverloads>();
        var b = new GameObject("b").AddComponent<Derived>();
        host.Step(2);
        Assert.Equal((2, 2), (a.Updates, b.Updates));
    }

    [Fact]
    public void LookupsWalkDepthFirstInChildOrderAndHonourInactive()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var a = new GameObject("a");
        var a1 = new GameObject("a1");
        var b = new GameObject("b");
        a.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        b.Transform.SetParent(root.Transform);
        var ra1 = a1.AddComponent<Recorder>();
        var rb = b.AddComponent<Recorder>();
        // The grandchild a1 is found before b, although b is nearer to the root: a branch is
        // searched to its end before the next child.
        Assert.Same(ra1, root.GetComponentInChildren<Recorder>());
        // Switching off a hides a1 too, even though a1's own flag is still set, so the plain
        // search now gets to b.
        a.SetActive(false);
        Assert.Same(rb, root.GetComponentInChildren<Recorder>());
        Assert.Same(ra1, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Equal([rb], EngineObject.FindObjectsOfType<Recorder>());
        Assert.Equal([ra1, rb], EngineObject.FindObjectsOfType<Recorder>(includeInactive: true));
        // The search upwards begins with the object itself, so b finds its own recorder.
        Assert.Same(rb, b.GetComponentInParent<Recorder>());
    }
}
