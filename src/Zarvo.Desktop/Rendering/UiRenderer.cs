using System.Numerics;
using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Zarvo.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// Draws the on-screen controls of an engine over the world: images and panels (nine-sliced when
/// the sprite has a border), texts with outline or shadow, the look of each control's state and a
/// ring around the focused control.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly SpriteBatch _batch;
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly Sprite _focusRing;
    private readonly TextLayout _layout = new();
    private readonly StillControls? _still;
    private readonly List<int> _chosen = new();
    private XnaRect[] _bounds = new XnaRect[64];
    private XnaRect[] _cores = new XnaRect[64];
    private int[] _order = new int[64];
    private long[] _areas = new long[64];
    private XnaRect[] _holes = new XnaRect[16];
    private XnaRect[] _near = new XnaRect[16];
    private XnaRect[] _rects = new XnaRect[StillControls.MostOutside(16)];
    private readonly ConditionalWeakTable<Sprite, Task<OpaqueCore>> _coreOf = new();
    private bool _ready;
    private int _holeCount;
    private FoldEffect? _foldEffect;
    private bool _foldTried;
    private readonly ConditionalWeakTable<Sprite, StrongBox<XnaColor?>> _uniformOf = new();
    private int _dim = -1;
    private int _card = -1;
    private readonly ConditionalWeakTable<Sprite, StrongBox<(Vector4 Top, Vector4 Bottom)?>> _middleOf = new();
    private DimFold _fold;
    private bool _batchFolded;

    private static readonly XnaRect ScreenRect = new(0, 0, (int)Platform.Camera.ScreenWidth, (int)Platform.Camera.ScreenHeight);
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <param name="keepStill">keep pictures of controls that stay the same (see <see cref="StillControls"/>)</param>
    /// <param name="foldDims">fold the dim of the topmost pop-up into what lies beneath it (see <see cref="FoldEffect"/>) rather than draw it over the whole screen</param>
    public UiRenderer(SpriteBatch batch, TextureCache textures, FontLibrary fonts, bool keepStill = false, bool foldDims = false)
    {
        _batch = batch;
        if (keepStill) _still = new StillControls(batch.GraphicsDevice);
        if (foldDims) _foldEffect = FoldEffect.TryCreate(batch.GraphicsDevice);
        _textures = textures;
        _fonts = fonts;
        _focusRing = MakeFocusRing();
    }

    private static Sprite MakeFocusRing()
    {
        var recipe = new ShapeRecipe { Width = 48, Height = 48, Border = new Vector4(20) };
        recipe.Shapes.Add(new Shape
        {
            Kind = ShapeKind.Rect,
            X = 4,
            Y = 4,
            W = 40,
            H = 40,
            CornerRadii = new Vector4(14),
            Fill = null,
            Stroke = Paint.Solid(Color.FromBytes(255, 214, 64)),
            StrokeWidth = 5,
        });
        return new Sprite("ui/focus-ring", recipe);
    }

    /// <summary>
    /// Lays out the controls and makes their textures, and draws the pictures of the still
    /// controls that need it (into their own target, then back to <paramref name="target"/>, null
    /// for the back buffer: call it before the frame is cleared); returns the topmost control whose
    /// picture covers the whole screen opaquely (nothing beneath it shows), or -1.
    /// </summary>
    public int PrepareAndFindCover(Engine engine, RenderTarget2D? target = null)
    {
        _ready = false;
        _holeCount = 0;
        _dim = -1;
        _card = -1;
        _fold = default;
        var ui = engine.Services.Get<UiSystem>();
        if (ui is null) return -1;
        ui.Refresh();
        var elements = ui.Elements;
        if (elements.Count == 0) return -1;
        // New pictures are uploaded before the batch begins, never in the middle of it.
        _textures.Prepare(_focusRing);
        for (var i = 0; i < elements.Count; i++) _textures.Prepare(elements[i].ImageSprite);
        _textures.UploadPending();
        var cover = -1;
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            if (Covers(elements[i])) { cover = i; break; }
        }
        if (_foldEffect is not null) FindDim(elements, Math.Max(0, cover), target);
        if (_still is not null) FindPatches(elements, Math.Max(0, cover), target);
        _ready = _still is not null;
        _holeCount = _ready ? Holes() : 0;
        return cover;
    }

    /// <summary>
    /// The dim folded into everything drawn beneath it this frame (the world, the background and
    /// the controls under it; known once <see cref="PrepareAndFindCover"/> ran), or none.
    /// </summary>
    public DimFold Fold => _fold;

    /// <summary>
    /// The topmost control from <paramref name="first"/> up that lays one colour over the whole
    /// screen (a pop-up's dim): it becomes the frame's fold and is not drawn as a quad.
    /// </summary>
    private void FindDim(IReadOnlyList<UiElement> elements, int first, RenderTarget2D? target)
    {
        for (var i = elements.Count - 1; i >= first; i--)
        {
            if (UniformOver(elements[i]) is not { } color) continue;
            if (!FoldWorks(target)) return;
            var tint = WorldRenderer.ToXna(elements[i].ImageColor);
            // The sprite shader's colour, texel times tint, as the blend takes it.
            var alpha = color.A / 255f * (tint.A / 255f);
            if (alpha <= 0f || alpha >= 1f) return;
            _dim = i;
            _fold = new DimFold(_foldEffect!, 1f - alpha, new Vector3(
                color.R / 255f * (tint.R / 255f), color.G / 255f * (tint.G / 255f), color.B / 255f * (tint.B / 255f)));
            FindCard(elements);
            return;
        }
    }

    /// <summary>
    /// Whether the fold's shaders build on this machine's GL, found by drawing with them once, off
    /// screen, the first time a dim is to be folded (then back to <paramref name="target"/>). If
    /// they do not, dims are drawn as quads from then on.
    /// </summary>
    private bool FoldWorks(RenderTarget2D? target)
    {
        if (_foldTried) return _foldEffect is not null;
        _foldTried = true;
        var device = _batch.GraphicsDevice;
        try
        {
            using var probe = new RenderTarget2D(device, 1, 1);
            device.SetRenderTarget(probe);
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone, _foldEffect!.With(default));
            _batch.Draw(_textures.White, new XnaRect(0, 0, 1, 1), XnaColor.White);
            _batch.End();
        }
        catch (InvalidOperationException)
        {
            _foldEffect!.Dispose();
            _foldEffect = null;
        }
        finally
        {
            device.SetRenderTarget(target);
        }
        return _foldEffect is not null;
    }

    /// <summary>
    /// A translucent nine-sliced card drawn straight over the folded dim, whose middle is one
    /// colour across and runs evenly from top to bottom: its middle is folded in too.
    /// </summary>
    private void FindCard(IReadOnlyList<UiElement> elements)
    {
        var i = _dim + 1;
        while (i < elements.Count && (elements[i].Tucked || !DrawsAnything(elements[i], i))) i++;
        if (i >= elements.Count) return;
        var e = elements[i];
        if (e.Image is not { } image || image.fillAmount < 1f || image.preserveAspect || e.ImageSprite is not { } sprite || sprite.Border == Vector4.Zero) return;
        var b = sprite.Border;
        if (b.X != MathF.Floor(b.X) || b.Y != MathF.Floor(b.Y) || b.Z != MathF.Floor(b.Z) || b.W != MathF.Floor(b.W)) return;
        Slices(sprite, e.Rect.TopDown(), out var sx, out var sy, out var dx, out var dy);
        // The middle's edges on whole pixels: the shader's box then holds the very pixels the middle would fill.
        if (sx[2] <= sx[1] || sy[2] <= sy[1] || dx[2] <= dx[1] || dy[2] <= dy[1]) return;
        if (dx[1] != MathF.Floor(dx[1]) || dx[2] != MathF.Floor(dx[2]) || dy[1] != MathF.Floor(dy[1]) || dy[2] != MathF.Floor(dy[2])) return;
        if (_middleOf.GetValue(sprite, MiddleOf).Value is not { } middle) return;
        var tint = Unit(WorldRenderer.ToXna(e.ImageColor));
        var top = middle.Top * tint;
        var bottom = middle.Bottom * tint;
        if (top.W >= 1f && bottom.W >= 1f) return;
        _card = i;
        _fold = new DimFold(_fold, new Vector4(dx[1], dy[1], dx[2], dy[2]), _fold.Under(top), _fold.Under(bottom));
    }

    private static Vector4 Unit(XnaColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// The premultiplied colours a nine-sliced picture's middle is sampled with at its top and
    /// bottom edges, when it is one colour across (with the texels filtering reads beside it) and
    /// runs down evenly, each row within a level and a half of the straight line between.
    /// </summary>
    private static readonly ConditionalWeakTable<Sprite, StrongBox<(Vector4 Top, Vector4 Bottom)?>>.CreateValueCallback MiddleOf = sprite =>
    {
        var none = new StrongBox<(Vector4, Vector4)?>(null);
        var b = sprite.Border;
        int w = sprite.Width, h = sprite.Height;
        int x0 = (int)b.X, y0 = (int)b.Y, x1 = w - (int)b.Z, y1 = h - (int)b.W;
        if (x1 <= x0 || y1 <= y0) return none;
        var px = sprite.Pixels;
        Vector4 Texel(int x, int y)
        {
            var o = (Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)) * 4;
            return Unit(XnaColor.FromNonPremultiplied(px[o], px[o + 1], px[o + 2], px[o + 3]));
        }
        for (var y = y0 - 1; y <= y1; y++)
        {
            var first = Texel(x0 - 1, y);
            for (var x = x0; x <= x1; x++)
            {
                if (Texel(x, y) != first) return none;
            }
        }
        var top = (Texel(x0, y0 - 1) + Texel(x0, y0)) * 0.5f;
        var bottom = (Texel(x0, y1 - 1) + Texel(x0, y1)) * 0.5f;
        for (var y = y0 - 1; y <= y1; y++)
        {
            var line = Vector4.Lerp(top, bottom, (y + 0.5f - y0) / (y1 - y0));
            var off = Vector4.Abs(Texel(x0, y) - line);
            if (MathF.Max(MathF.Max(off.X, off.Y), MathF.Max(off.Z, off.W)) > 1.5f / 255f) return none;
        }
        return new StrongBox<(Vector4, Vector4)?>((top, bottom));
    };

    /// <summary>The premultiplied colour a control's image lays over the whole screen, when it is one colour everywhere.</summary>
    private XnaColor? UniformOver(in UiElement e)
    {
        if (e.Tucked || e.Image is not { } image || image.fillAmount < 1f || image.preserveAspect || e.ImageColor.a <= 0f) return null;
        var r = e.Rect.TopDown();
        var d = ToRect(r);
        if (d.X > 0 || d.Y > 0 || d.Right < ScreenRect.Right || d.Bottom < ScreenRect.Bottom) return null;
        var sprite = e.ImageSprite;
        if (sprite is null) return XnaColor.White;
        return _uniformOf.GetValue(sprite, UniformColor).Value;
    }

    private static readonly ConditionalWeakTable<Sprite, StrongBox<XnaColor?>>.CreateValueCallback UniformColor = sprite =>
    {
        var px = sprite.Pixels;
        if (px.Length < 4) return new StrongBox<XnaColor?>(null);
        for (var i = 4; i < px.Length; i += 4)
        {
            if (px[i] != px[0] || px[i + 1] != px[1] || px[i + 2] != px[2] || px[i + 3] != px[3]) return new StrongBox<XnaColor?>(null);
        }
        // As the texture holds it.
        return new StrongBox<XnaColor?>(XnaColor.FromNonPremultiplied(px[0], px[1], px[2], px[3]));
    };

    /// <summary>Starts a batch of controls, drawn with the frame's fold when <paramref name="folded"/>.</summary>
    private void Begin(RasterizerState rasterizer, bool folded)
    {
        _batchFolded = folded;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, rasterizer,
            folded ? _fold.Effect!.With(_fold) : null);
    }

    /// <summary>Whether the control at <paramref name="index"/> lies beneath the folded dim.</summary>
    private bool Beneath(int index) => index < _dim;

    /// <summary>
    /// The parts of the screen this frame's kept control pictures fill opaquely (known once
    /// <see cref="PrepareAndFindCover"/> ran): nothing drawn beneath them there shows.
    /// </summary>
    public ReadOnlySpan<XnaRect> KeptAreas => _holes.AsSpan(0, _holeCount);

    private bool Covers(in UiElement e)
    {
        if (e.Tucked || e.Image is not { } image || e.ImageColor.a < 1f || image.fillAmount < 1f) return false;
        var sprite = e.ImageSprite;
        if (sprite is not null && (image.preserveAspect || !TextureCache.IsOpaque(_textures.Get(sprite)))) return false;
        var r = e.Rect.TopDown();
        return r.x <= 0 && r.y <= 0 && r.x + r.width >= Platform.Camera.ScreenWidth && r.y + r.height >= Platform.Camera.ScreenHeight;
    }

    /// <summary>Draws the controls from <paramref name="first"/> up (those below it are hidden); call <see cref="PrepareAndFindCover"/> first.</summary>
    public void Draw(Engine engine, int first = 0)
    {
        var ui = engine.Services.Get<UiSystem>();
        if (ui is null) return;
        var elements = ui.Elements;
        if (elements.Count == 0) return;
        var holes = _holeCount;
        if (holes > 0)
        {
            // The kept pictures first: nothing drawn before or after them shows through.
            var picture = _still!.Picture;
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            for (var h = 0; h < holes; h++) _batch.Draw(picture, _holes[h], _holes[h], XnaColor.White);
            _batch.End();
        }
        Begin(RasterizerState.CullNone, Beneath(Math.Max(0, first)));
        for (var i = Math.Max(0, first); i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Tucked) continue;
            if (_batchFolded != Beneath(i))
            {
                _batch.End();
                Begin(RasterizerState.CullNone, Beneath(i));
            }
            if (holes == 0 || !DrawsAnything(e, i) || !ClipsAround(e, i, holes)) DrawControl(e, i);
        }
        _batch.End();
    }

    /// <summary>Whether a control draws anything at all (a bare group, a clear image or the folded dim does not): such ones need no pieces.</summary>
    private bool DrawsAnything(in UiElement e, int index) =>
        (e.Image is { fillAmount: > 0f } && e.ImageColor.a > 0f && index != _dim)
        || (e.Text is { } t && t.color.a > 0f && !string.IsNullOrEmpty(t.text))
        || e.Control is InputField { CaretVisible: true } or { HasFocus: true, interactable: true };

    /// <summary>Draws the control at <paramref name="index"/>; the folded dim's image is not drawn, it is in what lies beneath.</summary>
    private void DrawControl(in UiElement e, int index)
    {
        var rect = e.Rect.TopDown();
        if (e.Image is { } image && index != _dim) DrawImage(e, image, rect, index == _card);
        if (e.Text is { } text) DrawText(text, rect);
        if (e.Control is InputField { CaretVisible: true } field) DrawCaret(field);
        if (e.Control is { HasFocus: true, interactable: true }) DrawFocus(rect);
    }

    /// <summary>
    /// Draws a control that reaches into kept pictures only around them, through scissor
    /// rectangles (each pixel still drawn by the same quads); false when it reaches none.
    /// </summary>
    private bool ClipsAround(in UiElement e, int index, int holes)
    {
        var bounds = _bounds[index];
        var n = 0;
        for (var h = 0; h < holes; h++)
        {
            if (_holes[h].Intersects(bounds)) _near[n++] = _holes[h];
        }
        if (n == 0) return false;
        for (var h = 0; h < n; h++)
        {
            // Wholly inside a picture: nothing of it shows.
            if (_near[h].Contains(bounds)) return true;
        }
        var rects = _rects.AsSpan(0, StillControls.MostOutside(n));
        var count = StillControls.Outside(_near.AsSpan(0, n), ScreenRect, rects);
        _batch.End();
        var device = _batch.GraphicsDevice;
        for (var r = 0; r < count; r++)
        {
            if (!rects[r].Intersects(bounds)) continue;
            device.ScissorRectangle = rects[r];
            Begin(Scissored, Beneath(index));
            DrawControl(e, index);
            _batch.End();
        }
        Unclip(device);
        Begin(RasterizerState.CullNone, Beneath(index));
        return true;
    }

    /// <summary>The areas of the patches in use this frame into <see cref="_holes"/>; returns how many.</summary>
    private int Holes()
    {
        var n = 0;
        foreach (var p in _still!.Patches)
        {
            if (p.Owner is not null && p.InUse && p.Baked) n++;
        }
        if (_holes.Length < n)
        {
            _holes = new XnaRect[Math.Max(n, _holes.Length * 2)];
            _near = new XnaRect[_holes.Length];
            _rects = new XnaRect[StillControls.MostOutside(_holes.Length)];
        }
        n = 0;
        foreach (var p in _still.Patches)
        {
            if (p.Owner is not null && p.InUse && p.Baked) _holes[n++] = p.Area;
        }
        return n;
    }

    /// <summary>
    /// Chooses this frame's patches (the opaque middles of controls, the topmost first, none
    /// overlapping another), follows their looks, and draws the pictures of those that have just
    /// become steady.
    /// </summary>
    private void FindPatches(IReadOnlyList<UiElement> elements, int first, RenderTarget2D? target)
    {
        var count = elements.Count;
        if (_bounds.Length < count)
        {
            _bounds = new XnaRect[Math.Max(count, _bounds.Length * 2)];
            _cores = new XnaRect[_bounds.Length];
            _order = new int[_bounds.Length];
            _areas = new long[_bounds.Length];
        }
        for (var i = first; i < count; i++)
        {
            var e = elements[i];
            _bounds[i] = e.Tucked ? XnaRect.Empty : Bounds(e);
            _cores[i] = e.Tucked ? XnaRect.Empty : OpaqueMiddle(e);
        }
        var still = _still!;
        still.BeginFrame();
        // The largest middles first; one overlapping a patch already chosen keeps its largest part outside it.
        var candidates = 0;
        for (var i = first; i < count; i++)
        {
            if (StillControls.WorthAPatch(_cores[i]))
            {
                _order[candidates] = i;
                _areas[candidates++] = -(long)_cores[i].Width * _cores[i].Height;
            }
        }
        Array.Sort(_areas, _order, 0, candidates);
        _chosen.Clear();
        for (var k = 0; k < candidates; k++)
        {
            var i = _order[k];
            var core = _cores[i];
            for (var c = 0; c < _chosen.Count && StillControls.WorthAPatch(core); c++)
            {
                if (!_cores[_chosen[c]].Intersects(core)) continue;
                core = StillControls.LargestOutside(core, _cores[_chosen[c]]);
                c = -1;
            }
            if (!StillControls.WorthAPatch(core)) continue;
            _cores[i] = core;
            _chosen.Add(i);
            var stack = still.Scratch(count - i);
            var n = 0;
            for (var j = i; j < count; j++)
            {
                if (!elements[j].Tucked && _bounds[j].Intersects(core)) stack[n++] = ControlLook.Of(elements[j]);
            }
            still.Keep(elements[i].Object, core, i, stack[..n], Beneath(i) ? _fold : default);
        }
        still.EndFrame();
        var baking = false;
        foreach (var p in still.Patches)
        {
            if (p.Owner is null || !p.InUse || p.Baked) continue;
            if (!baking)
            {
                _batch.GraphicsDevice.SetRenderTarget(still.Picture);
                baking = true;
            }
            Bake(elements, p);
        }
        if (baking) _batch.GraphicsDevice.SetRenderTarget(target);
    }

    private void Bake(IReadOnlyList<UiElement> elements, StillControls.Patch p)
    {
        _batch.GraphicsDevice.ScissorRectangle = p.Area;
        Begin(Scissored, Beneath(p.Element));
        for (var j = p.Element; j < elements.Count; j++)
        {
            var e = elements[j];
            if (e.Tucked || !_bounds[j].Intersects(p.Area)) continue;
            if (_batchFolded != Beneath(j))
            {
                _batch.End();
                Begin(Scissored, Beneath(j));
            }
            DrawControl(e, j);
        }
        _batch.End();
        Unclip(_batch.GraphicsDevice);
        p.Baked = true;
    }

    /// <summary>
    /// Back to drawing unclipped. A batch that drew nothing may leave the scissor state set but
    /// never applied, to be applied with the next batch's draws: so the rectangle goes back to the
    /// whole screen too.
    /// </summary>
    private static void Unclip(GraphicsDevice device)
    {
        device.RasterizerState = RasterizerState.CullNone;
        device.ScissorRectangle = ScreenRect;
    }

    /// <summary>
    /// A rectangle holding everything drawn for a control, with room to spare: its rect, the
    /// lines of its text with their outline and shadow, the caret and the focus ring.
    /// </summary>
    private XnaRect Bounds(in UiElement e)
    {
        var rect = e.Rect.TopDown();
        float x0 = rect.x - 10, y0 = rect.y - 10, x1 = rect.x + rect.width + 10, y1 = rect.y + rect.height + 10;
        if (e.Text is { } text && !string.IsNullOrEmpty(text.text))
        {
            var font = _fonts.Get(text.fontSize, text.bold);
            var block = _layout.Get(text, font, rect.width);
            var origin = Align(text.alignment, rect, new Vector2(block.Width, block.Height));
            var col = (int)text.alignment % 3;
            var pad = text.fontSize + 8f;
            for (var i = 0; i < block.Lines.Length; i++)
            {
                var slack = rect.width - block.Widths[i];
                var x = col switch { 0 => rect.x, 1 => rect.x + slack * 0.5f, _ => rect.x + slack };
                var y = origin.Y + i * block.LineHeight;
                x0 = MathF.Min(x0, x - pad);
                x1 = MathF.Max(x1, x + block.Widths[i] + pad);
                y0 = MathF.Min(y0, y - pad);
                y1 = MathF.Max(y1, y + block.LineHeight + pad);
            }
        }
        if (e.Control is InputField { textComponent: { } label })
        {
            var lr = RectTransform.RectOf(label.GameObject).TopDown();
            var pad = label.fontSize + 8f;
            x0 = MathF.Min(x0, lr.x - pad);
            x1 = MathF.Max(x1, lr.x + lr.width + pad);
            y0 = MathF.Min(y0, lr.y - pad);
            y1 = MathF.Max(y1, lr.y + lr.height + pad);
        }
        var left = (int)MathF.Floor(x0);
        var top = (int)MathF.Floor(y0);
        return new XnaRect(left, top, (int)MathF.Ceiling(x1) - left, (int)MathF.Ceiling(y1) - top);
    }

    /// <summary>
    /// The screen pixels a control's picture fills opaquely (each one's sample reads only opaque
    /// texels, through a fully opaque tint), or an empty rectangle.
    /// </summary>
    private XnaRect OpaqueMiddle(in UiElement e)
    {
        if (e.Image is not { } image || e.ImageColor.a < 1f || image.fillAmount < 1f) return XnaRect.Empty;
        var rect = e.Rect.TopDown();
        var sprite = e.ImageSprite;
        if (sprite is null) return XnaRect.Intersect(ToRect(rect), ScreenRect);
        var texture = _textures.Get(sprite);
        var finding = _coreOf.GetValue(sprite, CoreOf);
        if (!finding.IsCompletedSuccessfully || finding.Result is not { IsEmpty: false } core) return XnaRect.Empty;
        if (image.preserveAspect) rect = Fitted(sprite, rect);
        float x0, x1, y0, y1;
        if (sprite.Border != Vector4.Zero)
        {
            // The slices are cut at whole texels.
            var b = sprite.Border;
            if (b.X != MathF.Floor(b.X) || b.Y != MathF.Floor(b.Y) || b.Z != MathF.Floor(b.Z) || b.W != MathF.Floor(b.W)) return XnaRect.Empty;
            Slices(sprite, rect, out var sx, out var sy, out var dx, out var dy);
            if (!Map(core.Left, core.Right, sx, dx, out x0, out x1) || !Map(core.Top, core.Bottom, sy, dy, out y0, out y1)) return XnaRect.Empty;
        }
        else
        {
            var d = ToRect(rect);
            x0 = d.X + core.Left * (float)d.Width / texture.Width;
            x1 = d.X + core.Right * (float)d.Width / texture.Width;
            y0 = d.Y + core.Top * (float)d.Height / texture.Height;
            y1 = d.Y + core.Bottom * (float)d.Height / texture.Height;
        }
        // The pixels whose centres lie half a pixel inside the mapped core.
        var left = (int)MathF.Ceiling(x0);
        var top = (int)MathF.Ceiling(y0);
        var right = (int)MathF.Floor(x1 - 1f) + 1;
        var bottom = (int)MathF.Floor(y1 - 1f) + 1;
        if (right <= left || bottom <= top) return XnaRect.Empty;
        return XnaRect.Intersect(new XnaRect(left, top, right - left, bottom - top), ScreenRect);
    }

    /// <summary>
    /// A picture's core is found on another core, from the sprite's own pixels (its texture has the
    /// same alpha; reading the texture back would stall the frame it first shows in): until it is
    /// known the control simply gets no patch.
    /// </summary>
    private static readonly ConditionalWeakTable<Sprite, Task<OpaqueCore>>.CreateValueCallback CoreOf =
        sprite => Task.Run(() => OpaqueCore.Of(sprite.Pixels, sprite.Width, sprite.Height));

    /// <summary>
    /// Where the texel span from <paramref name="a"/> to <paramref name="b"/> of a nine-sliced
    /// picture lands on screen; false when a slice it crosses is not drawn (a gap in the picture).
    /// </summary>
    private static bool Map(float a, float b, ReadOnlySpan<float> src, ReadOnlySpan<float> dst, out float from, out float to)
    {
        from = to = 0;
        var gotFrom = false;
        for (var k = 0; k < 3; k++)
        {
            float s0 = src[k], s1 = src[k + 1], d0 = dst[k], d1 = dst[k + 1];
            var drawn = s1 > s0 && d1 > d0;
            // A slice with room on screen but nothing drawn in it breaks the span.
            if (!drawn)
            {
                if (d1 > d0 && gotFrom && a < s1 + 1 && b > s0) return false;
                continue;
            }
            if (!gotFrom && a >= s0 && a <= s1)
            {
                from = d0 + (a - s0) * (d1 - d0) / (s1 - s0);
                gotFrom = true;
            }
            if (gotFrom && b >= s0 && b <= s1)
            {
                to = d0 + (b - s0) * (d1 - d0) / (s1 - s0);
                return to > from;
            }
        }
        return false;
    }

    /// <param name="noMiddle">leave out a nine-sliced picture's middle (folded into what lies beneath)</param>
    private void DrawImage(in UiElement e, Image image, UiRect rect, bool noMiddle = false)
    {
        var color = e.ImageColor;
        if (color.a <= 0) return;
        var sprite = e.ImageSprite;
        var tint = WorldRenderer.ToXna(color);
        var texture = _textures.Get(sprite);
        if (sprite is null)
        {
            _batch.Draw(texture, ToRect(rect), tint);
            return;
        }
        if (image.preserveAspect) rect = Fitted(sprite, rect);
        if (image.fillAmount < 1f)
        {
            if (image.fillAmount <= 0f) return;
            var src = new XnaRect(0, 0, Math.Max(1, (int)MathF.Round(sprite.Width * image.fillAmount)), sprite.Height);
            _batch.Draw(texture, ToRect(rect with { width = rect.width * image.fillAmount }), src, tint);
            return;
        }
        if (sprite.Border != Vector4.Zero) DrawSliced(texture, sprite, rect, tint, noMiddle);
        else _batch.Draw(texture, ToRect(rect), tint);
    }

    /// <summary>A sprite's picture placed in a rect keeping its proportions, centred.</summary>
    private static UiRect Fitted(Sprite sprite, UiRect rect)
    {
        var s = MathF.Min(rect.width / sprite.Width, rect.height / sprite.Height);
        var w = sprite.Width * s;
        var h = sprite.Height * s;
        return new UiRect(rect.x + (rect.width - w) * 0.5f, rect.y + (rect.height - h) * 0.5f, w, h);
    }

    /// <summary>The edges of the nine slices, in the picture and on screen, across and down.</summary>
    private static void Slices(Sprite sprite, UiRect rect, out Edges srcX, out Edges srcY, out Edges dstX, out Edges dstY)
    {
        var b = sprite.Border;
        float l = b.X, t = b.Y, r = b.Z, bo = b.W;
        // Shrink the corners when the rect is smaller than the two borders together.
        var sx = MathF.Min(1f, rect.width / MathF.Max(1f, l + r));
        var sy = MathF.Min(1f, rect.height / MathF.Max(1f, t + bo));
        var dl = l * sx; var dr = r * sx; var dt = t * sy; var db = bo * sy;
        srcX = new Edges(0, l, sprite.Width - r, sprite.Width);
        srcY = new Edges(0, t, sprite.Height - bo, sprite.Height);
        dstX = new Edges(rect.x, rect.x + dl, rect.x + rect.width - dr, rect.x + rect.width);
        dstY = new Edges(rect.y, rect.y + dt, rect.y + rect.height - db, rect.y + rect.height);
    }

    [InlineArray(4)]
    private struct Edges
    {
        private float _e;

        public Edges(float a, float b, float c, float d)
        {
            this[0] = a;
            this[1] = b;
            this[2] = c;
            this[3] = d;
        }
    }

    /// <summary>Nine pieces: corners keep their size, edges stretch one way, the middle both.</summary>
    private void DrawSliced(Texture2D texture, Sprite sprite, UiRect rect, XnaColor tint, bool noMiddle = false)
    {
        Slices(sprite, rect, out var srcX, out var srcY, out var dstX, out var dstY);
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var sw = srcX[col + 1] - srcX[col];
                var sh = srcY[row + 1] - srcY[row];
                var dw = dstX[col + 1] - dstX[col];
                var dh = dstY[row + 1] - dstY[row];
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0 || (noMiddle && row == 1 && col == 1)) continue;
                var src = new XnaRect((int)srcX[col], (int)srcY[row], (int)sw, (int)sh);
                _batch.Draw(texture, new Microsoft.Xna.Framework.Vector2(dstX[col], dstY[row]), src, tint, 0f, XnaVector2.Zero,
                    new XnaVector2(dw / sw, dh / sh), SpriteEffects.None, 0f);
            }
        }
    }

    private void DrawText(Text text, UiRect rect)
    {
        if (string.IsNullOrEmpty(text.text) || text.color.a <= 0) return;
        var font = _fonts.Get(text.fontSize, text.bold);
        // Texts wrap at spaces to their rect's width, as on-screen texts do by default.
        var block = _layout.Get(text, font, rect.width);
        var origin = Align(text.alignment, rect, new Vector2(block.Width, block.Height));
        var col = (int)text.alignment % 3;
        var shadowOffset = MathF.Max(2f, text.fontSize / 14f);
        var outlineWidth = MathF.Max(1.5f, text.fontSize / 16f);
        var shadowColor = WorldRenderer.ToXna(text.shadowColor);
        var outlineColor = WorldRenderer.ToXna(text.outlineColor.WithAlpha(text.outlineColor.a * text.color.a));
        var color = WorldRenderer.ToXna(text.color);
        for (var i = 0; i < block.Lines.Length; i++)
        {
            var line = block.Lines[i];
            if (line.Length == 0) continue;
            var slack = rect.width - block.Widths[i];
            var x = col switch { 0 => rect.x, 1 => rect.x + slack * 0.5f, _ => rect.x + slack };
            var p = new XnaVector2(MathF.Round(x), MathF.Round(origin.Y + i * block.LineHeight));
            if (text.shadow) font.DrawText(_batch, line, p + new XnaVector2(shadowOffset * 0.6f, shadowOffset), shadowColor);
            if (text.outline)
            {
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    font.DrawText(_batch, line, p + new XnaVector2(MathF.Cos(a) * outlineWidth, MathF.Sin(a) * outlineWidth), outlineColor);
                }
            }
            font.DrawText(_batch, line, p, color);
        }
    }

    /// <summary>Top-left corner of a text block of this size placed in a rect (y down).</summary>
    internal static Vector2 Align(TextAnchor anchor, UiRect rect, Vector2 size)
    {
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = col switch { 0 => rect.x, 1 => rect.x + (rect.width - size.X) * 0.5f, _ => rect.x + rect.width - size.X };
        var y = row switch { 0 => rect.y, 1 => rect.y + (rect.height - size.Y) * 0.5f, _ => rect.y + rect.height - size.Y };
        return new Vector2(x, y);
    }

    private void DrawCaret(InputField field)
    {
        var label = field.textComponent;
        if (label is null) return;
        var rect = RectTransform.RectOf(label.GameObject).TopDown();
        var font = _fonts.Get(label.fontSize, label.bold);
        var size = font.MeasureString(string.IsNullOrEmpty(label.text) ? " " : label.text);
        var pos = Align(label.alignment, rect, new Vector2(string.IsNullOrEmpty(label.text) ? 0 : size.X, size.Y));
        var x = pos.X + (string.IsNullOrEmpty(label.text) ? 0 : size.X) + 2;
        _batch.Draw(_textures.White, new XnaRect((int)x, (int)pos.Y, Math.Max(2, label.fontSize / 12), (int)size.Y), WorldRenderer.ToXna(label.color));
    }

    private void DrawFocus(UiRect rect)
    {
        var ring = rect with { x = rect.x - 7, y = rect.y - 7, width = rect.width + 14, height = rect.height + 14 };
        DrawSliced(_textures.Get(_focusRing), _focusRing, ring, XnaColor.White);
    }

    public void Dispose()
    {
        _still?.Dispose();
        _foldEffect?.Dispose();
    }

    private static XnaRect ToRect(UiRect r) =>
        new((int)MathF.Round(r.x), (int)MathF.Round(r.y), (int)MathF.Round(r.width), (int)MathF.Round(r.height));
}
