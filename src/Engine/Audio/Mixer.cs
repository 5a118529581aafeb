using System.Collections.Concurrent;

namespace Engine.Audio;

/// <summary>
/// Mixes the game's sounds into one mono stream, for a sound card that asks for samples from a thread of its
/// own. Calls from the game (<see cref="Play"/>, <see cref="SetLoop"/>) are queued and taken at the start of the
/// next block the card asks for, so the game's frame rate never cuts or delays a sound: a sound plays to its end
/// however long the game takes between frames, and sounds started together sound together. Up to
/// <see cref="MaxVoices"/> sounds play at once; a new one past that takes the place of the one nearest its end.
/// Gains move to a new value over a few milliseconds, so a loop starting, stopping or changing never clicks.
/// </summary>
public sealed class Mixer : IAudioOutput
{
    public const int MaxVoices = 32;

    private const float RampSeconds = 0.012f;

    private readonly ConcurrentQueue<Command> _commands = new();
    private readonly Dictionary<string, SoundClip> _clips;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float _ramp;

    public Mixer(int sampleRate, IEnumerable<SoundClip> clips)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        _clips = clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
        _ramp = 1f / Math.Max(1f, RampSeconds * sampleRate);
        for (int i = 0; i < _voices.Length; i++)
        {
            _voices[i] = new Voice();
        }
    }

    public int SampleRate { get; }

    /// <summary>The names of the sounds this mixer can play.</summary>
    public IReadOnlyCollection<string> Sounds => _clips.Keys;

    /// <summary>How many voices sounded in the last block mixed (for tests and the bench).</summary>
    public int ActiveVoices { get; private set; }

    public void Play(string sound, float gain, float pitch) => _commands.Enqueue(new Command(sound, gain, pitch, Looping: false));

    public void SetLoop(string sound, float gain) => _commands.Enqueue(new Command(sound, gain, 1f, Looping: true));

    public void StopAll() => _commands.Enqueue(new Command(string.Empty, 0f, 1f, Looping: true));

    /// <summary>Fills <paramref name="output"/> with the next samples; called on the sound card's thread.</summary>
    public void Render(Span<float> output)
    {
        while (_commands.TryDequeue(out var command))
        {
            Apply(command);
        }

        output.Clear();
        int active = 0;
        foreach (var voice in _voices)
        {
            if (voice.Clip is null)
            {
                continue;
            }

            active++;
            MixVoice(voice, output);
        }

        ActiveVoices = active;

        // A soft limit instead of a hard clip when many sounds add up.
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            output[i] = x is > -0.6f and < 0.6f ? x : MathF.Tanh(x);
        }
    }

    private void MixVoice(Voice voice, Span<float> output)
    {
        var samples = voice.Clip!.Samples;
        double step = voice.Pitch * voice.Clip.SampleRate / SampleRate;
        for (int i = 0; i < output.Length; i++)
        {
            int index = (int)voice.Position;
            if (index >= samples.Length)
            {
                if (!voice.Looping || samples.Length == 0)
                {
                    voice.Clip = null;
                    return;
                }

                voice.Position -= samples.Length;
                index = (int)voice.Position;
            }

            if (voice.Gain != voice.Target)
            {
                voice.Gain = voice.Gain < voice.Target ? MathF.Min(voice.Target, voice.Gain + _ramp) : MathF.Max(voice.Target, voice.Gain - _ramp);
            }

            if (voice.Gain <= 0f && voice.Target <= 0f)
            {
                voice.Clip = null;
                return;
            }

            int next = index + 1 < samples.Length ? index + 1 : (voice.Looping ? 0 : index);
            float t = (float)(voice.Position - index);
            output[i] += (samples[index] + ((samples[next] - samples[index]) * t)) * voice.Gain;
            voice.Position += step;
        }
    }

    private void Apply(Command command)
    {
        if (command.Sound.Length == 0)
        {
            foreach (var voice in _voices)
            {
                voice.Target = 0f;
                voice.Looping = false;
            }

            return;
        }

        if (!_clips.TryGetValue(command.Sound, out var clip))
        {
            return;
        }

        if (command.Looping)
        {
            var playing = Array.Find(_voices, v => v.Clip == clip && v.Looping);
            if (playing is not null)
            {
                playing.Target = command.Gain;
                return;
            }

            if (command.Gain <= 0f)
            {
                return;
            }
        }

        var free = Array.Find(_voices, v => v.Clip is null) ?? NearestItsEnd();
        free.Clip = clip;
        free.Position = 0;
        free.Pitch = command.Looping ? 1f : Math.Clamp(command.Pitch, 0.25f, 4f);
        free.Looping = command.Looping;
        free.Target = command.Gain;

        // A loop fades in; an effect starts at full gain so its attack is kept.
        free.Gain = command.Looping ? 0f : command.Gain;
    }

    private Voice NearestItsEnd()
    {
        Voice best = _voices[0];
        double bestLeft = double.MaxValue;
        foreach (var voice in _voices)
        {
            if (voice.Looping)
            {
                continue;
            }

            double left = voice.Clip!.Samples.Length - voice.Position;
            if (left < bestLeft)
            {
                bestLeft = left;
                best = voice;
            }
        }

        return best;
    }

    private readonly record struct Command(string Sound, float Gain, float Pitch, bool Looping);

    private sealed class Voice
    {
        public SoundClip? Clip;
        public double Position;
        public double Pitch = 1;
        public float Gain;
        public float Target;
        public bool Looping;
    }
}
