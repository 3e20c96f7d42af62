/*
 * Checks the order of one component's hooks through its first frame: Counter appends each hook's
 * name to a list, which is compared after one host step.
 */
namespace SaffronLoop.Engine.Tests.Core;

public class LoopSmokeTests
{
    private sealed class Counter : Behaviour
    {
        public readonly List<string> Calls = [];

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void Update() => Calls.Add("Update");

        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
    }

    [Fact]
    public void HooksRunInOrder()
    {
        // A frame as long as one 0.02 fixed step gives one FixedUpdate.
        using var host = new HeadlessHost(0.02f);
        var c = new GameObject("a").AddComponent<Counter>();
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update"], c.Calls);
    }
}
