/*
 * Builds the lab's command tree, parses the arguments against it and runs the one command they
 * name. Each option or argument is an object that is attached to its command and later used as the
 * key to read its parsed value, so a new one has to be both listed in the command and read in its
 * action. The actions hand plain values and the two writers to the command classes, whose integer
 * becomes the exit code. TryReadLevel turns a path into a level, sending what goes wrong to the
 * error writer instead of throwing for ordinary file errors.
 */
using System.CommandLine;

namespace LevelLab;

/// <summary>
/// The level lab: solves level files with the game's own rules model and checks the shipped levels.
/// Exit codes: 0 solved (or every check passed), 1 proven unsolvable (or a check failed), 2 a file that cannot be read or written, or one the
/// game would refuse, 3 unknown (the search budget ran out, or the rules model cannot play the level).
/// </summary>
public static class Lab
{
    /// <summary>
    /// Commands give these numbers their own sense: generate returns SOLVED when it kept at least
    /// one board, UNSOLVABLE when it kept none, and REFUSED when the manifest cannot be read.
    /// </summary>
    public const int SOLVED = 0;
    public const int UNSOLVABLE = 1;
    public const int REFUSED = 2;
    public const int UNKNOWN = 3;

    /// <summary>
    /// With null proofs, check starts from a fresh LevelProofs, so nothing is remembered from one
    /// call to the next.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, null);

