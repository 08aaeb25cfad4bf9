using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Graphics;
using Zarvo.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// One GPU texture per sprite, made the first time the sprite is drawn and kept on the sprite, so
/// a frame looks it up without hashing. Pixels go up premultiplied, as the blend state expects.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly List<Texture2D> _made = new();
    private readonly List<Sprite> _owners = new();

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { XnaColor.White });
    }

    /// <summary>A single white pixel, for plain colour.</summary>
    public Texture2D White { get; }

    private readonly List<Sprite> _pending = new();

    /// <summary>Notes a sprite to have its texture made by <see cref="UploadPending"/>: call before a batch begins.</summary>
    public void Prepare(Sprite? sprite)
    {
        if (sprite is null || sprite.DeviceTexture is not null || _pending.Contains(sprite)) return;
        _pending.Add(sprite);
    }

    private Prepared?[] _ready = new Prepared?[16];

    /// <summary>
    /// Makes the textures noted since the last call. A scene's new pictures are drawn, premultiplied
    /// and measured on all cores at once (that touches nothing shared), then only uploaded here on
    /// the window's thread.
    /// </summary>
    public void UploadPending()
    {
        var count = _pending.Count;
        if (count == 0) return;
        if (count > 1)
        {
            if (_ready.Length < count) _ready = new Prepared?[Math.Max(count, _ready.Length * 2)];
            Parallel.For(0, count, i => _ready[i] = Ahead.TryRemove(_pending[i], out var ahead) ? ahead : TryReady(_pending[i]));
        }
        for (var i = 0; i < count; i++)
        {
            var sprite = _pending[i];
            if (sprite.DeviceTexture is not Texture2D t || t.IsDisposed || t.GraphicsDevice != _device) Upload(sprite, count > 1 ? _ready[i] : null);
            if (count > 1) _ready[i] = null;
        }
        _pending.Clear();
    }

    // Texels and coverage readied before the window's device existed, taken by the first uploads.
    private static readonly ConcurrentDictionary<Sprite, Prepared> Ahead = new();
    private static volatile bool s_aheadClosed;

    private sealed record Prepared(XnaColor[] Texels, Coverage Coverage);

    /// <summary>
    /// Draws a sprite's picture and readies its texels for upload on another core, before the
    /// window's device exists, so its first frame only copies them to the GPU.
    /// </summary>
    public static void PrepareAhead(Sprite sprite)
    {
        if (s_aheadClosed || sprite.DeviceTexture is not null || Ahead.ContainsKey(sprite)) return;
        if (TryReady(sprite) is not { } ready || !Ahead.TryAdd(sprite, ready)) return;
        // Closed while this one was readied: nobody will take it, so it must not stay.
        if (s_aheadClosed) Ahead.TryRemove(sprite, out _);
    }

    /// <summary>Forgets what was readied ahead and not uploaded (pictures the first frame did not show), and readies no more.</summary>
    public static void DropPreparedAhead()
    {
        s_aheadClosed = true;
        Ahead.Clear();
    }

    /// <summary>A picture that fails here is left alone: it fails again at its upload, which reports it.</summary>
    private static Prepared? TryReady(Sprite sprite)
    {
        try { return Ready(sprite); }
        catch (Exception) { return null; }
    }

    private static Prepared Ready(Sprite sprite)
    {
        var src = sprite.Pixels;
        var data = new XnaColor[sprite.Width * sprite.Height];
        for (var i = 0; i < data.Length; i++)
        {
            var o = i * 4;
            data[i] = XnaColor.FromNonPremultiplied(src[o], src[o + 1], src[o + 2], src[o + 3]);
        }
        return new Prepared(data, Coverage.Of(src, sprite.Width, sprite.Height));
    }

    public Texture2D Get(Sprite? sprite)
    {
        if (sprite is null) return White;
        if (sprite.DeviceTexture is Texture2D t && !t.IsDisposed && t.GraphicsDevice == _device) return t;
        return Upload(sprite, null);
    }

    private Texture2D Upload(Sprite sprite, Prepared? ready)
    {
        // Drawn while still being readied on another core: that work is waited for, not done twice.
        if (_readying.Remove(sprite, out var readying)) ready ??= readying.GetAwaiter().GetResult();
        var prepared = ready ?? (Ahead.TryRemove(sprite, out var ahead) ? ahead : Ready(sprite));
        var texture = new Texture2D(_device, sprite.Width, sprite.Height, false, SurfaceFormat.Color);
        texture.SetData(prepared.Texels);
        texture.Tag = prepared.Coverage;
        // Making a texture binds it behind the device's back; forget what the device thinks is
        // bound so the next draw binds its own texture again instead of drawing with this one.
        _device.Textures[0] = null;
        sprite.DeviceTexture = texture;
        _made.Add(texture);
        _owners.Add(sprite);
        return texture;
    }

    /// <summary>Where a sprite's texture has visible pixels (null for textures made elsewhere).</summary>
    public static Coverage? CoverageOf(Texture2D texture) => texture.Tag as Coverage;

    /// <summary>Whether every pixel of the texture is opaque; the plain white texture is.</summary>
    public static bool IsOpaque(Texture2D texture) => texture.Tag is Coverage { Opaque: true } || (texture.Width == 1 && texture.Height == 1 && texture.Tag is null);

    // A texture made ahead a band of rows at a time: given to its sprite once whole.
    private sealed class Partial(Sprite sprite, Task<Prepared?> ready)
    {
        public Sprite Sprite { get; } = sprite;
        public Task<Prepared?> Ready { get; } = ready;
        public Texture2D? Texture;
        public int Row;
    }

    private Partial? _partial;

    // Pictures whose texels are being drawn and premultiplied on other cores, for their upload ahead:
    // drawing a large picture takes longer than a frame, so the window's thread only copies them up.
    private readonly Dictionary<Sprite, Task<Prepared?>> _readying = new();

    /// <summary>Starts readying <paramref name="sprite"/>'s texels on another core for a later <see cref="UploadAhead"/>.</summary>
    public void ReadyAhead(Sprite sprite)
    {
        if (sprite.DeviceTexture is not null || _partial?.Sprite == sprite || _readying.ContainsKey(sprite)) return;
        _readying.Add(sprite, Task.Run(() => TryReady(sprite)));
    }

    /// <summary>Pictures readied or being readied ahead and not uploaded yet.</summary>
    public int ReadyingAhead => _readying.Count;

    /// <summary>Forgets what was readied ahead for pictures that <paramref name="stillWanted"/> no longer lists (unloaded, or drawn meanwhile).</summary>
    public void ForgetReadiedExcept(List<Sprite> stillWanted)
    {
        if (_readying.Count == 0) return;
        List<Sprite>? gone = null;
        foreach (var sprite in _readying.Keys) if (!stillWanted.Contains(sprite)) (gone ??= new()).Add(sprite);
        if (gone is not null) foreach (var sprite in gone) _readying.Remove(sprite);
    }

    /// <summary>
    /// Makes <paramref name="sprite"/>'s texture ahead of its first draw, about <paramref name="texels"/>
    /// at a time, once its pixels are readied on another core: true once it has one. The sprite gets
    /// the texture only whole; drawn before that, it is made at once as always. Call outside a batch.
    /// </summary>
    public bool UploadAhead(Sprite sprite, int texels)
    {
        if (sprite.DeviceTexture is Texture2D t && !t.IsDisposed && t.GraphicsDevice == _device)
        {
            if (_partial?.Sprite == sprite) DropPartial();
            return true;
        }
        if (_partial is not null && _partial.Sprite != sprite) DropPartial();
        // The picture is readied on another core (started ahead when it could be) and goes up once ready.
        if (_partial is null)
        {
            if (!_readying.Remove(sprite, out var readying)) readying = Task.Run(() => TryReady(sprite));
            _partial = new Partial(sprite, readying);
        }
        var partial = _partial;
        if (!partial.Ready.IsCompleted) return false;
        // A picture that cannot be readied is left for its first draw, which reports it.
        if (partial.Ready.Result is not { } prepared)
        {
            _partial = null;
            return true;
        }
        partial.Texture ??= new Texture2D(_device, sprite.Width, sprite.Height, false, SurfaceFormat.Color);
        var rows = Math.Clamp(texels / Math.Max(1, sprite.Width), 1, sprite.Height - partial.Row);
        partial.Texture.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, partial.Row, sprite.Width, rows), prepared.Texels, partial.Row * sprite.Width, rows * sprite.Width);
        _device.Textures[0] = null;
        partial.Row += rows;
        if (partial.Row < sprite.Height) return false;
        partial.Texture.Tag = prepared.Coverage;
        sprite.DeviceTexture = partial.Texture;
        _made.Add(partial.Texture);
        _owners.Add(sprite);
        _partial = null;
        return true;
    }

    private void DropPartial()
    {
        _partial?.Texture?.Dispose();
        _partial = null;
    }

    public void Dispose()
    {
        DropPartial();
        _readying.Clear();
        foreach (var s in _owners) s.DeviceTexture = null;
        foreach (var t in _made) t.Dispose();
        _made.Clear();
        _owners.Clear();
        White.Dispose();
    }
}

