using Xunit.Abstractions;

namespace Game.Tests.Rules;

/// <summary>
/// Random small yards played in the rules model and in the headless game side by side. A short run of
/// fixed seeds runs with every test pass; set DOCKYARD_FUZZ_BOARDS (and optionally DOCKYARD_FUZZ_FIRST)
/// to run a longer one, e.g. <c>DOCKYARD_FUZZ_BOARDS=500 dotnet test --filter YardFuzzTests</c>.
/// </summary>
public sealed class YardFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Random_yards_play_the_same_in_the_model_and_in_the_game()
    {
        int first = int.TryParse(Environment.GetEnvironmentVariable("DOCKYARD_FUZZ_FIRST"), out int f) ? f : 1;
        int boards = int.TryParse(Environment.GetEnvironmentVariable("DOCKYARD_FUZZ_BOARDS"), out int n) ? n : 16;
        var faults = new List<string>();
        int played = 0;
        int moves = 0;
        for (int seed = first; seed < first + boards; seed++)
        {
            if (YardFuzz.Board(seed) is null)
            {
                continue;
            }

            played++;
            if (YardFuzz.Check(seed, 14, out int m) is { } fault)
            {
                faults.Add(fault);
                output.WriteLine(fault);
            }

            moves += m;
        }

        output.WriteLine($"{played} boards, {moves} moves");
        Assert.True(faults.Count == 0, string.Join("\n\n", faults));
    }
}
