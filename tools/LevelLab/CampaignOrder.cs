using System.Globalization;

namespace LevelLab;

/// <summary>
/// The rules of the ordered list: each machine a lesson shows comes back within the next
/// <see cref="COMEBACK"/> levels; within a chapter (a run of levels that bring the same thing, see
/// <see cref="ChartCommand.ChapterOf"/>) the rating rises; and every chapter starts easier than the chapter
/// before it ended (lessons stand between chapters and count in none).
/// </summary>
internal static class CampaignOrder
{
    /// <summary>How many levels after a lesson its machine must come back in.</summary>
    public const int COMEBACK = 3;

    /// <summary>What is wrong with each level's place in the ordered list, or null.</summary>
    public static string?[] Problems(IReadOnlyList<LevelFile?> levels)
    {
        var found = new string?[levels.Count];
        LevelFile? chapterEnd = null;
        string? chapter = null;
        LevelFile? previous = null;
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i] is not { } level)
            {
                continue;
            }

            string kind = ChartCommand.ChapterOf(level);
            if (kind == "lessons")
            {
                foreach (var machine in MachineProof.On(level))
                {
                    bool back = levels.Skip(i + 1).Take(COMEBACK).Any(l => l is not null && l.Tutorial is null && l.Objects.Any(o => o.Kind == machine));
                    if (!back)
                    {
                        found[i] = $"the {LevelFileReader.NameOf(machine)} this lesson shows comes back in none of the next {COMEBACK} levels";
                    }
                }

                continue;
            }

            if (kind != chapter)
            {
                if (chapterEnd is { Rating: { } end } && level.Rating is { } start && start >= end)
                {
                    found[i] = string.Create(CultureInfo.InvariantCulture, $"the {kind} chapter starts at rating {start}, not below the {end} that the chapter before ended at ({chapterEnd.FileName})");
                }

                chapter = kind;
            }
            else if (previous is { Rating: { } before } && level.Rating is { } rating && rating < before)
            {
                found[i] = string.Create(CultureInfo.InvariantCulture, $"its rating {rating} falls below the {before} of {previous.FileName} before it in the {kind} chapter");
            }

            previous = level;
            chapterEnd = level;
        }

        return found;
    }
}
