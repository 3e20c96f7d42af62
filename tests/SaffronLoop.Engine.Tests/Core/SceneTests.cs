/*
 * Covers how scenes are registered, loaded and swapped, at once, at the end of a frame or over
 * several frames. NewHost registers three scenes whose builders create objects and, for two of
 * them, log their names; the tests load these by name, step the host and look at which objects
 * exist. FindsPeer doubles as a marker: it is made only by scene "One", so finding it means that
 * scene is still alive.
 */
namespace SaffronLoop.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>Looks up the other object of its scene in Awake.</summary>
    private sealed class FindsPeer : Behaviour
    {
        public Peer? Found;

        protected internal override void Awake() => Found = EngineObject.FindObjectOfType<Peer>();
    }

    private sealed class Peer : Behaviour;

    private static HeadlessHost NewHost(out List<string> built)
    {
        var host = new HeadlessHost();
        // A lambda can't capture an out parameter, so the builders write to this local, which is
        // the same list the caller receives.
        var log = new List<string>();
        built = log;
        var sm = host.Runtime.SceneManager;
        sm.Register("One", s =>
        {
            log.Add("One");
            // Made before the peer on purpose: its Awake finds the peer only if waking waits until
            // the whole builder has run.
            new GameObject("one-object").AddComponent<FindsPeer>();
            new GameObject("peer").AddComponent<Peer>();
        });
        sm.Register("Two", _ =>
        {
            log.Add("Two");
            new GameObject("two-object");
        });
        // An iterator builder: it makes one object, then yields, three times over, so its load
        // spreads across frames instead of finishing in one call.
        sm.Register("Stepped", Stepped);
        return host;

        System.Collections.IEnumerator Stepped(Scene s)
        {
            for (int i = 0; i < 3; i++)
            {
                new GameObject($"part {i}");
                yield return null;
            }
        }
    }

    /// <summary>Notes whether it has woken.</summary>
    private sealed class Wakes : Behaviour
    {
        public bool Woke;

        protected internal override void Awake() => Woke = true;
    }

    [Fact]
    public void SceneActivatingComesWhenTheSceneIsActiveAndBeforeAnyOfItsObjectsWakes()
    {
        using var host = new HeadlessHost();
        var sm = host.Runtime.SceneManager;
        sm.Register("Level", _ => new GameObject("thing").AddComponent<Wakes>());
        var seen = new List<(string Active, bool Woke, int Roots)>();
        sm.SceneActivating += scene =>
        {
            // Index 0 is "thing", the only root until this handler adds its own.
            var thing = scene.RootObjects[0].GetComponent<Wakes>()!;
            seen.Add((sm.ActiveScene.Name, thing.Woke, scene.RootObjects.Count));
            // what the handler makes wakes with the scene
            new GameObject("added").AddComponent<Wakes>();
        };
        sm.LoadSceneNow("Level");
        // One entry means the event fired once. The root count is 1 because it was read before
        // "added" was created.
        Assert.Equal([("Level", false, 1)], seen);
        Assert.All(EngineObject.FindObjectsOfType<Wakes>(), w => Assert.True(w.Woke));
        Assert.Equal(2, EngineObject.FindObjectsOfType<Wakes>().Length);
    }

    [Fact]
    public void LoadSceneReplacesTheSceneAtEndOfFrameAndWakesObjectsOnceAllExist()
    {
        using var host = NewHost(out var built);
        var sm = host.Runtime.SceneManager;
        var old = new GameObject("old");
        // Only requests the load: until the step, nothing is built and the old object lives on.
        sm.LoadScene("One");
        Assert.Empty(built);
        Assert.True(old);
        host.Step();
        Assert.Equal("One", sm.ActiveScene.Name);
        // An engine object converts to false once destroyed, even though the variable still holds
        // a reference.
        Assert.False(old);
        var finder = EngineObject.FindObjectOfType<FindsPeer>()!;
        Assert.NotNull(finder.Found); // the peer was created after it, yet existed when it woke
        Assert.Same(sm.ActiveScene, finder.GameObject.Scene);
    }

    /// <summary>
    /// "one" differs from the registered "One" only in case, so this also pins down that names are
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("one")]
    public void UnknownSceneRaisesArgumentErrorNamingIt(string name)
    {
        using var host = NewHost(out _);
        var sm = host.Runtime.SceneManager;
        var e1 = Assert.Throws<ArgumentException>(() => sm.LoadScene(name));
        // The async form also throws at the call, so the caller needn't inspect an operation to
        // learn of a bad name.
        var e2 = Assert.Throws<ArgumentException>(() => sm.LoadSceneAsync(name));
        Assert.Contains($"'{name}'", e1.Message);
        Assert.Contains($"'{name}'", e2.Message);
        Assert.False(sm.IsSceneInBuild(name));
        Assert.True(sm.IsSceneInBuild("One"));
    }

    [Theory]
    [InlineData("Two")]
    [InlineData("Stepped")]
    public void AsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed(string scene)
    {
        using var host = NewHost(out _);
        var sm = host.Runtime.SceneManager;
        sm.LoadSceneNow("One");
        // Set before the load starts, because the operation takes its priority from here.
        Application.BackgroundLoadingPriority = LoadingPriority.High;
        var op = sm.LoadSceneAsync(scene);
        Assert.Equal((int)LoadingPriority.High, op.Priority);
        // Must come before the first step, or the load could activate.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        // Ten steps outlast the three yields of "Stepped", so both builders end up waiting at 0.9
        // for permission.
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            seen.Add(op.Progress);
        }
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal(seen.Order(), seen); // never goes down
        Assert.Equal("One", sm.ActiveScene.Name); // the old scene keeps running meanwhile
        Assert.NotNull(EngineObject.FindObjectOfType<FindsPeer>());

        bool completed = false;
        // Subscribed while the operation is still held, so the handler is in place when the next
        // step completes it.
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone && completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(scene, sm.ActiveScene.Name);
        Assert.Null(EngineObject.FindObjectOfType<FindsPeer>());
    }

    [Fact]
    public void RoutineCanYieldTheLoadAndSurvivingObjectsAreKept()
    {
        using var host = NewHost(out _);
        var sm = host.Runtime.SceneManager;
        sm.LoadSceneNow("One");
        var keeper = new GameObject("keeper");
        // The routine runs on the keeper, which has to outlast the very scene change the routine
        // is waiting for.
        var rh = keeper.AddComponent<RoutineHost>();
        var keptChild = new GameObject("kept child");
        keptChild.Transform.SetParent(keeper.Transform);
        EngineObject.DontDestroyOnLoad(keptChild); // the whole tree of its root survives
        bool loaded = false;
        rh.Run(Load());
        // The limit of 20 makes a load that doesn't finish fail the test instead of hanging it.
        Assert.True(host.RunUntil(() => loaded, 20));
        Assert.Equal("Two", sm.ActiveScene.Name);
        Assert.True(keeper);
        Assert.True(keptChild);
        Assert.Same(sm.PersistentScene, keeper.Scene);
        // A second change of scene shows that the keeper's survival isn't used up by the first.
        sm.LoadSceneNow("One");
        Assert.True(keeper);

        System.Collections.IEnumerator Load()
        {
            yield return sm.LoadSceneAsync("Two");
            loaded = true;
        }
    }
}
