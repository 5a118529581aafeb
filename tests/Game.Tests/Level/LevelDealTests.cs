/*
 * Checks how pool levels are dealt, first on LevelDeal alone and then through LevelsController.
 * The tests share one cycle: Next draws a place in the pool for a level number, Finished closes
 * that level and reports how it went, and Save with Load stands for a restart. A level that is
 * drawn but not finished stays pending and must come back. The constructor starts a headless host
 * over a fresh data folder, which the state file needs, and the random generators are seeded so
 * that runs repeat.
 */
using Engine.Hosting;
using Velkor.Saves;

namespace Game.Tests.LevelFlow;

/// <summary>How the pool is dealt: a deck that never repeats a level before the whole pool is dealt, around the player's band.</summary>
public sealed class LevelDealTests : IDisposable
{
    private readonly DataFolder _folder = new();
    /// <summary>
    /// Not readonly: the controller test ends this host and puts a new one here, so Dispose ends
    /// whichever is current.
    /// </summary>
    private HeadlessHost _host;

    public LevelDealTests() => _host = new HeadlessHost(dataFolder: _folder.Path);

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Three-digit names keep name order equal to place order: Pool(25) runs from p000.json to
    /// p024.json. The prefix makes names that no other pool has.
    /// </summary>
    private static string[] Pool(int count, string prefix = "p") => [.. Enumerable.Range(0, count).Select(i => $"{prefix}{i:000}.json")];

    [Fact]
    public void Every_pool_level_is_dealt_once_before_any_comes_again_over_several_rounds_and_restarts()
    {
        var pool = Pool(25);
        var random = new Random(7);
        var deal = new LevelDeal();
        var dealt = new List<string>();
        for (int n = 1; n <= 80; n++)
        {
            string name = pool[deal.Next(pool, random, n)];
            // Asking again before Finished must give the pending level, not a second draw.
            Assert.Equal(name, pool[deal.Next(pool, random, n)]);
            dealt.Add(name);
            deal.Finished(atPar: n % 3 == 0, skipped: n % 7 == 0);
            // Falls after levels 9, 18 and so on to 72, never on a multiple of 25, so each restart
            // happens inside a round.
            if (n % 9 == 0)
            {
                // A restart: the deal is read back from its state file.
                deal.Save();
                deal = LevelDeal.Load();
            }
        }

        // With 80 levels dealt, the full rounds start at 0, 25 and 50; the last five belong to an
        // unfinished round and are left out.
        for (int round = 0; round + 25 <= dealt.Count; round += 25)
        {
            Assert.Equal(pool.Order(), dealt.Skip(round).Take(25).Order());
        }

        // Neighbours are compared across the seams too: the last level of one round must not open
        // the next.
        Assert.All(Enumerable.Range(1, dealt.Count - 1), i => Assert.NotEqual(dealt[i - 1], dealt[i]));
    }

    [Fact]
    public void The_draw_follows_the_band_which_rises_with_wins_at_par_and_falls_with_skips()
    {
        var pool = Pool(100);
        // Gives the mean place of the first 12 draws, scaled so that 0 is the start of the pool
        // and 1 its end, and the band after all 30. Each call uses the same seed, so only the
        // reported results make the outcomes differ.
        double MeanPlace(bool atPar, bool skipped, out double band)
        {
            var deal = new LevelDeal();
            var random = new Random(3);
            var places = new List<int>();
            for (int n = 0; n < 30; n++)
            {
                places.Add(deal.Next(pool, random, n));
                deal.Finished(atPar, skipped);
            }

            band = deal.Band;
            return places.Take(12).Average() / (pool.Length - 1);
        }

        double good = MeanPlace(atPar: true, skipped: false, out double goodBand);
        double poor = MeanPlace(atPar: false, skipped: true, out double poorBand);
        double steady = MeanPlace(atPar: false, skipped: false, out double steadyBand);
        // Exact equality works because thirty equal results must bring the band to rest on its
        // limit, 1 or 0.
        Assert.Equal(1, goodBand);
        Assert.Equal(0, poorBand);
        Assert.Equal(LevelDeal.START_BAND, steadyBand);
        Assert.True(good > steady + 0.1 && steady > poor, $"{good:0.00} {steady:0.00} {poor:0.00}");
    }

