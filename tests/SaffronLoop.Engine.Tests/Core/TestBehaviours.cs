using System.Collections;

namespace SaffronLoop.Engine.Tests.Core;

/// <summary>Writes every hook it receives, tagged with its name, into a shared journal.</summary>
internal class Recorder : Behaviour
{
    public List<string> Journal = [];
    public string Tag = "";

    private void Note(string hook) => Journal.Add(Tag.Length == 0 ? hook : $"{Tag}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Runs whatever routine a test hands it.</summary>
internal sealed class RoutineHost : Behaviour
{
    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}
