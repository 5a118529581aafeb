namespace Engine.Audio;

/// <summary>What the game asked to hear, as a host's output receives it and a test reads it.</summary>
public enum SoundCall
{
    /// <summary>A sound played once from its start.</summary>
    Play,

    /// <summary>A looping sound started (or its volume changed while it plays).</summary>
    Loop,

    /// <summary>A looping sound stopped.</summary>
    Stop,
}

/// <summary>One call the game made on the audio, in the frame it made it.</summary>
public readonly record struct SoundEvent(int Frame, SoundCall Call, string Sound, float Volume);

/// <summary>Where the sounds go: the window's mixer on the sound card, or nothing.</summary>
public interface IAudioOutput
{
    /// <summary>Plays a sound from its start, mixed over whatever already sounds. <paramref name="gain"/> includes the volumes.</summary>
    void Play(string sound, float gain, float pitch);

    /// <summary>Starts a looping sound, or changes its gain while it plays; a gain of 0 stops it.</summary>
    void SetLoop(string sound, float gain);

    /// <summary>Stops every sound at once.</summary>
    void StopAll();
}

/// <summary>
/// The runtime's audio: the game names the sounds it wants, and the host's <see cref="Output"/> (when there is
/// one) makes them heard. Volumes and mute apply here, so a muted game sends nothing at all; every call that
/// reaches the output is also told to <see cref="Sounded"/>, which is how the headless host records what would
/// have been heard.
/// </summary>
public sealed class AudioSystem
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, (SoundKind Kind, float Volume)> _loops = new(StringComparer.Ordinal);
    private float _effectsVolume = 1f;
    private float _musicVolume = 0.6f;
    private bool _muted;
    private IAudioOutput? _output;

    internal AudioSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Raised for every call that is heard (not while muted or at volume 0).</summary>
    public event Action<SoundEvent>? Sounded;

    /// <summary>The host's sound output; null while there is none (no sound card, or not opened yet).</summary>
    public IAudioOutput? Output
    {
        get => _output;
        set
        {
            _output?.StopAll();
            _output = value;
            Refresh();
        }
    }

    /// <summary>The effects' volume, 0 to 1.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set
        {
            _effectsVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            Refresh();
        }
    }

    /// <summary>The music's volume, 0 to 1.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            Refresh();
        }
    }

    /// <summary>Mutes everything, effects and music; loops started meanwhile sound again when unmuted.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            Refresh();
        }
    }

    /// <summary>The looping sounds asked for and not stopped, whether heard now or not.</summary>
    public IReadOnlyCollection<string> Loops => _loops.Keys;

    /// <summary>Plays an effect once, over whatever sounds already.</summary>
    public void Play(string sound, float volume = 1f, float pitch = 1f)
    {
        float gain = Gain(SoundKind.Effect, volume);
        if (gain <= 0f)
        {
            return;
        }

        Tell(new SoundEvent(_runtime.Clock.FrameCount, SoundCall.Play, sound, gain));
        Guard(() => _output?.Play(sound, gain, pitch));
    }

    /// <summary>Starts a looping sound (an engine, the music), or changes its volume while it plays.</summary>
    public void Loop(string sound, SoundKind kind, float volume = 1f)
    {
        bool known = _loops.TryGetValue(sound, out var before);
        _loops[sound] = (kind, volume);
        if (!known || before.Volume != volume || before.Kind != kind)
        {
            SendLoop(sound, kind, volume, started: !known);
        }
    }

    /// <summary>Stops a looping sound; nothing when it does not play.</summary>
    public void StopLoop(string sound)
    {
        if (!_loops.Remove(sound, out var was))
        {
            return;
        }

        if (Gain(was.Kind, was.Volume) > 0f)
        {
            Tell(new SoundEvent(_runtime.Clock.FrameCount, SoundCall.Stop, sound, 0f));
        }

        Guard(() => _output?.SetLoop(sound, 0f));
    }

    private void SendLoop(string sound, SoundKind kind, float volume, bool started)
    {
        float gain = Gain(kind, volume);
        if (gain > 0f && started)
        {
            Tell(new SoundEvent(_runtime.Clock.FrameCount, SoundCall.Loop, sound, gain));
        }

        Guard(() => _output?.SetLoop(sound, gain));
    }

    private float Gain(SoundKind kind, float volume)
    {
        if (_muted || !float.IsFinite(volume))
        {
            return 0f;
        }

        return Math.Clamp(volume, 0f, 1f) * (kind == SoundKind.Music ? _musicVolume : _effectsVolume);
    }

    /// <summary>The loops' gains after a volume or mute change, or a new output.</summary>
    private void Refresh()
    {
        foreach (var (sound, (kind, volume)) in _loops)
        {
            float gain = Gain(kind, volume);
            Guard(() => _output?.SetLoop(sound, gain));
        }
    }

    private void Tell(SoundEvent e)
    {
        if (Sounded is { } handlers)
        {
            Guard(() => handlers(e));
        }
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
