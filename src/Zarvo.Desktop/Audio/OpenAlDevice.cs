/*
 * Drives OpenAL through function pointers looked up by name, so a StreamingVoice can play 16-bit
 * mono samples without knowing the native API. Open tries the candidate library files in turn,
 * then the private constructor binds the entry points, opens the default device and makes a
 * context current on it. From then on each source or buffer call goes to OpenAL and then through
 * Check, which turns a recorded error into SoundSystemException. The device and context handles
 * are the shared state, with zero meaning closed. The voice must delete its source and buffers
 * before Dispose, because those calls need the context.
 */
using System.Runtime.InteropServices;

namespace Zarvo.Desktop.Audio;

/// <summary>
/// The sound card through OpenAL: the library MonoGame ships beside the program (found where
/// MonoGame looks for it), one device and one context, and the calls of <see cref="ISoundQueue"/>.
/// The entry points are bound once when it opens; a call passes only numbers and pinned arrays,
/// so it allocates nothing.
/// </summary>
internal sealed class OpenAlDevice : ISoundQueue
{
    /// <summary>
    /// These values are fixed by OpenAL's C headers. The native side sees only the number, so the
    /// compiler cannot catch a wrong one.
    /// </summary>
    private const int AL_NO_ERROR = 0;
    private const int AL_SOURCE_RELATIVE = 0x202;
    private const int AL_POSITION = 0x1004;
    private const int AL_BUFFER = 0x1009;
    private const int AL_SOURCE_STATE = 0x1010;
    private const int AL_PLAYING = 0x1012;
    private const int AL_BUFFERS_QUEUED = 0x1015;
    private const int AL_BUFFERS_PROCESSED = 0x1016;
    private const int AL_FORMAT_MONO16 = 0x1101;
    private const int ALC_CONNECTED = 0x313;

    /// <summary>
    /// Each delegate must match its C function in parameter order, width and calling convention,
    /// since nothing checks them against the library at run time.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr AlcOpenDevice(IntPtr name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate byte AlcCloseDevice(IntPtr device);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr AlcCreateContext(IntPtr device, int[]? attributes);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate byte AlcMakeContextCurrent(IntPtr context);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AlcDestroyContext(IntPtr context);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate byte AlcIsExtensionPresent(IntPtr device, [MarshalAs(UnmanagedType.LPStr)] string name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AlcGetIntegerv(IntPtr device, int param, int size, out int value);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int AlGetError();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AlGenSources(int n, out uint source);
    /// <summary>
    /// The C function takes a count and a pointer to an array of ids. With a count of 1, a ref or
    /// out to a single uint serves as that array.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AlDeleteSources(int n, ref uint source);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AlGenBuffers(int n, uint[] buffers);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AlDeleteBuffers(int n, uint[] buffers);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AlBufferData(uint buffer, int format, short[] data, int bytes, int rate);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AlSourceQueueBuffers(uint source, int n, ref uint buffer);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AlSourceUnqueueBuffers(uint source, int n, out uint buffer);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AlGetSourcei(uint source, int param, out int value);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AlSourcei(uint source, int param, int value);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AlSource3f(uint source, int param, float x, float y, float z);
    /// <summary>
    /// Play and stop share this type, as both C functions take just a source id.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void AlSource(uint source);

    private readonly AlcCloseDevice _closeDevice;
    private readonly AlcMakeContextCurrent _makeContextCurrent;
    private readonly AlcDestroyContext _destroyContext;
    private readonly AlcGetIntegerv _getIntegerv;
    private readonly AlGetError _getError;
    private readonly AlGenSources _genSources;
    private readonly AlDeleteSources _deleteSources;
    private readonly AlGenBuffers _genBuffers;
    private readonly AlDeleteBuffers _deleteBuffers;
    private readonly AlBufferData _bufferData;
    private readonly AlSourceQueueBuffers _queueBuffers;
    private readonly AlSourceUnqueueBuffers _unqueueBuffers;
    private readonly AlGetSourcei _getSourcei;
    private readonly AlSourcei _sourcei;
    private readonly AlSource3f _source3f;
    private readonly AlSource _play;
    private readonly AlSource _stop;

    private IntPtr _device;
    private IntPtr _context;
    private readonly bool _reportsDisconnect;

