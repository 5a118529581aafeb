using Velkor.Core;

/// <summary>Runs one level from the load of its scene to its result.</summary>
public class Level : SingletonComponent<Level>
{
}
