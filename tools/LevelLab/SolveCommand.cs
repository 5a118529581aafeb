/*
 * Reads one level, searches it with YardSolver and prints the solution's moves in the level file's
 * notation. A level that cannot be read, played or solved returns early with a code of its own
 * kind. When outFile is given, the input's text with its solution replaced is written there, after
 * the moves have been printed.
 */
using System.Diagnostics;
using System.Globalization;

namespace LevelLab;

/// <summary><c>solve FILE [--out FILE2]</c>: the shortest solution, the number of positions seen, and the moves.</summary>
internal static class SolveCommand
{
    public static int Run(FileInfo file, FileInfo? outFile, int budget, TextWriter output, TextWriter error)
    {
        if (!Lab.TryReadLevel(file, error, out string text, out var level))
        {
            return Lab.REFUSED;
        }

        if (!YardModel.Plays(level, out string? why))
        {
            output.WriteLine($"unknown: {why}");
            return Lab.UNKNOWN;
        }

        var model = new YardModel(level);
        // The clock starts after the model is built, so the reported seconds cover the search
        // alone.
        var clock = Stopwatch.StartNew();
        var result = YardSolver.Solve(model, budget);
        clock.Stop();
        string seconds = clock.Elapsed.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);
        switch (result.Outcome)
        {
            case YardOutcome.Unknown:
                output.WriteLine($"unknown: no solution within {result.Positions} positions ({seconds} s)");
                return Lab.UNKNOWN;
            case YardOutcome.Unsolvable:
                output.WriteLine($"unsolvable: all {result.Positions} reachable positions seen ({seconds} s)");
                return Lab.UNSOLVABLE;
        }

        // Unknown and Unsolvable have returned above, so Moves is expected to be set here.
        var moves = result.Moves!;
        output.WriteLine($"Shortest: {moves.Count} moves, {result.Positions} positions");
        foreach (var move in moves)
        {
            output.WriteLine(SolutionText.Move(move));
        }

        if (outFile is not null)
        {
            try
            {
                File.WriteAllText(outFile.FullName, SolutionText.Replace(text, moves));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"{outFile.Name}: cannot be written: {e.Message}");
                // The moves are already printed by now, but a failed write still decides the exit
                // code.
                return Lab.REFUSED;
            }

            // Goes to error, so output holds nothing but the count line and the moves.
            error.WriteLine($"Wrote {outFile.FullName} ({seconds} s to solve)");
        }

        return Lab.SOLVED;
    }
}
