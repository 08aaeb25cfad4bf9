using Microsoft.Xna.Framework.Audio;
using Zarvo.Platform;

namespace Zarvo.Desktop.Audio;

/// <summary>
/// Plays the engine's mix on the sound card: one streaming voice that gets each frame's samples
/// from the <see cref="AudioMixer"/> as 16-bit mono. With no sound card (MonoGame throws
/// <see cref="NoAudioHardwareException"/> at the first sound call) or any other failure of the
/// sound system it logs one line and stays silent; the game runs on the same either way.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    /// <summary>Buffers queued beyond this (about 0.1 s) are dropped: the game is running ahead of real time.</summary>
    private const int MaxQueuedBuffers = 6;

    private readonly Engine _engine;
    private readonly AudioMixer _mixer;
    private DynamicSoundEffectInstance? _voice;
    private byte[] _pcm = new byte[4096];
    private bool _started;

    private static Task? _deviceOpening;

    /// <summary>
    /// Starts opening the sound device on another core (it takes tens of milliseconds) while the
    /// window opens; the first <see cref="DesktopAudio"/> waits for it. Before the window runs
    /// its frames, as MonoGame wants its sound system started. A failure here is met again, and
    /// reported, when the voice is made.
    /// </summary>
    public static void OpenDeviceAhead() => _deviceOpening ??= Task.Run(() =>
    {
        AlsaMessages.Silence();
        try { SoundEffect.Initialize(); }
        catch (Exception e) when (IsAudioFailure(e)) { }
    });

    public DesktopAudio(Engine engine)
    {
        _engine = engine;
        _mixer = AudioMixer.Of(engine);
        _deviceOpening?.Wait();
        // Before OpenAL looks for a device: without a sound card ALSA would print its own lines.
        AlsaMessages.Silence();
        try
        {
            _voice = new DynamicSoundEffectInstance(AudioMixer.OutputRate, AudioChannels.Mono);
            _voice.Play();
            _mixer.OutputEnabled = true;
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
        }
        // Subscribed after the mixer, so each frame's samples are mixed by the time this runs.
        engine.AfterFrame += SubmitFrame;
    }

    /// <summary>No sound device, or the sound system failed: nothing is played.</summary>
    public bool Silent => _voice is null;

    private static bool IsAudioFailure(Exception e) =>
        e is NoAudioHardwareException or InstancePlayLimitException or DllNotFoundException
            or TypeInitializationException or InvalidOperationException or EntryPointNotFoundException;

    private void GoSilent(Exception e)
    {
        try { _voice?.Dispose(); } catch (Exception) when (_voice is not null) { }
        _voice = null;
        _mixer.OutputEnabled = false;
        _engine.Log.Write(e is NoAudioHardwareException
            ? "No sound device found: the game runs silent"
            : $"Sound is off: {e.GetType().Name}: {e.Message}");
    }

    private void SubmitFrame()
    {
        if (_voice is null) return;
        var samples = _mixer.FrameOutput;
        if (samples.Length == 0) return;
        try
        {
            var pending = _voice.PendingBufferCount;
            if (pending >= MaxQueuedBuffers) return;
            var bytes = samples.Length * 2;
            if (_pcm.Length < bytes) _pcm = new byte[Math.Max(bytes, _pcm.Length * 2)];
            Convert(samples);
            // Ran dry (a slow frame): put a frame of silence in front, so one late frame does not starve it again.
            if (pending == 0 && _started)
            {
                Array.Clear(_pcm, 0, bytes);
                _voice.SubmitBuffer(_pcm, 0, bytes);
                Convert(samples);
            }
            _voice.SubmitBuffer(_pcm, 0, bytes);
            _started = true;
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
        }
    }

    /// <summary>Mix samples to 16-bit little-endian PCM in the reused buffer.</summary>
    private void Convert(ReadOnlySpan<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
            _pcm[2 * i] = (byte)v;
            _pcm[2 * i + 1] = (byte)(v >> 8);
        }
    }

    public void Dispose()
    {
        _engine.AfterFrame -= SubmitFrame;
        _mixer.OutputEnabled = false;
        _mixer.FlushSettings();
        if (_voice is null) return;
        try
        {
            _voice.Stop();
            _voice.Dispose();
        }
        catch (Exception e) when (IsAudioFailure(e)) { }
        _voice = null;
    }
}
