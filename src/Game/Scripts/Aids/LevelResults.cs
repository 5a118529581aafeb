using System.Globalization;
using Engine;
using Velkor.Saves;

/// <summary>The best result of one level: its stars and, for a win, the fewest moves it took.</summary>
public sealed record LevelBest(int Stars, int Moves, bool Won);

/// <summary>
/// The best result of every level the player has finished, kept in the state file "level_results" by
/// level file name, so that it survives restarts and a change in the order of the levels. A later
/// result replaces the kept one only when it is better: more stars, or as many stars in fewer moves.
/// </summary>
public static class LevelResults
{
    public const string FILE_NAME = "level_results";

    // Each runtime reads and keeps its own results file.
    private static readonly PerRuntime<State> Held = new(() => new State());

    /// <summary>The best result of a level, or null when it was never finished.</summary>
    public static LevelBest? Best(string levelName)
    {
        foreach (var (name, best) in Entries())
        {
            if (name == levelName)
            {
                return best;
            }
        }

        return null;
    }

    /// <summary>Forgets every result (a reset of the progress): the state file is emptied.</summary>
    public static void Forget()
    {
        Held.Value.Data = new Data { results = [] };
        Held.Value.Folder = Application.PersistentDataPath;
        Held.Value.Entries = [];
        Held.Value.Unreadable = [];
        try
        {
            Saves.Save(FILE_NAME, Held.Value.Data, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"State file \"{FILE_NAME}\" could not be written ({e.Message}); the results are forgotten for this session only.");
        }
    }

    /// <summary>Keeps a result when it beats the kept one; returns the best result after it.</summary>
    public static LevelBest Record(string levelName, LevelBest result)
    {
        var entries = Entries();
        int index = entries.FindIndex(e => e.Name == levelName);
        if (index >= 0 && !IsBetter(result, entries[index].Best))
        {
            return entries[index].Best;
        }

        if (index >= 0)
        {
            entries[index] = (levelName, result);
        }
        else
        {
            entries.Add((levelName, result));
        }

        var data = Load();

        // Entries this build cannot read are written back as they were.
        data.results = [.. entries.Select(e => Format(e.Name, e.Best)), .. Held.Value.Unreadable];
        try
        {
            Saves.Save(FILE_NAME, data, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"State file \"{FILE_NAME}\" could not be written ({e.Message}); the best results are kept in memory.");
        }

        return result;
    }

    internal static bool IsBetter(LevelBest result, LevelBest kept) =>
        result.Stars > kept.Stars
        || (result.Stars == kept.Stars && result.Won && (!kept.Won || result.Moves < kept.Moves));

    private static List<(string Name, LevelBest Best)> Entries()
    {
        Load();
        return Held.Value.Entries;
    }

    private static Data Load()
    {
        // The store belongs to the data folder in use (tests switch folders between runs).
        string folder = Application.PersistentDataPath;
        if (Held.Value.Data is not null && Held.Value.Folder == folder)
        {
            return Held.Value.Data;
        }

        Held.Value.Folder = folder;
        Held.Value.Data = Saves.Load<Data>(FILE_NAME) ?? new Data();
        Held.Value.Entries = [];
        Held.Value.Unreadable = [];
        foreach (var line in Held.Value.Data.results ?? [])
        {
            if (Parse(line) is { } entry)
            {
                Held.Value.Entries.Add(entry);
            }
            else if (line is not null)
            {
                Held.Value.Unreadable.Add(line);
            }
        }

        return Held.Value.Data;
    }

    private static string Format(string name, LevelBest best) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}\t{best.Stars}\t{best.Moves}\t{(best.Won ? 1 : 0)}");

    private static (string Name, LevelBest Best)? Parse(string? line)
    {
        var parts = line?.Split('\t');
        if (parts is not { Length: 4 } || parts[0].Length == 0
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int stars) || stars > Stars.MAX
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int moves)
            || parts[3] is not ("0" or "1"))
        {
            Debug.LogWarning($"State file \"{FILE_NAME}\": an entry that is not a level result is left out: \"{line}\"");
            return null;
        }

        return (parts[0], new LevelBest(stars, moves, parts[3] == "1"));
    }

    /// <summary>The record of the state file: one entry per level, "name, stars, moves, won" separated by tabs.</summary>
    [Serializable]
    public class Data
    {
        public List<string> results = [];
    }

    private sealed class State
    {
        public Data? Data { get; set; }

        public string? Folder { get; set; }

        public List<(string Name, LevelBest Best)> Entries { get; set; } = [];

        public List<string> Unreadable { get; set; } = [];
    }
}
