using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// Collects textured quads with any affine placement (rotation, mirroring, shear from a tilted
/// camera) and draws them in as few calls as the texture changes allow. Positions are logical
/// screen pixels. Nothing is allocated per frame.
/// </summary>
public sealed class QuadBatch : IDisposable
{
    private const int MaxQuads = 4096;
    private readonly GraphicsDevice _device;
    private readonly SpriteEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private int _quads;
    private bool _effectApplied;
    private DimFold _fold;
    private Texture2D? _texture;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private readonly int _width;
    private readonly int _height;
    private int _clipLeft;
    private int _clipTop;
    private int _clipRight;
    private int _clipBottom;
    private bool _scissorOn;

    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <summary>Repeats sideways only: backdrops scroll horizontally, and a vertical wrap would bleed the top row into the bottom.</summary>
    private static readonly SamplerState WrapAcross = new()
    {
        Filter = TextureFilter.Linear,
        AddressU = TextureAddressMode.Wrap,
        AddressV = TextureAddressMode.Clamp,
        AddressW = TextureAddressMode.Clamp,
    };

    /// <summary>Repeats both ways, for tiled sprites taller than one tile.</summary>
    private static readonly SamplerState WrapBoth = SamplerState.LinearWrap;

    public QuadBatch(GraphicsDevice device, int width, int height)
    {
        _device = device;
        _width = width;
        _height = height;
        _clipRight = width;
        _clipBottom = height;
        // The effect SpriteBatch draws with: the controls are drawn through it too, so one
        // shader is compiled for both at the first frame. Its projection follows the viewport,
        // which is the logical screen's (the screen's target, or a back buffer of that size).
        _effect = new SpriteEffect(device);
        for (int q = 0, v = 0, i = 0; q < MaxQuads; q++, v += 4)
        {
            _indices[i++] = (short)v;
            _indices[i++] = (short)(v + 1);
            _indices[i++] = (short)(v + 2);
            _indices[i++] = (short)(v + 1);
            _indices[i++] = (short)(v + 3);
            _indices[i++] = (short)(v + 2);
        }
    }

    /// <summary>
    /// The dim folded into what is drawn (see <see cref="FoldEffect"/>); the default folds nothing.
    /// Changing it draws what is batched first.
    /// </summary>
    public DimFold Fold
    {
        get => _fold;
        set
        {
            if (value == _fold) return;
            Flush();
            _fold = value;
            _effectApplied = false;
        }
    }

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin()
    {
        _quads = 0;
        _texture = null;
        _effectApplied = false;
        DrawCalls = 0;
        _clipLeft = 0;
        _clipTop = 0;
        _clipRight = _width;
        _clipBottom = _height;
        _scissorOn = false;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
    }

    /// <summary>
    /// Draws what follows only into the rows from <paramref name="top"/> to before <paramref name="bottom"/>
    /// (the others are hidden by what is drawn later). The pixels drawn are exactly those drawn
    /// without it: the scissor leaves every quad's own geometry and sampling alone.
    /// </summary>
    public void ClipRows(int top, int bottom) => Clip(0, top, _width, bottom);

    /// <summary>Draws what follows only into the pixels from (<paramref name="left"/>, <paramref name="top"/>) to before (<paramref name="right"/>, <paramref name="bottom"/>), as <see cref="ClipRows"/> does.</summary>
    public void Clip(int left, int top, int right, int bottom)
    {
        if (left == _clipLeft && top == _clipTop && right == _clipRight && bottom == _clipBottom) return;
        Flush();
        _clipLeft = left;
        _clipTop = top;
        _clipRight = right;
        _clipBottom = bottom;
    }

    /// <summary>A quad: the unit square (texture space, y down) placed by <paramref name="place"/>.</summary>
    public void Draw(Texture2D texture, bool wrap, in Matrix3x2 place, Vector4 uv, XnaColor premultiplied)
    {
        var tl = new Vector2(place.M31, place.M32);
        var across = new Vector2(place.M11, place.M12);
        var down = new Vector2(place.M21, place.M22);
        Draw(texture, wrap, tl, tl + across, tl + down, tl + across + down, uv, premultiplied, premultiplied);
    }

    /// <summary>A quad from four corners: top-left, top-right, bottom-left, bottom-right.</summary>
    public void Draw(Texture2D texture, bool wrap, Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br, Vector4 uv, XnaColor topColor, XnaColor bottomColor) =>
        Draw(texture, SamplerFor(wrap, uv), tl, tr, bl, br, uv, topColor, bottomColor);

    /// <summary>How a quad with these texture coordinates samples its texture: pieces of a quad keep the whole's.</summary>
    public static SamplerState SamplerFor(bool wrap, Vector4 uv) =>
        !wrap ? SamplerState.LinearClamp : RepeatsDown(uv) ? WrapBoth : WrapAcross;

    /// <summary>Texture coordinates that reach beyond the picture's height: a repeating quad then wraps downwards too.</summary>
    public static bool RepeatsDown(Vector4 uv) => uv.Y < 0 || uv.W > 1 || uv.Y > 1 || uv.W < 0;

    /// <summary>A quad from four corners, sampled as given.</summary>
    public void Draw(Texture2D texture, SamplerState sampler, Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br, Vector4 uv, XnaColor topColor, XnaColor bottomColor)
    {
        if (!ReferenceEquals(texture, _texture) || !ReferenceEquals(sampler, _sampler) || _quads == MaxQuads)
        {
            Flush();
            _texture = texture;
            _sampler = sampler;
        }
        var v = _quads * 4;
        _vertices[v] = new VertexPositionColorTexture(new XnaVector3(tl.X, tl.Y, 0), topColor, new XnaVector2(uv.X, uv.Y));
        _vertices[v + 1] = new VertexPositionColorTexture(new XnaVector3(tr.X, tr.Y, 0), topColor, new XnaVector2(uv.Z, uv.Y));
        _vertices[v + 2] = new VertexPositionColorTexture(new XnaVector3(bl.X, bl.Y, 0), bottomColor, new XnaVector2(uv.X, uv.W));
        _vertices[v + 3] = new VertexPositionColorTexture(new XnaVector3(br.X, br.Y, 0), bottomColor, new XnaVector2(uv.Z, uv.W));
        _quads++;
    }

    public void Flush()
    {
        if (_quads == 0 || _texture is null) return;
        // The effect's settings are the same for the whole batch: apply it once, then only the
        // texture and its sampler change from draw to draw.
        if (!_effectApplied)
        {
            if (_fold.Folds) _fold.Effect!.Apply(_fold);
            else _effect.CurrentTechnique.Passes[0].Apply();
            _effectApplied = true;
        }
        _device.Textures[0] = _texture;
        _device.SamplerStates[0] = _sampler;
        ApplyClip();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        DrawCalls++;
        _quads = 0;
    }

    private void ApplyClip()
    {
        if (_clipLeft <= 0 && _clipTop <= 0 && _clipRight >= _width && _clipBottom >= _height)
        {
            if (!_scissorOn) return;
            _device.RasterizerState = RasterizerState.CullNone;
            _scissorOn = false;
            return;
        }
        _device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(_clipLeft, _clipTop, _clipRight - _clipLeft, _clipBottom - _clipTop);
        if (_scissorOn) return;
        _device.RasterizerState = Scissored;
        _scissorOn = true;
    }

    public void End()
    {
        Flush();
        if (!_scissorOn) return;
        _device.RasterizerState = RasterizerState.CullNone;
        _scissorOn = false;
    }

    public void Dispose() => _effect.Dispose();
}