    /// <summary>
    /// Binding comes before the device is opened, so a library that lacks an entry point throws
    /// while there is no native handle to release.
    /// </summary>
    private OpenAlDevice(IntPtr library)
    {
        _closeDevice = Bind<AlcCloseDevice>(library, "alcCloseDevice");
        _makeContextCurrent = Bind<AlcMakeContextCurrent>(library, "alcMakeContextCurrent");
        _destroyContext = Bind<AlcDestroyContext>(library, "alcDestroyContext");
        _getIntegerv = Bind<AlcGetIntegerv>(library, "alcGetIntegerv");
        _getError = Bind<AlGetError>(library, "alGetError");
        _genSources = Bind<AlGenSources>(library, "alGenSources");
        _deleteSources = Bind<AlDeleteSources>(library, "alDeleteSources");
        _genBuffers = Bind<AlGenBuffers>(library, "alGenBuffers");
        _deleteBuffers = Bind<AlDeleteBuffers>(library, "alDeleteBuffers");
        _bufferData = Bind<AlBufferData>(library, "alBufferData");
        _queueBuffers = Bind<AlSourceQueueBuffers>(library, "alSourceQueueBuffers");
        _unqueueBuffers = Bind<AlSourceUnqueueBuffers>(library, "alSourceUnqueueBuffers");
        _getSourcei = Bind<AlGetSourcei>(library, "alGetSourcei");
        _sourcei = Bind<AlSourcei>(library, "alSourcei");
        _source3f = Bind<AlSource3f>(library, "alSource3f");
        _play = Bind<AlSource>(library, "alSourcePlay");
        _stop = Bind<AlSource>(library, "alSourceStop");

        var openDevice = Bind<AlcOpenDevice>(library, "alcOpenDevice");
        var createContext = Bind<AlcCreateContext>(library, "alcCreateContext");
        var isExtensionPresent = Bind<AlcIsExtensionPresent>(library, "alcIsExtensionPresent");
        // A null name asks for the system's default device.
        _device = openDevice(IntPtr.Zero);
        if (_device == IntPtr.Zero) throw new NoSoundDeviceException();
        // ALC_CONNECTED may be queried only where this extension is present, so the answer is kept
        // for Connected.
        _reportsDisconnect = isExtensionPresent(_device, "ALC_EXT_disconnect") != 0;
        // The device keeps its own rate; OpenAL resamples the game's samples to it.
        _context = createContext(_device, null);
        // The current context is process-wide rather than per thread, so a device opened on a pool
        // thread (DesktopAudio.OpenDeviceAhead) can be used from the game thread.
        if (_context == IntPtr.Zero || _makeContextCurrent(_context) == 0)
        {
            // The caller never receives the half-built object, so the handles must be released
            // here. If the context is zero, Dispose skips it and closes only the device.
            Dispose();
            throw new SoundSystemException("OpenAL could not make a context on the sound device");
        }
    }

    /// <summary>
    /// Loads OpenAL and opens the default device. Throws <see cref="NoSoundDeviceException"/> when
    /// there is none and <see cref="SoundSystemException"/> when the library is missing or broken.
    /// </summary>
    public static OpenAlDevice Open()
    {
        var library = LoadLibrary();
        return new OpenAlDevice(library);
    }

