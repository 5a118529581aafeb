using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Audio;
using Raylib_cs;

namespace Desktop.Hosting;

/// <summary>
/// The sound card behind the runtime's audio. It is opened on a worker thread once the window is up, so the start
/// never waits for it; the game's sounds are made there too, then a mixer takes the card's requests for samples
/// on the card's own thread (see <see cref="Mixer"/>). A machine with no sound device (a virtual display, a
/// server) runs silent, with one line in the log. The setting Audio.Enabled = false leaves the card closed.
/// </summary>
internal static class SoundCard
{
    public const string EnabledSetting = "Audio.Enabled";

    private const int SampleRate = 44100;

    private static Mixer? _mixer;
    private static Thread? _opening;
    private static AudioStream _stream;
    private static bool _open;

    /// <summary>Starts opening the card for <paramref name="runtime"/>; its audio is heard once the card is open.</summary>
    public static void Open(Runtime runtime)
    {
        if (!Settings.GetBool(EnabledSetting, true) || _opening is not null)
        {
            return;
        }

        _opening = new Thread(() => OpenNow(runtime)) { IsBackground = true, Name = "Sound card" };
        _opening.Start();
    }

    /// <summary>Stops the sound and closes the card (waiting for an opening still under way).</summary>
    public static void Close(Runtime runtime)
    {
        _opening?.Join();
        _opening = null;
        runtime.Audio.Output = null;
        if (!_open)
        {
            return;
        }

        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _mixer = null;
    }

    private static unsafe void OpenNow(Runtime runtime)
    {
        try
        {
            QuietSoundLibrary();

            // The window library warns on the console when no device opens; the log line below says it once.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                runtime.Post(() => Debug.Log("No sound device could be opened: the game runs silent."));
                return;
            }

            var mixer = new Mixer(SampleRate, SoundBank.Make(SampleRate));
            _mixer = mixer;
            _stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
            Raylib.SetAudioStreamCallback(_stream, &Fill);
            Raylib.PlayAudioStream(_stream);
            _open = true;
            runtime.Post(() =>
            {
                runtime.Audio.Output = mixer;
                Debug.Log($"Sound on: {mixer.Sounds.Count} sounds, {SampleRate} Hz.");
            });
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or OutOfMemoryException)
        {
            runtime.Post(() => Debug.Log($"The sound card could not be opened ({e.Message}): the game runs silent."));
        }
    }

    /// <summary>
    /// Linux's sound library prints every device it fails to find on the console (a dozen lines on a machine with
    /// no sound card); it is given a handler that drops them. Nothing where the library is missing.
    /// </summary>
    private static unsafe void QuietSoundLibrary()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = SetSoundLibraryErrorHandler(&DropSoundLibraryError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // The library's handler takes a format and its values after these; a C caller cleans up after a call, so a
    // handler that reads only the first arguments is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropSoundLibraryError(nint file, int line, nint function, int error, nint format)
    {
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern unsafe int SetSoundLibraryErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    /// <summary>The card asks for the next samples, on its own thread.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (_mixer is { } mixer)
            {
                mixer.Render(output);
                return;
            }
        }
        catch (Exception)
        {
            // A fault here must not take the process down from the card's thread: silence instead.
            _mixer = null;
        }

        output.Clear();
    }
}
