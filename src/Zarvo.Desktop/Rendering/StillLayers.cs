using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Zarvo.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// The first items of the world's draw list that have not changed for a few frames (the menu's
/// sky, moon and searchlights; a whole level while it is paused), kept as one picture of the
/// screen: drawn into it once, then copied texel for texel each frame instead of drawn again.
/// The copy costs one screen of fragments, so only layers that cost clearly more are kept.
/// </summary>
public sealed class StillLayers : IDisposable
{
    private const int Width = (int)Platform.Camera.ScreenWidth;
    private const int Height = (int)Platform.Camera.ScreenHeight;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _copy;
    private readonly StillItems _items = new();
    private RenderTarget2D? _picture;
    private XnaRect[] _pieces = new XnaRect[StillControls.MostOutside(16)];

    public StillLayers(GraphicsDevice device)
    {
        _device = device;
        _copy = new SpriteBatch(device);
    }

    /// <inheritdoc cref="StillItems.Use"/>
    public int Use(ReadOnlySpan<DrawItem> items, int[] clipTop, int[] clipBottom, XnaColor background, ItemClips? clips = null, DimFold fold = default) =>
        _items.Use(items, clipTop, clipBottom, background, clips, fold);

    /// <summary>Starts drawing into the picture, cleared to the background.</summary>
    public void BeginBaking(XnaColor background)
    {
        _picture ??= new RenderTarget2D(_device, Width, Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _device.SetRenderTarget(_picture);
        _device.Clear(background);
    }

    /// <summary>Goes back to the frame's target (null: the back buffer).</summary>
    public void EndBaking(RenderTarget2D? target) => _device.SetRenderTarget(target);

    /// <summary>Copies the picture over the current target, texel for texel, but for <paramref name="hidden"/> (drawn over later).</summary>
    public void Show(ReadOnlySpan<XnaRect> hidden = default)
    {
        var screen = new XnaRect(0, 0, Width, Height);
        var need = StillControls.MostOutside(hidden.Length);
        if (_pieces.Length < need) _pieces = new XnaRect[Math.Max(need, _pieces.Length * 2)];
        var n = hidden.IsEmpty ? 1 : StillControls.Outside(hidden, screen, _pieces);
        if (hidden.IsEmpty) _pieces[0] = screen;
        _copy.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (var i = 0; i < n; i++) _copy.Draw(_picture, _pieces[i], _pieces[i], XnaColor.White);
        _copy.End();
    }

    public void Dispose()
    {
        _copy.Dispose();
        _picture?.Dispose();
    }
}