/// <summary>The rows and columns of a picture that have any visible pixel, and whether all of it is opaque.</summary>
public sealed class Coverage
{
    public int Left, Top, Right, Bottom;
    public bool Empty;
    public bool Opaque;

    /// <summary>The picture's height in texels.</summary>
    public int Height;

    /// <summary>The longest run of rows opaque across the whole width (the solid foot of a hill strip): its first row and length.</summary>
    public int OpaqueRowFirst, OpaqueRows;

    public static Coverage Of(byte[] rgba, int width, int height)
    {
        var c = new Coverage { Left = width, Top = height, Right = -1, Bottom = -1, Opaque = true, Height = height };
        var run = 0;
        for (var y = 0; y < height; y++)
        {
            var row = y * width * 4;
            var rowOpaque = true;
            for (var x = 0; x < width; x++)
            {
                var a = rgba[row + x * 4 + 3];
                if (a != 255) c.Opaque = rowOpaque = false;
                if (a == 0) continue;
                if (x < c.Left) c.Left = x;
                if (x > c.Right) c.Right = x;
                if (y < c.Top) c.Top = y;
                if (y > c.Bottom) c.Bottom = y;
            }
            run = rowOpaque ? run + 1 : 0;
            if (run > c.OpaqueRows)
            {
                c.OpaqueRows = run;
                c.OpaqueRowFirst = y - run + 1;
            }
        }
        c.Empty = c.Right < 0;
        c.Cells = UsedCells(rgba, width, height, out c.UsedFraction);
        c.OpaqueCells = OpaqueCellsOf(rgba, width, height);
        return c;
    }

