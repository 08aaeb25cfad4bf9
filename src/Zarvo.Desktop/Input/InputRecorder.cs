using Zarvo.Platform;

namespace Zarvo.Desktop.Input;

/// <summary>
/// Writes what the player did as an input script (--record FILE): the raw device events of each
/// frame (keys down and up, axis values, touch 0, typed text), so --input plays them back into the
/// same game frames and the run comes out the same. The file is written crash-safely every few
/// seconds while events come in, and once more when the recorder is closed.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly InputScript _script;
    private readonly string _path;
    private readonly Engine _engine;
    private readonly int _saveEveryFrames;
    private long _lastSaveFrame;
    private bool _dirty;

    public InputRecorder(Engine engine, string path, int saveEveryFrames = 600)
    {
        _engine = engine;
        _path = path;
        _script = new InputScript(path);
        _saveEveryFrames = saveEveryFrames;
        engine.AfterFrame += SaveNowAndThen;
    }

    public InputScript Script => _script;

    /// <summary>Set when the last write failed: the message to report.</summary>
    public string? SaveError { get; private set; }

    public void Record(in InputEvent e)
    {
        _script.Add(e);
        _dirty = true;
    }

    private void SaveNowAndThen()
    {
        if (!_dirty || _engine.Time.FrameCount - _lastSaveFrame < _saveEveryFrames) return;
        Save();
    }

    /// <summary>Writes the script as it stands. Returns false (and keeps the message) if it cannot be written.</summary>
    public bool Save()
    {
        _lastSaveFrame = _engine.Time.FrameCount;
        try
        {
            _script.Save(_path);
            _dirty = false;
            SaveError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var first = SaveError is null;
            SaveError = $"Could not write the recording to {_path}: {e.Message}";
            if (first) _engine.Log.Write(SaveError);
            return false;
        }
    }

    public void Dispose()
    {
        _engine.AfterFrame -= SaveNowAndThen;
        Save();
    }
}
