using Engine.Audio;

namespace Game.Tests.Audio;

/// <summary>The sounds the game makes for itself: every one it plays exists, is heard, and never clips.</summary>
public sealed class SoundBankTests
{
    private static readonly IReadOnlyList<SoundClip> Clips = SoundBank.Make(22050);

    [Fact]
    public void Every_sound_the_game_names_is_made_once()
    {
        Assert.Equal(SoundBank.Names.Order(), Clips.Select(c => c.Name).Order());
    }

    [Fact]
    public void Every_sound_is_heard_stays_within_range_and_effects_are_short()
    {
        Assert.All(Clips, clip =>
        {
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.True(peak is > 0.05f and <= 1f, $"{clip.Name} peaks at {peak}");
            Assert.True(clip.Kind == SoundKind.Music || clip.Seconds < 1.5, $"{clip.Name} lasts {clip.Seconds:0.00} s");
        });
    }

    [Theory]
    [InlineData(SoundBank.Music)]
    [InlineData(SoundBank.Drive)]
    public void A_looping_sound_joins_its_end_to_its_start_without_a_jump(string name)
    {
        var samples = Clips.Single(c => c.Name == name).Samples;
        float largestStep = 0f;
        for (int i = 1; i < samples.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        }

        // The seam is no larger a step than the sound takes anywhere else.
        Assert.True(MathF.Abs(samples[0] - samples[^1]) <= largestStep * 1.05f, $"{name}: seam {MathF.Abs(samples[0] - samples[^1])} against {largestStep}");
    }
}