    /// <summary>
    /// The delegates call straight into the library, so it has to stay loaded as long as they are
    /// in use.
    /// </summary>
    private static T Bind<T>(IntPtr library, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(library, name, out var f)
            ? Marshal.GetDelegateForFunctionPointer<T>(f)
            : throw new SoundSystemException($"the OpenAL library has no {name}");

    /// <summary>The file MonoGame would load: beside the program when published, under runtimes/ when run from a build, else the system's.</summary>
    private static IEnumerable<string> LibraryCandidates()
    {
        string file, system;
        if (OperatingSystem.IsWindows()) (file, system) = ("openal.dll", "soft_oal.dll");
        else if (OperatingSystem.IsMacOS()) (file, system) = ("libopenal.dylib", "libopenal.1.dylib");
        else (file, system) = ("libopenal.so", "libopenal.so.1");
        var folder = AppContext.BaseDirectory;
        yield return Path.Combine(folder, file);
        var rid = RuntimeInformation.RuntimeIdentifier;
        yield return Path.Combine(folder, "runtimes", rid, "native", file);
        // The runtime identifier on a Mac names the processor too, such as osx-arm64, so the plain
        // osx folder needs a try of its own.
        if (OperatingSystem.IsMacOS()) yield return Path.Combine(folder, "runtimes", "osx", "native", file);
        yield return system;
        yield return file;
    }

    private static IntPtr LoadLibrary()
    {
        foreach (var candidate in LibraryCandidates())
        {
            // Full paths are skipped when no file is there; bare names go to the system loader,
            // which searches its own places.
            if (Path.IsPathRooted(candidate) && !File.Exists(candidate)) continue;
            if (NativeLibrary.TryLoad(candidate, out var library)) return library;
        }
        throw new SoundSystemException($"no OpenAL library would load (tried {string.Join(", ", LibraryCandidates())})");
    }

    /// <summary>
    /// alGetError returns the recorded error and clears it, and OpenAL keeps only the first until
    /// it is read. An error left unread would therefore be blamed on the next checked call. An
    /// error of 40963 is shown as 0xA003.
    /// </summary>
    private void Check(string call)
    {
        var error = _getError();
        if (error != AL_NO_ERROR) throw new SoundSystemException($"{call} failed with OpenAL error 0x{error:X}");
    }

    public uint CreateSource()
    {
        // Discards any older error, so that the check below speaks only for alGenSources.
        _getError();
        _genSources(1, out var source);
        Check("alGenSources");
        // At the listener, so nothing is panned or faded by distance.
        _sourcei(source, AL_SOURCE_RELATIVE, 1);
        _source3f(source, AL_POSITION, 0f, 0f, 0f);
        Check("alSource");
        return source;
    }

    public void CreateBuffers(uint[] ids)
    {
        // OpenAL writes the new ids into the caller's array, whose length sets how many are made:
        // 8 for StreamingVoice's ring.
        _genBuffers(ids.Length, ids);
        Check("alGenBuffers");
    }

    public void Fill(uint buffer, short[] samples, int count, int rate)
    {
        // The size is in bytes, so 735 samples are passed as 1470. The count must not exceed the
        // array's length, because native code reads without bounds checks. OpenAL copies the data,
        // which lets StreamingVoice reuse one array for the silence and the samples after it.
        _bufferData(buffer, AL_FORMAT_MONO16, samples, count * sizeof(short), rate);
        Check("alBufferData");
    }

    public void Queue(uint source, uint buffer)
    {
        _queueBuffers(source, 1, ref buffer);
        Check("alSourceQueueBuffers");
    }

    public int Processed(uint source) => GetSource(source, AL_BUFFERS_PROCESSED);

    public uint Unqueue(uint source)
    {
        // OpenAL refuses this when no played buffer is waiting, and Check then throws, so callers
        // ask Processed first.
        _unqueueBuffers(source, 1, out var buffer);
        Check("alSourceUnqueueBuffers");
        return buffer;
    }

    public int Queued(uint source) => GetSource(source, AL_BUFFERS_QUEUED);

    /// <summary>
    /// A source that has never been played also reads as not playing, which is how the first Submit
    /// comes to start it.
    /// </summary>
    public bool IsPlaying(uint source) => GetSource(source, AL_SOURCE_STATE) == AL_PLAYING;

    private int GetSource(uint source, int param)
    {
        _getSourcei(source, param, out var value);
        Check("alGetSourcei");
        return value;
    }

    public void Play(uint source)
    {
        // Playing a source that is already playing restarts its queue from the beginning, so
        // StreamingVoice calls this only when IsPlaying was false.
        _play(source);
        Check("alSourcePlay");
    }

    public void Stop(uint source)
    {
        _stop(source);
        Check("alSourceStop");
    }

    public void Detach(uint source)
    {
        // Setting buffer 0 releases the whole queue at once, including buffers not yet played.
        _sourcei(source, AL_BUFFER, 0);
        Check("alSourcei");
    }

    public void DeleteBuffers(uint[] ids)
    {
        // OpenAL refuses to delete a buffer still attached to a source, hence Detach first.
        _deleteBuffers(ids.Length, ids);
        Check("alDeleteBuffers");
    }

    public void DeleteSource(uint source)
    {
        _deleteSources(1, ref source);
        Check("alDeleteSources");
    }

    public bool Connected
    {
        get
        {
            // Without the extension a loss cannot be seen, so an open device counts as connected;
            // a closed one gives false either way.
            if (!_reportsDisconnect || _device == IntPtr.Zero) return _device != IntPtr.Zero;
            _getIntegerv(_device, ALC_CONNECTED, 1, out var connected);
            return connected != 0;
        }
    }

    /// <summary>Lets go of the context and closes the device (the voice's source and buffers go first).</summary>
    public void Dispose()
    {
        if (_context != IntPtr.Zero)
        {
            // The order matters: a context should not be current when destroyed, and OpenAL will
            // not close a device that still has one. Zeroing each handle makes a second Dispose do
            // nothing.
            _makeContextCurrent(IntPtr.Zero);
            _destroyContext(_context);
            _context = IntPtr.Zero;
        }
        if (_device != IntPtr.Zero)
        {
            _closeDevice(_device);
            _device = IntPtr.Zero;
        }
    }
}

/// <summary>OpenAL found no sound device to open.</summary>
internal sealed class NoSoundDeviceException() : Exception("no sound device");