    [Fact]
    public void An_update_that_adds_removes_or_moves_pool_levels_keeps_the_pending_level_and_the_round()
    {
        var old = Pool(20);
        var deal = new LevelDeal();
        var random = new Random(11);
        for (int n = 1; n <= 10; n++)
        {
            deal.Next(old, random, n);
            // The tenth level stays unfinished, so it is the pending one when the pool changes.
            if (n < 10)
            {
                deal.Finished(false, false);
            }
        }

        string pending = deal.Pending!;
        // A copy, so that later draws do not change what counts as dealt before the update.
        var dealt = deal.Dealt.ToHashSet();
        var removed = old.Where(dealt.Contains).Where(n => n != pending).Take(3).Concat(old.Where(n => !dealt.Contains(n)).Take(2)).ToHashSet();
        // Reversing moves the levels that remain, so a deal that remembered places instead of
        // names would bring back the wrong one.
        var updated = Pool(4, "new").Concat(old.Where(n => !removed.Contains(n))).Reverse().ToArray();
        deal.Save();
        deal = LevelDeal.Load();

        Assert.Equal(pending, updated[deal.Next(updated, random, 10)]);
        deal.Finished(false, false);
        var rest = new List<string>();
        // The three removed levels that were already dealt still count in dealt, hence the 3. With
        // ten dealt, pending included, 19 - 10 + 3 = 12 draws finish the round: four new levels
        // and eight old.
        for (int n = 11; rest.Count < updated.Length - dealt.Count + 3; n++)
        {
            rest.Add(updated[deal.Next(updated, random, n)]);
            deal.Finished(false, false);
        }

        Assert.Equal(updated.Where(n => !dealt.Contains(n)).Order(), rest.Order());
    }

    [Fact]
    public void A_pending_level_of_a_level_number_already_passed_is_forgotten()
    {
        var pool = Pool(5);
        var deal = new LevelDeal();
        string first = pool[deal.Next(pool, new Random(1), 8)];
        deal.Follow(8);
        Assert.Equal(first, deal.Pending);
        deal.Follow(9);
        Assert.Null(deal.Pending);
        // The same seed is used again, yet the forgotten level must not be drawn straight away.
        Assert.NotEqual(first, pool[deal.Next(pool, new Random(1), 9)]);
    }

    [Fact]
    public void The_controller_deals_more_than_the_whole_pool_without_a_repeat_in_a_round_across_restarts()
    {
        var pool = Pool(12);
        var played = new List<string>();
        var levels = Controller(pool);
        for (int n = 0; n < 30; n++)
        {
            string name = levels.CreateLevel()!.Name;
            levels.OnLevelStarted();
            if (n % 4 == 1)
            {
                // The game restarts before the level is finished: the same level comes back.
                _host.Dispose();
                _host = new HeadlessHost(dataFolder: _folder.Path);
                // The old controller belonged to the ended host, so a new one is built and also
                // receives the completion below.
                levels = Controller(pool);
                Assert.Equal(name, levels.CreateLevel()!.Name);
            }

            played.Add(name);
            levels.OnLevelCompleted();
        }

        // The level number starts at 1, and 30 completions bring it to 31.
        Assert.Equal(31, Saves.CurrentLevel.Value);
        Assert.Equal(pool.Order(), played.Take(12).Order());
        Assert.Equal(pool.Order(), played.Skip(12).Take(12).Order());
        Assert.True(File.Exists(Path.Combine(_folder.Path, LevelDeal.FILE_NAME + ".dat")));
    }

    private static LevelsController Controller(string[] pool)
    {
        // The object stays inactive until its levels are bound, so the controller never becomes
        // active without them. The first list is empty, so the pool supplies every level, and the
        // templates carry the pool names that the tests compare.
        var go = new Engine.GameObject("Levels");
        go.SetActive(false);
        var levels = go.AddComponent<LevelsController>();
        levels.Bind([], pool.Select(n => Engine.GameObject.CreateTemplate(n).AddComponent<Level>()));
        go.SetActive(true);
        return levels;
    }
}
