// Test classes run side by side: each test's runtime is current on its own thread and holds its own state.
// What the whole process shares (the console, environment variables) is changed only by the classes of the
// process-wide collection, which run alone; so do the tests of the whole program (its signal handlers are the
// process's, and it times child processes).
[assembly: CollectionBehavior(DisableTestParallelization = false)]

/// <summary>The tests that change what the whole process shares, or time other processes; they run one at a time, with nothing else.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
