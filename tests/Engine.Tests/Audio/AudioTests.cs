/*
 * Checks audio at two levels. The mixer tests hand clips of constant level to a Mixer and read the
 * samples Render writes, so the test takes the sound card's part and chooses the block sizes. The
 * runtime tests go through HeadlessHost, one of them with a RecordingOutput behind Runtime.Audio
 * to see which gains are passed on. That record and the host's own differ: muting reaches the
 * output as a gain of 0 but is no event for the host.
 */
using Engine;
using Engine.Audio;
using Engine.Hosting;

namespace Engine.Tests.Audio;

/// <summary>The runtime's audio (volumes, mute, loops, what is recorded) and the mixer the window's sound card reads.</summary>
public sealed class AudioTests
{
    /// <summary>
    /// At 1000 samples a second one sample lasts one millisecond, so clip lengths and buffer
    /// indexes read as milliseconds.
    /// </summary>
    private const int Rate = 1000;

    /// <summary>
    /// With every sample alike, the level of a mixed sample tells which clips are sounding at that
    /// index.
    /// </summary>
    private static SoundClip Constant(string name, float value, int length, SoundKind kind = SoundKind.Effect) =>
        new(name, Enumerable.Repeat(value, length).ToArray(), Rate, kind);

    [Fact]
    public void Sounds_started_together_are_mixed_and_each_plays_to_its_end_whatever_the_block_size()
    {
        var mixer = new Mixer(Rate, [Constant("a", 0.1f, 300), Constant("b", 0.2f, 500)]);
        mixer.Play("a", 1f, 1f);
        mixer.Play("b", 1f, 1f);

        // The card asks in blocks of its own size, however fast or slow the game's frames come.
        var heard = new List<float>();
        // The blocks add up to 600 samples, and both clip ends, at 300 and 500, fall inside the
        // 400 block that covers 136 to 535.
        foreach (int block in new[] { 7, 128, 1, 400, 64 })
        {
            var buffer = new float[block];
            mixer.Render(buffer);
            heard.AddRange(buffer);
        }

        Assert.Equal(0.3f, heard[0], 3);
        Assert.Equal(0.3f, heard[299], 3);
        Assert.Equal(0.2f, heard[300], 3);
        Assert.Equal(0.2f, heard[499], 3);
        Assert.Equal(0f, heard[500]);
    }

    [Fact]
    public void A_loop_fades_in_repeats_without_a_gap_and_fades_out_when_stopped()
    {
        // The 40-sample clip wraps several times in a 200-sample buffer, so a gap at a wrap would
        // show as a dip after index 50, where the fade must be over.
        var mixer = new Mixer(Rate, [Constant("hum", 0.5f, 40, SoundKind.Music)]);
        mixer.SetLoop("hum", 1f);
        var buffer = new float[200];
        mixer.Render(buffer);
        Assert.True(buffer[0] < 0.1f, "a loop starts quietly, not with a click");
        Assert.All(buffer[50..], v => Assert.Equal(0.5f, v, 3));

        // Asked again, the loop keeps playing: one voice, not two.
        mixer.SetLoop("hum", 1f);
        // The buffer still holds 0.5 from the last call, so Render has to overwrite it: adding
        // would give 1.0.
        mixer.Render(buffer);
        Assert.All(buffer, v => Assert.Equal(0.5f, v, 3));
        Assert.Equal(1, mixer.ActiveVoices);

        mixer.SetLoop("hum", 0f);
        mixer.Render(buffer);
        Assert.True(buffer[0] > 0.4f, "a stop fades instead of cutting");
        Assert.All(buffer[50..], v => Assert.Equal(0f, v));
        mixer.Render(buffer);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Many_sounds_at_once_stay_within_range_and_an_unknown_name_is_ignored()
    {
        var mixer = new Mixer(Rate, [Constant("loud", 0.9f, 100)]);
        for (int i = 0; i < Mixer.MaxVoices + 5; i++)
        {
            mixer.Play("loud", 1f, 1f);
        }

        mixer.Play("nothing such", 1f, 1f);
        // Half the clip's length, so the voices are still playing when they are counted.
        var buffer = new float[50];
        mixer.Render(buffer);
        Assert.Equal(Mixer.MaxVoices, mixer.ActiveVoices);
        Assert.All(buffer, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void The_runtime_applies_volumes_and_mute_and_records_only_what_is_heard()
    {
        using var host = new HeadlessHost();
        var output = new RecordingOutput();
        var audio = host.Runtime.Audio;
        audio.Output = output;
        audio.EffectsVolume = 0.5f;
        audio.MusicVolume = 0.25f;

        audio.Play("click");
        audio.Loop("music", SoundKind.Music);
        Assert.Equal([("play", "click", 0.5f), ("loop", "music", 0.25f)], output.Calls);

        audio.Muted = true;
        audio.Play("click");
        // The last call is still the loop's gain of 0, which shows that the muted click never
        // reached the output.
        Assert.Equal(("loop", "music", 0f), output.Calls[^1]);

        audio.Muted = false;
        Assert.Equal(("loop", "music", 0.25f), output.Calls[^1]);
        audio.StopLoop("music");
        // Stopping twice must leave a single Stop in the host's record below.
        audio.StopLoop("music");
        Assert.Equal(("loop", "music", 0f), output.Calls[^1]);

        // The host's record: the click and the music's start and stop, not the muted click.
        Assert.Equal(
            [(SoundCall.Play, "click"), (SoundCall.Loop, "music"), (SoundCall.Stop, "music")],
            host.Sounds.Select(e => (e.Call, e.Sound)));
    }

    /// <summary>
    /// NaN compares false with both bounds, so a plain clamp would let it through; here it must
    /// become 1.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    public void A_volume_out_of_range_is_held_to_it(float asked, float kept)
    {
        using var host = new HeadlessHost();
        host.Runtime.Audio.EffectsVolume = asked;
        Assert.Equal(kept, host.Runtime.Audio.EffectsVolume);
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public List<(string Call, string Sound, float Gain)> Calls { get; } = [];

        public void Play(string sound, float gain, float pitch) => Calls.Add(("play", sound, gain));

        public void SetLoop(string sound, float gain) => Calls.Add(("loop", sound, gain));

        public void StopAll() => Calls.Add(("stop all", string.Empty, 0f));
    }
}
