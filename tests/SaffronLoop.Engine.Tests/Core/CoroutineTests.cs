/*
 * Checks when coroutines resume, what they can wait for and what ends them. A test opens a
 * HeadlessHost, starts iterators through a RoutineHost component and steps frames, while the
 * iterators, written as local functions, report through captured lists, flags and counters. Run
 * executes an iterator up to its first yield before it returns, so counts include work done before
 * any frame was stepped. A routine belongs to the component that ran it and ends when that
 * component is disabled or destroyed.
 */
using System.Collections;

namespace SaffronLoop.Engine.Tests.Core;

public class CoroutineTests
{
    private static RoutineHost NewHost() => new GameObject("routines").AddComponent<RoutineHost>();

    [Fact]
    public void RunsToFirstYieldAtOnceThenOncePerFrameAfterUpdate()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var r = new GameObject("r").AddComponent<Recorder>();
        r.Journal = journal;
        var rh = r.GameObject.AddComponent<RoutineHost>();
        rh.Run(Steps());
        Assert.Equal(["step 0"], journal.Where(s => s.StartsWith("step", StringComparison.Ordinal)));
        host.Step();
        host.Step();
        // Only these entries matter here; the journal also receives other hooks. In each frame the
        // routine's step falls between Update and LateUpdate.
        var seq = journal.Where(s => s is "Update" or "LateUpdate" || s.StartsWith("step", StringComparison.Ordinal)).ToList();
        Assert.Equal(["step 0", "Update", "step 1", "LateUpdate", "Update", "step 2", "LateUpdate"], seq);

        IEnumerator Steps()
        {
            for (int i = 0; ; i++)
            {
                journal.Add($"step {i}");
                yield return null;
            }
        }
    }

    private sealed class StartsRoutineInUpdate : Behaviour
    {
        /// <summary>
        /// Stays -1 until the routine gets past its yield, then holds the frame in which that
        /// happened.
        /// </summary>
        public int Resumed = -1;
        private bool _started;

        protected internal override void Update()
        {
            if (_started)
                return;
            _started = true;
            StartCoroutine(Wait());
        }

        private IEnumerator Wait()
        {
            yield return null;
            Resumed = Time.FrameCount;
        }
    }

    /// <summary>
    /// The routine starts in the Update of frame 1, and the resume point for routines comes later
    /// in that same frame. It must be passed over: a result of 1 would mean the yield had not
    /// waited for a frame.
    /// </summary>
    [Fact]
    public void YieldNullFromRoutineStartedInUpdateResumesNextFrame()
    {
        using var host = new HeadlessHost();
        var b = new GameObject("b").AddComponent<StartsRoutineInUpdate>();
        host.Step();
        Assert.Equal(-1, b.Resumed);
        host.Step();
        Assert.Equal(2, b.Resumed);
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZeroWhileRealtimeWaitsGoOn()
    {
        using var host = new HeadlessHost(0.1f);
        var rh = NewHost();
        bool scaledDone = false, realDone = false;
        rh.Run(Scaled());
        rh.Run(Real());
        Time.TimeScale = 0;
        // Twenty frames are 2 s of real time, well over the 0.5 s asked for, and no scaled time at
        // all.
        host.Step(20);
        Assert.False(scaledDone);
        Assert.True(realDone);
        Time.TimeScale = 1;
        // Four frames bring the scaled wait to 0.4 s, short of 0.5 s; two more bring it to 0.6 s.
        host.Step(4);
        Assert.False(scaledDone);
        host.Step(2);
        Assert.True(scaledDone);

        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.5f);
            scaledDone = true;
        }

        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            realDone = true;
        }
    }

    [Fact]
    public void NestedRoutinesWaitsAndStopsBehave()
    {
        using var host = new HeadlessHost();
        var rh = NewHost();
        var log = new List<string>();
        bool gate = false;
        // Writes "outer" and "inner" at once, because a yielded iterator is also run to its first
        // yield without waiting for a frame. Outer is then held at the closed gate for the three
        // frames that follow.
        rh.Run(Outer());
        host.Step(3);
        Assert.Equal(["outer", "inner", "inner done"], log);
        gate = true;
        // With the gate open, one frame takes Outer past WaitUntil and into Child, whose first
        // part runs straight away inside Run.
        host.Step();
        Assert.Equal(["outer", "inner", "inner done", "gate", "child ran"], log);
        // Child still needs a frame to finish before Outer can go on to the end-of-frame wait.
        host.Step(2);
        Assert.Equal("end of frame", log[^1]);

        var stopped = rh.Run(Endless());
        // Endless has only reached its first yield, so it has logged nothing and any later entry
        // would mean it was resumed after the stop.
        rh.StopCoroutine(stopped);
        int before = log.Count;
        host.Step(2);
        Assert.True(stopped.IsDone);
        Assert.Equal(before, log.Count);

        IEnumerator Outer()
        {
            log.Add("outer");
            yield return Inner();
            yield return new WaitUntil(() => gate);
            log.Add("gate");
            yield return rh.Run(Child());
            yield return new WaitForEndOfFrame();
            log.Add("end of frame");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }

        IEnumerator Child()
        {
            log.Add("child ran");
            yield return null;
        }

        IEnumerator Endless()
        {
            while (true)
            {
                yield return null;
                log.Add("endless");
            }
        }
    }

    [Fact]
    public void ThrowingRoutineIsLoggedAndStopsAloneWhileDisablingOwnerStopsItsRoutines()
    {
        using var host = new HeadlessHost();
        var a = NewHost();
        var b = NewHost();
        int bTicks = 0;
        var failing = a.Run(Fails());
        var counting = b.Run(Counts());
        // The exception comes in the first of the three frames. The other routine still counts in
        // all three, so one failure does not hold up the rest.
        host.Step(3);
        Assert.True(failing.IsDone);
        Assert.Single(host.Log!.Exceptions);
        Assert.Equal(3, bTicks);

        // Disabling ends the routine at once, with no frame between. Starting a routine on a
        // disabled owner throws.
        b.Enabled = false;
        Assert.True(counting.IsDone);
        host.Step(2);
        Assert.Equal(3, bTicks);
        Assert.Throws<InvalidOperationException>(() => b.Run(Counts()));

        IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        IEnumerator Counts()
        {
            while (true)
            {
                yield return null;
                bTicks++;
            }
        }
    }

    [Fact]
    public void DestroyingOwnerStopsRoutines()
    {
        using var host = new HeadlessHost();
        var rh = NewHost();
        int ticks = 0;
        var co = rh.Run(Counts());
        host.Step();
        EngineObject.Destroy(rh.GameObject);
        host.Step(3);
        Assert.True(co.IsDone);
        // The count is 1 from Run, 2 after the first step and 3 in the frame after Destroy was
        // called.
        Assert.Equal(3, ticks); // the destroy waits for the end of the frame that asked for it

        IEnumerator Counts()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }
}
