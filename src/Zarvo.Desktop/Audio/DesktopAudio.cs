using Zarvo.Platform;

namespace Zarvo.Desktop.Audio;

/// <summary>
/// Plays the engine's mix on the sound card: one OpenAL streaming source that gets each frame's
/// samples from the <see cref="AudioMixer"/> as 16-bit mono. With no sound card, no OpenAL, a
/// device that goes away in play or any other failure of the sound system it logs one line and
/// stays silent; the game runs on the same either way.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private readonly Engine _engine;
    private readonly AudioMixer _mixer;
    private ISoundQueue? _device;
    private StreamingVoice? _voice;

    private static Task<ISoundQueue>? _deviceOpening;

    /// <summary>
    /// Starts opening the sound device on another core (it takes tens of milliseconds) while the
    /// window opens; the first <see cref="DesktopAudio"/> takes it. A failure here is reported
    /// when the voice is made.
    /// </summary>
    public static void OpenDeviceAhead() => _deviceOpening ??= Task.Run(OpenDevice);

    private static ISoundQueue OpenDevice()
    {
        // Before OpenAL looks for a device: without a sound card ALSA would print its own lines.
        AlsaMessages.Silence();
        return OpenAlDevice.Open();
    }

    private static ISoundQueue TakeDevice()
    {
        var opening = Interlocked.Exchange(ref _deviceOpening, null);
        return opening is null ? OpenDevice() : opening.GetAwaiter().GetResult();
    }

    public DesktopAudio(Engine engine) : this(engine, TakeDevice) { }

    /// <summary>Plays through the sound system <paramref name="open"/> gives (it throws when there is none).</summary>
    internal DesktopAudio(Engine engine, Func<ISoundQueue> open)
    {
        _engine = engine;
        _mixer = AudioMixer.Of(engine);
        try
        {
            _device = open();
            _voice = new StreamingVoice(_device, AudioMixer.OutputRate);
            _mixer.OutputEnabled = true;
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e is NoSoundDeviceException ? "No sound device found: the game runs silent" : Reason(e));
        }
        // Subscribed after the mixer, so each frame's samples are mixed by the time this runs.
        engine.AfterFrame += SubmitFrame;
    }

    /// <summary>No sound device, or the sound system failed: nothing is played.</summary>
    public bool Silent => _voice is null;

    private static bool IsAudioFailure(Exception e) =>
        e is NoSoundDeviceException or SoundSystemException or DllNotFoundException
            or EntryPointNotFoundException or BadImageFormatException;

    private static string Reason(Exception e) =>
        e is SoundSystemException ? $"Sound is off: {e.Message}" : $"Sound is off: {e.GetType().Name}: {e.Message}";

    private void GoSilent(string line)
    {
        _mixer.OutputEnabled = false;
        Release();
        _engine.Log.Write(line);
    }

    private void SubmitFrame()
    {
        if (_voice is null) return;
        try
        {
            if (_voice.Submit(_mixer.FrameOutput) == SubmitResult.DeviceLost)
                GoSilent("The sound device was lost: the game runs silent");
        }
        catch (SoundSystemException e)
        {
            GoSilent(Reason(e));
        }
    }

    /// <summary>The source and its buffers first, then the device.</summary>
    private void Release()
    {
        try { _voice?.Dispose(); }
        catch (SoundSystemException) { }
        _voice = null;
        _device?.Dispose();
        _device = null;
    }

    /// <summary>Set when the process ends right after: the sound stops, and the system closes the device with the process.</summary>
    public bool LeaveDeviceToProcessEnd { get; set; }

    public void Dispose()
    {
        _engine.AfterFrame -= SubmitFrame;
        _mixer.OutputEnabled = false;
        _mixer.FlushSettings();
        if (LeaveDeviceToProcessEnd && _voice is not null)
        {
            // Only what is queued now plays out, for the few milliseconds left.
            try { _voice.Dispose(); }
            catch (SoundSystemException) { }
            _voice = null;
            return;
        }
        Release();
    }
}
