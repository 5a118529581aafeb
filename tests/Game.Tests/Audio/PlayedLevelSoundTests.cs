using Engine;
using Engine.Audio;
using Game.Tests.Aids;
using Velkor.UI;

namespace Game.Tests.Audio;

/// <summary>What a player hears while playing a level through the pointer: each action's sound once, when it happens.</summary>
public sealed class PlayedLevelSoundTests
{
    /// <summary>The effects each move of <see cref="AidsWorld.TWO_DOCKS"/>'s solution makes, in order.</summary>
    private static readonly string[][] EffectsByMove =
    [
        [SoundBank.Select],
        [SoundBank.Hitch],
        [SoundBank.Select, SoundBank.Delivery],
        [SoundBank.Select],
        [SoundBank.Hitch],
        [SoundBank.Select, SoundBank.Settle],
        [SoundBank.Unhitch],
        [SoundBank.Select],
        [SoundBank.Hitch],
        [SoundBank.Select, SoundBank.Delivery],
    ];

    [Fact]
    public void Every_action_of_a_level_sounds_once_in_order_and_the_win_ends_the_music_with_its_stars()
    {
        using var world = new AidsWorld(AidsWorld.TWO_DOCKS);
        var host = world.Host;
        Assert.Contains(host.Sounds, s => s is { Call: SoundCall.Loop, Sound: SoundBank.Music });

        var moves = world.Level.Solution;
        var drove = false;
        for (int i = 0; i < moves.Count - 1; i++)
        {
            host.ClearSounds();
            world.Player.Play(moves[i]);
            world.WaitForRest();
            host.RunSeconds(0.3);
            Assert.True(EffectsByMove[i].SequenceEqual(Effects(host.Sounds)), $"move {i + 1} ({moves[i]}): heard {string.Join(", ", Effects(host.Sounds))}");

            // A drag runs the engine while the vehicle is on its way (a delivery runs it again as the truck leaves), and stops it once it stands.
            if (moves[i].Kind == LevelMoveKind.Drag)
            {
                var engine = host.Sounds.Where(s => s.Sound == SoundBank.Drive).Select(s => s.Call).ToList();
                Assert.True(engine.Count >= 2 && engine[0] == SoundCall.Loop && engine[^1] == SoundCall.Stop, string.Join(", ", engine));
                drove = true;
            }
        }

        Assert.True(drove);

        // The last delivery wins: the music stops as the result screen comes, with the win's chord and then one
        // chime a star.
        host.ClearSounds();
        world.Player.Play(moves[^1]);
        host.WaitFor(() => world.Session.Shown == ScreenTypes.Result, "the result screen", 600);
        host.RunSeconds(1.5);
        int stars = ((ResultScreen)world.Session.Gui.GetScreen(ScreenTypes.Result)!).StarsShown;
        Assert.InRange(stars, 1, 3);
        Assert.Equal([.. EffectsByMove[^1], SoundBank.Win, .. Enumerable.Repeat(SoundBank.Star, stars)], Effects(host.Sounds));
        Assert.Contains(host.Sounds, s => s is { Call: SoundCall.Stop, Sound: SoundBank.Music });

        // Claiming counts the coins in.
        host.ClearSounds();
        world.Tap("ContinueButton");
        Assert.Equal([Button.ClickSoundName, SoundBank.Coin], host.Sounds.Where(s => s.Call == SoundCall.Play).Select(s => s.Sound));
    }

    private static string[] Effects(IEnumerable<SoundEvent> sounds) =>
        [.. sounds.Where(s => s.Call == SoundCall.Play && s.Sound != Button.ClickSoundName).Select(s => s.Sound)];
}
