namespace Zarvo.Platform;

/// <summary>
/// Everything an engine is playing. Voices advance once per frame in real time (the frame's
/// unscaled length), headless and in the window alike, so which sounds are playing is part of the
/// deterministic run. When a device listens (<see cref="OutputEnabled"/>), each frame's advance
/// also mixes that frame's samples into <see cref="FrameOutput"/>, which the desktop hands to the
/// sound card. Volumes: voice × source volume (0 when muted) × the music or effects setting.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = SoundSynth.SampleRate;

    private readonly Engine _engine;
    // Room for the voices of a busy scene, made up front so sounds starting and ending in play
    // allocate nothing.
    private readonly List<Voice> _voices = new(32);
    private readonly Stack<Voice> _pool = new(32);
    private float[] _frame = new float[2048];
    private int _frameLength;
    private double _sampleDebt;

    /// <summary>One playing clip.</summary>
    internal sealed class Voice
    {
        public AudioClip Clip = null!;
        public AudioSource? Source;
        public bool OneShot;
        public float VolumeScale = 1f;
        public double Position;
        public bool Paused;
        public bool Done;
    }

    private AudioMixer(Engine engine, AudioSettings settings)
    {
        _engine = engine;
        Settings = settings;
        engine.AfterFrame += AdvanceFrame;
    }

    /// <summary>The mixer of an engine, made on first use; its settings come from the prefs store's folder.</summary>
    public static AudioMixer Of(Engine engine)
    {
        var m = engine.Services.Get<AudioMixer>();
        if (m is not null) return m;
        AudioSettings settings;
        if (engine.Prefs.FilePath is { } prefsFile && Path.GetDirectoryName(Path.GetFullPath(prefsFile)) is { } folder)
        {
            settings = AudioSettings.Open(folder, out var notice);
            if (notice is not null) engine.Log.Write(notice);
        }
        else settings = AudioSettings.InMemory();
        m = new AudioMixer(engine, settings);
        engine.Services.Set(m);
        return m;
    }

    public AudioSettings Settings { get; }

    public float MusicVolume
    {
        get => Settings.musicVolume;
        set
        {
            if (Settings.musicVolume == value) return;
            Settings.musicVolume = value;
            SaveSettings();
        }
    }

    public float EffectsVolume
    {
        get => Settings.effectsVolume;
        set
        {
            if (Settings.effectsVolume == value) return;
            Settings.effectsVolume = value;
            SaveSettings();
        }
    }

    /// <summary>A slider dragged across changes the volume every frame: write the file once it rests.</summary>
    public const int SettingsSaveDelayFrames = 30;

    private bool _settingsDirty;
    private long _settingsChangedFrame;

    private void SaveSettings()
    {
        _settingsDirty = true;
        _settingsChangedFrame = _engine.Time.FrameCount;
    }

    /// <summary>Writes changed volumes now (a host closing). Nothing to do when nothing changed.</summary>
    public void FlushSettings()
    {
        if (!_settingsDirty) return;
        _settingsDirty = false;
        var error = Settings.Save();
        if (error is not null) _engine.Log.Write(error);
    }

    /// <summary>Set by a host with a sound device: each frame's samples are mixed into <see cref="FrameOutput"/>.</summary>
    public bool OutputEnabled { get; set; }

    /// <summary>The mono samples (-1 to 1, <see cref="OutputRate"/> a second) of the last frame, when output is enabled.</summary>
    public ReadOnlySpan<float> FrameOutput => _frame.AsSpan(0, _frameLength);

    /// <summary>How many voices are sounding (paused ones included).</summary>
    public int VoiceCount => _voices.Count;

    internal Voice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.Clip = clip;
        v.Source = source;
        v.OneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.Position = 0;
        v.Paused = false;
        v.Done = false;
        if (OutputEnabled) clip.Prepare();
        _voices.Add(v);
        return v;
    }

    internal void Stop(Voice v) => v.Done = true;

    internal void StopAll(AudioSource source)
    {
        for (var i = 0; i < _voices.Count; i++) if (_voices[i].Source == source) _voices[i].Done = true;
        source.Main = null;
    }

    /// <summary>Stops every sound (a host shutting down).</summary>
    public void StopEverything()
    {
        for (var i = 0; i < _voices.Count; i++) _voices[i].Done = true;
        Sweep();
    }

    private void AdvanceFrame()
    {
        if (_settingsDirty && _engine.Time.FrameCount - _settingsChangedFrame >= SettingsSaveDelayFrames) FlushSettings();
        _sampleDebt += _engine.Time.UnscaledDeltaTime * (double)OutputRate;
        var n = (int)_sampleDebt;
        _sampleDebt -= n;
        Advance(n);
    }

    /// <summary>Moves every voice on by <paramref name="count"/> output samples, mixing them when output is enabled.</summary>
    internal void Advance(int count)
    {
        if (OutputEnabled)
        {
            if (_frame.Length < count) _frame = new float[Math.Max(count, _frame.Length * 2)];
            Array.Clear(_frame, 0, count);
            _frameLength = count;
        }
        else _frameLength = 0;

        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Done || v.Paused) continue;
            var clip = v.Clip;
            var length = clip.samples;
            var step = clip.frequency / (double)OutputRate;
            var loop = !v.OneShot && v.Source is { loop: true };
            if (length == 0) { v.Done = !loop; continue; }
            // Where a voice is and when it ends follow from the clip's length alone, so a clip still
            // being made plays silence for a moment and the run goes on exactly the same.
            if (OutputEnabled && clip.TryGetReady(out var data))
            {
                var gain = Gain(v);
                var pos = v.Position;
                for (var s = 0; s < count; s++)
                {
                    if (pos >= data.Length)
                    {
                        if (!loop) break;
                        pos %= data.Length;
                    }
                    var k = (int)pos;
                    var frac = (float)(pos - k);
                    var next = k + 1 < data.Length ? data[k + 1] : loop ? data[0] : 0f;
                    _frame[s] += (data[k] + (next - data[k]) * frac) * gain;
                    pos += step;
                }
                v.Position = pos;
            }
            else v.Position += step * count;

            if (v.Position >= length)
            {
                if (loop) v.Position %= length;
                else v.Done = true;
            }
        }
        if (OutputEnabled)
        {
            for (var s = 0; s < count; s++) _frame[s] = Math.Clamp(_frame[s], -1f, 1f);
        }
        Sweep();
    }

    private float Gain(Voice v)
    {
        var src = v.Source;
        if (src is null) return v.VolumeScale * Settings.effectsVolume;
        var group = src.group == AudioGroup.Music ? Settings.musicVolume : Settings.effectsVolume;
        return v.VolumeScale * src.EffectiveVolume * group;
    }

    private void Sweep()
    {
        var w = 0;
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Done) { _voices[w++] = v; continue; }
            // Once its source lets go of it nothing refers to a finished voice: it goes back to the pool.
            if (v.Source is { } s && s.Main == v) s.Main = null;
            v.Source = null;
            v.Clip = null!;
            _pool.Push(v);
        }
        _voices.RemoveRange(w, _voices.Count - w);
    }
}