    /// <summary>Runs a command; <c>check</c> takes its answers from <paramref name="proofs"/> for levels proved there before.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error, LevelProofs? proofs)
    {
        // One object serves solve, rate and check, so a change to its default reaches all three;
        // generate declares its own option of the same name.
        var budget = new Option<int>("--budget")
        {
            Description = "How many positions a search may see before it answers \"unknown\"",
            DefaultValueFactory = _ => YardSolver.DEFAULT_BUDGET,
        };

        var file = new Argument<FileInfo>("FILE") { Description = "The level file to solve" };
        var outFile = new Option<FileInfo?>("--out") { Description = "Write a copy of the level file with the shortest solution as its \"solution\"" };
        var solve = new Command("solve", "Finds the shortest solution of a level file, in player moves") { file, outFile, budget };
        solve.SetAction(result => SolveCommand.Run(result.GetValue(file)!, result.GetValue(outFile), result.GetValue(budget), output, error));

        var files = new Argument<FileInfo[]>("FILE") { Description = "The level files to rate", Arity = ArgumentArity.OneOrMore };
        var explain = new Option<bool>("--explain") { Description = "Print each feature of the rating and its share, and write nothing" };
        var rate = new Command("rate", "Measures how hard each level is and writes its \"rating\" and \"shortest\" into the file") { files, budget, explain };
        rate.SetAction(result => RateCommand.Run(result.GetValue(files)!, result.GetValue(budget), result.GetValue(explain), output, error));

        var chapter = new Option<Chapter>("--chapter") { Description = "Which chapter's boards to make", DefaultValueFactory = _ => Chapter.Trucks };
        var seed = new Option<int>("--seed") { Description = "The first seed", DefaultValueFactory = _ => 1 };
        // Seeds run from the first one up: --seed 5 --count 3 tries 5, 6 and 7. A count of 0 tries
        // none, which ends as UNSOLVABLE because nothing was kept.
        var count = new Option<int>("--count") { Description = "How many seeds to try, one board each", DefaultValueFactory = _ => 1 };
        var minMoves = new Option<int>("--min-moves") { Description = "The fewest moves a kept board's shortest solution takes", DefaultValueFactory = _ => 8 };
        // The seed follows the prefix, padded to at least three digits: seed 7 gives
        // yard-007.json, seed 1234 gives yard-1234.json.
        var prefix = new Option<string>("--prefix") { Description = "The start of the written file names", DefaultValueFactory = _ => "yard" };
        var outDir = new Option<DirectoryInfo>("--out") { Description = "The folder to write the boards to", Required = true };
        var genBudget = new Option<int>("--budget")
        {
            Description = "How many positions a search of a kept board may see (a random draft gets at most 20,000, or 150,000 for boards of 20 moves or more)",
            DefaultValueFactory = _ => 300_000,
        };
        var folder = new Option<DirectoryInfo?>("--levels") { Description = "The levels folder with its levels.json (default: the shipped levels)" };
        // Stays null when not given, and GenerateCommand then falls back to ShippedFolder.
        var known = new Option<DirectoryInfo?>("--levels") { Description = "The levels folder whose listed levels a new board may not repeat, mirrored or turned either (default: the shipped levels)" };
        // The draft clamps this to 2 to 3, so 5 acts as 3 and 1 as 2; with 2, one of the three
        // kinds is dropped at random for each draft.
        var machines = new Option<int>("--machines") { Description = "For the Mixed chapter: how many of loader, tractor and crane each board needs (2 or 3)", DefaultValueFactory = _ => 3 };
        var generate = new Command("generate", "Makes new solvable, minimal boards for a chapter from seeds") { chapter, seed, count, minMoves, prefix, outDir, known, genBudget, machines };
        generate.SetAction(result => GenerateCommand.Run(new LevelGenerator(result.GetValue(chapter), result.GetValue(minMoves), result.GetValue(genBudget), result.GetValue(machines)), result.GetValue(seed), result.GetValue(count), result.GetValue(prefix)!, result.GetValue(outDir)!, result.GetValue(known), output, error));

        var check = new Command("check", "Checks every shipped level: it reads cleanly, it can be won, and its recorded solution wins and is close to the shortest") { folder, budget };
        check.SetAction(result => CheckCommand.Run(result.GetValue(folder), result.GetValue(budget), output, error, proofs ?? new LevelProofs()));

        var chartOut = new Option<FileInfo>("--out") { Description = "The PNG file to write", Required = true };
        var chart = new Command("chart", "Draws the rating and shortest solution of every listed level as a PNG") { folder, chartOut };
        chart.SetAction(result => ChartCommand.Run(result.GetValue(folder), result.GetValue(chartOut)!, output, error));

        var root = new RootCommand("The level lab: solves and checks level files with the game's rules") { solve, rate, generate, check, chart };
        // Nothing runs until this call. Passing the writers here also sends the parser's own help
        // and error messages to them, not to the console.
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>
    /// Reads a level file as the game would. A missing or unreadable file, or one the game refuses, is
    /// reported on <paramref name="error"/> (the game's problems with line and column) and gives false.
    /// </summary>
    public static bool TryReadLevel(FileInfo file, TextWriter error, out string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LevelFile? level)
    {
        // Both out values are set first so that every early return leaves them defined. A level
        // refused after reading still leaves its text filled in, so callers must go by the result.
        level = null;
        text = "";
        if (Engine.BoundedFile.Kind(file.FullName) is not Engine.FileKind.Regular)
        {
            error.WriteLine($"{file.Name}: {(Engine.BoundedFile.Kind(file.FullName) is Engine.FileKind.Missing ? "no such file" : Engine.BoundedFile.Problem(file.FullName))}");
            return false;
        }

        // The file can vanish or be locked after the check above, so the read needs its own
        // handling; other exception types pass through to the caller.
        try
        {
            text = Engine.BoundedFile.ReadAllText(file.FullName, LevelFileReader.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{file.Name}: cannot be read: {e.Message}");
            return false;
        }

        var read = LevelFileReader.Read(file.Name, text);
        // Problems are printed before the outcome is known, so messages alone do not mean refusal:
        // only a null level does.
        foreach (var problem in read.Problems)
        {
            error.WriteLine(problem);
        }

        level = read.Level;
        return level is not null;
    }

    /// <summary>The shipped levels beside the game's assembly.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");
}