    /// <summary>
    /// Which cells of <see cref="CellSize"/> texels, row by row, are opaque in every texel (what is
    /// drawn behind them does not show). Null when there is none, or when the picture is not a
    /// whole number of cells.
    /// </summary>
    public bool[]? OpaqueCells;

    private static bool[]? OpaqueCellsOf(byte[] rgba, int width, int height)
    {
        if (width % CellSize != 0 || height % CellSize != 0) return null;
        int across = width / CellSize, down = height / CellSize;
        var cells = new bool[across * down];
        var any = false;
        for (var cy = 0; cy < down; cy++)
        {
            for (var cx = 0; cx < across; cx++)
            {
                var opaque = true;
                for (var y = cy * CellSize; y < (cy + 1) * CellSize && opaque; y++)
                {
                    for (var x = cx * CellSize; x < (cx + 1) * CellSize && opaque; x++) opaque = rgba[(y * width + x) * 4 + 3] == 255;
                }
                cells[cy * across + cx] = opaque;
                any |= opaque;
            }
        }
        return any ? cells : null;
    }

    /// <summary>Texels on a side of a cell of <see cref="Cells"/>.</summary>
    public const int CellSize = 8;

    /// <summary>
    /// Which cells of <see cref="CellSize"/> texels, row by row, a drawing of the picture needs: those
    /// with a visible texel within one texel of them (linear filtering reaches that far), the edges
    /// wrapping round as a repeated picture's do. Null when the picture is not a whole number of cells.
    /// </summary>
    public bool[]? Cells;

    /// <summary>The share of the cells that are used.</summary>
    public float UsedFraction = 1f;

    private static bool[]? UsedCells(byte[] rgba, int width, int height, out float fraction)
    {
        fraction = 1f;
        if (width % CellSize != 0 || height % CellSize != 0) return null;
        int across = width / CellSize, down = height / CellSize;
        var cells = new bool[across * down];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (rgba[(y * width + x) * 4 + 3] == 0) continue;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var cx = (x + dx + width) % width / CellSize;
                        var cy = (y + dy + height) % height / CellSize;
                        cells[cy * across + cx] = true;
                    }
                }
            }
        }
        var used = 0;
        foreach (var u in cells) if (u) used++;
        fraction = used / (float)cells.Length;
        return cells;
    }
}
