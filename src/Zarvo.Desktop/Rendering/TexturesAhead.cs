using System.Diagnostics;
using Zarvo.Platform;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// Makes the textures of pictures loaded ahead of a scene (the next one, home, a mode the player
/// points at) a few each frame, while the running scene plays: the new scene's first frame then
/// draws them rather than uploading them all at once. Called before a frame's drawing begins.
/// </summary>
public sealed class TexturesAhead
{
    private readonly TextureCache _textures;
    private readonly List<Sprite> _waiting = new();
    private int _next;
    private int _seenLoads = -1;

    public TexturesAhead(TextureCache textures) => _textures = textures;

    /// <summary>Most time a frame gives to it.</summary>
    public TimeSpan Budget { get; set; } = TimeSpan.FromMilliseconds(2);

    /// <summary>Most pixels a frame copies to the GPU (a large picture goes up in bands over several frames).</summary>
    public int TexelsPerFrame { get; set; } = 128 * 1024;

    /// <summary>How many of the next pictures are readied on other cores at once.</summary>
    public int ReadyAheadCount { get; set; } = 6;

    /// <summary>Pictures still without a texture, as of the last asset load.</summary>
    public int Waiting => _waiting.Count - _next;

    public void Run(Engine engine)
    {
        if (engine.Assets.LoadCount != _seenLoads)
        {
            // New pictures came in: look again (only in a frame that loaded something).
            _seenLoads = engine.Assets.LoadCount;
            _waiting.Clear();
            _next = 0;
            foreach (var sprite in engine.Assets.Loaded<Sprite>()) if (sprite.DeviceTexture is null) _waiting.Add(sprite);
            _textures.ForgetReadiedExcept(_waiting);
        }
        if (_next >= _waiting.Count) return;
        // The next few are drawn on other cores while these go up.
        for (var i = _next; i < _waiting.Count && i < _next + ReadyAheadCount; i++) _textures.ReadyAhead(_waiting[i]);
        var start = Stopwatch.GetTimestamp();
        var texels = TexelsPerFrame;
        while (_next < _waiting.Count && texels > 0)
        {
            var sprite = _waiting[_next];
            if (sprite.DeviceTexture is null)
            {
                var band = Math.Min(texels, sprite.Width * sprite.Height);
                bool done;
                // A picture that cannot be made is left for its first draw, which reports it.
                try { done = _textures.UploadAhead(sprite, band); }
                catch (Exception) { done = true; }
                if (!done) return;
                texels -= band;
            }
            _next++;
            if (Stopwatch.GetElapsedTime(start) >= Budget) break;
        }
    }
}
