namespace Game.Tests;

/// <summary>
/// Tests that look at the whole process rather than at their own game (what the garbage collector can
/// free): they run after the others, one at a time, so that no other test's work still holds its objects.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string NAME = "Alone in the process";
}

/// <summary>
/// Tests whose game waits on a server on this machine within a bound of real seconds (consent, remote
/// configuration, network time): they run after the others, one at a time, so that the processor time the
/// rules checks and replays take cannot push an answer past its bound.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class LocalServerCollection
{
    public const string NAME = "Against a local server in real time";
}
