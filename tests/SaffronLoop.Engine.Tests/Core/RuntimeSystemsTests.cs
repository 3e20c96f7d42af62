/*
 * Exercises the systems a runtime holds by type, their frame hooks, and the settings that start
 * afresh with each runtime. The nested types act as services, as a system that logs its hooks, and
 * as a component that writes into that same log, so one list shows how both interleave. Each test
 * creates a HeadlessHost first, because the static entry points and new objects work against the
 * current runtime.
 */
using System.Numerics;
using PhysicsApi = SaffronLoop.Engine.Physics;

namespace SaffronLoop.Engine.Tests.Core;

public class RuntimeSystemsTests
{
    private interface IScoreBoard
    {
        string BoardName { get; }
    }

    private sealed class RealBoard : IScoreBoard
    {
        public string BoardName => "real";
    }

    private sealed class FakeBoard : IScoreBoard
    {
        public string BoardName => "fake";
    }

    /// <summary>A service that registers itself when its object wakes, as a game service does.</summary>
    private sealed class BoardBehaviour : Behaviour, IScoreBoard
    {
        public string BoardName => "behaviour";

        /// <summary>
        /// Runs inside AddComponent, so the service can be found without a step. When the type
        /// already has a service, that one stays and this call changes nothing.
        /// </summary>
        protected internal override void Awake() => Runtime.Current.TryAddSystem<IScoreBoard>(this);

        protected internal override void OnDestroy() => Runtime.Current.RemoveSystem<IScoreBoard>(this);
    }

    private sealed class Counting : RuntimeSystem
    {
        public readonly List<string> Calls = [];

        protected internal override void OnCreated() => Calls.Add("created");

        protected internal override void BeginFrame() => Calls.Add("begin");

        protected internal override void BeforeUpdate() => Calls.Add("before");

        protected internal override void AfterUpdate() => Calls.Add("after");

        protected internal override void EndFrame() => Calls.Add("end");

        protected internal override void OnShutdown() => Calls.Add("shutdown");
    }

    private sealed class UpdateProbe : Behaviour
    {
        /// <summary>
        /// Set right after AddComponent and before the first step, since Update dereferences it
        /// without a null check.
        /// </summary>
        public Counting? Log;

        protected internal override void Update() => Log!.Calls.Add("update");
    }

    [Fact]
    public void ATestReplacesAServiceAndASelfRegisteringServiceLeavesTheReplacementInPlace()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        Assert.Null(rt.FindSystem<IScoreBoard>());
        Assert.Throws<InvalidOperationException>(() => rt.RequireSystem<IScoreBoard>());

        rt.SetSystem<IScoreBoard>(new RealBoard());
        // A second SetSystem for the same type replaces the first instead of throwing.
        rt.SetSystem<IScoreBoard>(new FakeBoard());
        Assert.Equal("fake", rt.RequireSystem<IScoreBoard>().BoardName);

        var go = new GameObject("board");
        go.AddComponent<BoardBehaviour>();
        Assert.Equal("fake", rt.RequireSystem<IScoreBoard>().BoardName);

        // Empties the slot. The first BoardBehaviour doesn't move into it, because its only
        // attempt to register was in Awake, so the next one to wake gets it.
        rt.RemoveSystem(rt.RequireSystem<IScoreBoard>());
        var other = new GameObject("board 2").AddComponent<BoardBehaviour>();
        Assert.Same(other, rt.FindSystem<IScoreBoard>());
        EngineObject.Destroy(other.GameObject);
        // The step carries the destruction through, and OnDestroy withdraws the service.
        host.Step();
        Assert.Null(rt.FindSystem<IScoreBoard>());
    }

    [Fact]
    public void FrameHooksRunAroundUpdateAndShutdownEndsThem()
    {
        // Not a using declaration: the test disposes the host itself and then reads what the
        // shutdown logged.
        var host = new HeadlessHost();
        // The first GetSystem creates the system and calls OnCreated; the next returns the same
        // instance, so "created" is logged once.
        var counting = host.Runtime.GetSystem<Counting>();
        Assert.Same(counting, host.Runtime.GetSystem<Counting>());
        new GameObject("probe").AddComponent<UpdateProbe>().Log = counting;
        host.Step();
        Assert.Equal(["created", "begin", "before", "update", "after", "end"], counting.Calls);

        // Replacing a system shuts the old one down during the call, with no step needed.
        host.Runtime.SetSystem(new Counting());
        Assert.Equal("shutdown", counting.Calls[^1]);
        var replacement = host.Runtime.GetSystem<Counting>();
        host.Dispose();
        // No frame ran between creation and disposal, so no frame hooks appear.
        Assert.Equal(["created", "shutdown"], replacement.Calls);
    }

    [Fact]
    public void ANewRuntimeStartsFromTheDefaultsWhateverTheLastOneSet()
    {
        // This host exists only to have its state changed; leaving the block disposes it and
        // leaves no current runtime.
        using (new HeadlessHost())
        {
            RenderSettings.Fog = true;
            RenderSettings.FogDensity = 0.5f;
            PhysicsApi.Gravity = new Vector3(0, -1, 0);
            PhysicsApi.IgnoreLayerCollision(3, 4);
            Runtime.Current.Layers.SetName(9, "Crates");
        }
        // with no runtime current the screen is the window's last size, not an error (a benchmark reads it after closing)
        Assert.False(Runtime.HasCurrent);
        Assert.True(Graphics.ScreenWidth > 0 && Graphics.ScreenHeight > 0);
        using var next = new HeadlessHost();
        next.Runtime.Input.SetScreenSize(800, 600);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.False(RenderSettings.Fog);
        Assert.Equal(LightingSettings.DefaultFogDensity, RenderSettings.FogDensity);
        Assert.Equal(new Vector3(0, -9.81f, 0), PhysicsApi.Gravity);
        Assert.False(PhysicsApi.GetIgnoreLayerCollision(3, 4));
        // -1 means no layer has the name, so the name given to layer 9 went with the old runtime,
        // while "UI" at 5 is among the defaults.
        Assert.Equal(-1, LayerMask.NameToLayer("Crates"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
    }
}
