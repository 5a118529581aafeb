using Engine;
using Game.Tests.Aids;
using Velkor.UI;

namespace Game.Tests.Input;

/// <summary>The game's keys, pressed through the same input the window feeds, on a level of the whole game.</summary>
public sealed class KeyboardTests
{
    [Fact]
    public void Escape_opens_the_settings_over_the_game_and_closes_them_and_the_restart_question()
    {
        using var world = new AidsWorld(AidsWorld.TWO_DOCKS);
        var settings = EngineObject.FindObjectOfType<SettingsScreen>(includeInactive: true)!;
        world.Host.PressKey(KeyCode.Escape);
        Assert.True(settings.IsOpen);

        // Under the settings the game's keys press nothing: the restart button is covered.
        world.Host.PressKey(KeyCode.R);
        Assert.Null(GameObject.Find("RestartConfirm"));
        world.Host.PressKey(KeyCode.Escape);
        Assert.False(settings.IsOpen);

        // A move makes restart ask first; Escape answers no.
        world.Player.Play(world.Level.Solution[0]);
        world.WaitForRest();
        world.Host.PressKey(KeyCode.R);
        Assert.NotNull(GameObject.Find("RestartConfirm"));
        world.Host.PressKey(KeyCode.Escape);
        Assert.Null(GameObject.Find("RestartConfirm"));
        Assert.Equal(1, world.History.MoveCount);
    }

    [Fact]
    public void Ctrl_z_undoes_and_h_asks_for_a_hint_as_the_buttons_do()
    {
        using var world = new AidsWorld(AidsWorld.TWO_DOCKS);
        world.Player.Play(world.Level.Solution[0]);
        world.WaitForRest();
        world.Host.PressKey(KeyCode.Z);
        Assert.Equal(1, world.History.MoveCount);

        world.Host.Runtime.EventSystem.QueueKeyDown(new KeyPress(KeyCode.Z, KeyModifiers.Control));
        world.Host.RunFrame();
        world.WaitForRest();
        Assert.Equal(0, world.History.MoveCount);

        world.WaitForAdvice();

        // The key presses the button as the player sees it, lit once the rules have answered.
        world.Host.RunFrame();
        world.Host.PressKey(KeyCode.H);
        world.Host.RunFrames(2);
        Assert.EndsWith("moves left at best", world.Session.LabelText("Aids/HintPlate/HintLabel"), StringComparison.Ordinal);
    }

    [Fact]
    public void Tab_walks_the_buttons_that_can_be_pressed_and_enter_presses_the_one_in_focus()
    {
        using var world = new AidsWorld(AidsWorld.TWO_DOCKS);
        var events = world.Host.Runtime.EventSystem;
        world.Host.PressKey(KeyCode.Escape);

        // In the settings only their own buttons are reached, round and round.
        var seen = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            world.Host.PressKey(KeyCode.Tab);
            seen.Add(events.Focused!.Name);
        }

        Assert.Equal(10, seen.Distinct().Count());
        Assert.Equal(seen[0], seen[10]);
        Assert.All(seen, name => Assert.NotNull(events.Focused!.GetComponentInParent<SettingsScreen>()));
        Assert.True(events.FocusVisible);

        // Shift+Tab goes back; Enter presses: the music one step down.
        while (events.Focused!.Name != "MusicDownButton")
        {
            events.QueueKeyDown(new KeyPress(KeyCode.Tab, KeyModifiers.Shift));
            world.Host.RunFrame();
        }

        float before = PlayerSoundSettings.MusicVolume;
        world.Host.PressKey(KeyCode.Return);
        Assert.Equal(before - SettingsScreen.VolumeStep, PlayerSoundSettings.MusicVolume, 3);

        // A press of the pointer hides the focus ring until the keyboard is used again.
        world.Host.Tap(10, 10);
        Assert.False(events.FocusVisible);
    }

    [Fact]
    public void M_mutes_every_sound_and_the_choice_outlives_the_game()
    {
        var folder = new Game.Tests.LevelFlow.DataFolder();
        try
        {
            using (var world = new AidsWorld(AidsWorld.TWO_DOCKS, folder.Path))
            {
                world.Host.PressKey(KeyCode.M);
                Assert.True(world.Host.Runtime.Audio.Muted);
                world.Host.ClearSounds();
                world.Player.Play(world.Level.Solution[0]);
                world.Player.Play(world.Level.Solution[1]);
                world.WaitForRest();
                world.Tap("HintButton");
                Assert.Empty(world.Host.Sounds);
            }

            using (var again = new AidsWorld(AidsWorld.TWO_DOCKS, folder.Path))
            {
                Assert.True(again.Host.Runtime.Audio.Muted);
                again.Host.PressKey(KeyCode.M);
                Assert.False(again.Host.Runtime.Audio.Muted);
            }
        }
        finally
        {
            folder.Dispose();
        }
    }
}
