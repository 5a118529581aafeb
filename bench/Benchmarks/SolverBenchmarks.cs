using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>
/// The rules model's breadth-first solver on shipped levels: the whole search to the shortest
/// solution. The extra column gives expanded positions per second on one core. "hardest" is the
/// shipped level whose search sees the most positions.
/// </summary>
[Config(typeof(Config))]
public class SolverBenchmarks
{
    private YardModel _model = null!;

    [Params("hardest", "pool-15.json", "tutorial-3.json")]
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

    /// <summary>The model of a shipped level by file name, or of the hardest one.</summary>
    internal static YardModel ModelOf(string level)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Content", "Levels");
        if (level != "hardest")
        {
            return new YardModel(Read(Path.Combine(folder, level)));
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
        private readonly Dictionary<string, (string Name, int Expanded)> _levels = [];

        public string Id => nameof(ExpandedPerSecond);

        public string ColumnName => "Expanded/s";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Positions expanded per second (one core)";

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
                found = (model.Level.FileName, YardSolver.Solve(model).Expanded);
                _levels[level] = found;
            }

            double perSecond = found.Expanded / (stats.Mean / 1e9);
            return $"{perSecond / 1e6:0.00} M ({found.Name}, {found.Expanded} expanded)";
        }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
