using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>
/// The rules model's breadth-first solver: the whole search to the shortest solution on shipped levels,
/// and on crowded yards (bench/Benchmarks/Boards: a 6 by 7 yard of a dozen trucks) whose search runs
/// into the position budget. The extra column gives positions expanded and seen per second of wall
/// time. "hardest" is the shipped level whose search sees the most positions.
/// </summary>
[Config(typeof(Config))]
public class SolverBenchmarks
{
    private YardModel _model = null!;

    [Params("hardest", "pool-15.json", "tutorial-3.json", "crowded-yard-1.json", "crowded-yard-2.json")]
    public string Level { get; set; } = "hardest";

    [GlobalSetup]
    public void Setup() => _model = ModelOf(Level);

    /// <summary>The whole search every time: the line a search found is forgotten first, or the next search would answer from it at once.</summary>
    [Benchmark]
    public int Solve()
    {
        _model.LastSolution = null;
        return YardSolver.Solve(_model).Positions;
    }

    /// <summary>The model of a shipped level or a board of the benchmarks by file name, or of the hardest shipped level.</summary>
    internal static YardModel ModelOf(string level)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Content", "Levels");
        if (level != "hardest")
        {
            string board = Path.Combine(AppContext.BaseDirectory, "Boards", level);
            return new YardModel(Read(File.Exists(board) ? board : Path.Combine(folder, level)));
        }

        return Directory.GetFiles(folder, "*.json")
            .Where(f => Path.GetFileName(f) != LevelManifest.FILE_NAME)
            .Select(f => new YardModel(Read(f)))
            .MaxBy(m => YardSolver.Solve(m).Positions)!;
    }

    private static LevelFile Read(string path)
    {
        var read = LevelFileReader.ReadFile(path, Path.GetFileName(path));
        return read.Level ?? throw new InvalidDataException(string.Join("; ", read.Problems));
    }

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new ExpandedPerSecond());
    }

    /// <summary>Positions expanded per second: the search's expansions (it is deterministic) over the mean time of one search.</summary>
    private sealed class ExpandedPerSecond : IColumn
    {
        private readonly Dictionary<string, (string Name, int Expanded, int Seen)> _levels = [];

        public string Id => nameof(ExpandedPerSecond);

        public string ColumnName => "Expanded/s";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Positions expanded and seen per second of wall time";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics is not { } stats)
            {
                return "-";
            }

            string level = (string)benchmarkCase.Parameters["Level"];
            if (!_levels.TryGetValue(level, out var found))
            {
                var model = ModelOf(level);
                model.LastSolution = null;
                var result = YardSolver.Solve(model);
                found = (model.Level.FileName, result.Expanded, result.Positions);
                _levels[level] = found;
            }

            double seconds = stats.Mean / 1e9;
            return $"{found.Expanded / seconds / 1e6:0.00} M expanded, {found.Seen / seconds / 1e6:0.00} M seen ({found.Name}: {found.Expanded} expanded, {found.Seen} seen)";
        }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
