using Microsoft.Xna.Framework;
using Zarvo.Desktop.Audio;
using Zarvo.Desktop.Hosting;
using Zarvo.Platform;

namespace Zarvo.Desktop.Input;

/// <summary>
/// The window's devices in one place: input (with the recorder when --record asks for one) and
/// sound. Made once the window exists; polled once per frame before the game steps; disposed when
/// the window closes, which writes the recording out.
/// <code>
/// using var devices = DesktopDevices.Create(window, driver.Engine, options);
/// window.PollInput = w => driver.DeviceInputThisFrame |= devices.Poll(w.Letterbox, w.IsActive);
/// </code>
/// </summary>
public sealed class DesktopDevices : IDisposable
{
    private DesktopDevices(DesktopInput input, DesktopAudio audio, InputRecorder? recorder)
    {
        Input = input;
        Audio = audio;
        Recorder = recorder;
    }

    public DesktopInput Input { get; }
    public DesktopAudio Audio { get; }
    public InputRecorder? Recorder { get; }

    public static DesktopDevices Create(Microsoft.Xna.Framework.Game game, Engine engine, HostOptions options)
    {
        var recorder = options.RecordFile is { } file ? new InputRecorder(engine, file) : null;
        return new DesktopDevices(new DesktopInput(engine, game.Window, recorder), new DesktopAudio(engine), recorder);
    }

    /// <summary>Reads the devices into the engine; true if anything changed this frame.</summary>
    public bool Poll(Letterbox letterbox, bool windowActive) => Input.Poll(letterbox, windowActive);

    private bool _disposed;

    /// <summary>Stops the sound and writes the recording out (once, however often it is called).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Input.Dispose();
        Audio.Dispose();
        Recorder?.Dispose();
    }
}
