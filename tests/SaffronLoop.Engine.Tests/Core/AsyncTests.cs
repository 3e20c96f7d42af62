/*
 * Checks where async code resumes within a frame and what becomes of its failures. A HeadlessHost
 * is opened first, the async methods run up to their first await when called, and Step then drives
 * their continuations. The first test has Marker's hooks and the async methods write to one
 * journal, so its order shows the order within the frame.
 */
namespace SaffronLoop.Engine.Tests.Core;

public class AsyncTests
{
    private sealed class Marker : Behaviour
    {
        public List<string> Journal = [];

        protected internal override void Update() => Journal.Add($"update {Time.FrameCount}");

        protected internal override void LateUpdate() => Journal.Add($"late {Time.FrameCount}");
    }

    [Fact]
    public async Task ContinuationsRunInOrderBetweenUpdateAndLateUpdate()
    {
        using var host = new HeadlessHost();
        var m = new GameObject("m").AddComponent<Marker>();
        var journal = m.Journal;

        async Task Op(string name)
        {
            journal.Add($"{name} begins");
            await Task.Yield();
            journal.Add($"{name} resumed {Time.FrameCount}");
            await Awaitables.NextFrame();
            journal.Add($"{name} next frame {Time.FrameCount}");
        }

        var a = Op("a");
        var b = Op("b");
        // Two frames finish both operations; the third shows that nothing resumes again.
        host.Step(3);
        Assert.True(a.IsCompleted && b.IsCompleted);
        Assert.Equal(
            ["a begins", "b begins",
             "update 1", "a resumed 1", "b resumed 1", "late 1",
             "update 2", "a next frame 2", "b next frame 2", "late 2",
             "update 3", "late 3"],
            journal);
        // Already complete, so this does not wait for a frame; it would rethrow a failure of the
        // operation.
        await a;
    }

    [Fact]
    public void ScaledAwaitFreezesWhilePausedAndFailuresAreLogged()
    {
        using var host = new HeadlessHost(0.1f);
        bool done = false;

        async Task Wait()
        {
            await Awaitables.Seconds(0.3f);
            done = true;
        }

        async Task Fail()
        {
            await Awaitables.NextFrame();
            throw new InvalidOperationException("async failure");
        }

        async void FailVoid()
        {
            await Task.Yield();
            throw new InvalidOperationException("async void failure");
        }

        var w = Wait();
        Fail().Forget();
        FailVoid();
        Time.TimeScale = 0;
        host.Step(10);
        Assert.False(done);
        Time.TimeScale = 1;
        // Four frames of 0.1 s cover the 0.3 s wait with one to spare.
        host.Step(4);
        Assert.True(w.IsCompletedSuccessfully && done);
        // Sorting first makes the check independent of which failure was logged first.
        Assert.Equal(["async void failure", "async failure"], host.Log!.Exceptions.Select(e => e.Message).Order().Reverse());
    }
}
