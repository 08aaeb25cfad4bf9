using System.Numerics;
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
public sealed class UiRenderer
{
    private readonly SpriteBatch _batch;
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly Sprite _focusRing;
    private readonly TextLayout _layout = new();

    public UiRenderer(SpriteBatch batch, TextureCache textures, FontLibrary fonts)
    {
        _batch = batch;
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
    /// Lays out the controls and makes their textures; returns the topmost control whose picture
    /// covers the whole screen opaquely (nothing beneath it shows), or -1.
    /// </summary>
    public int PrepareAndFindCover(Engine engine)
    {
        var ui = engine.Services.Get<UiSystem>();
        if (ui is null) return -1;
        ui.Refresh();
        var elements = ui.Elements;
        if (elements.Count == 0) return -1;
        // New pictures are uploaded before the batch begins, never in the middle of it.
        _textures.Prepare(_focusRing);
        for (var i = 0; i < elements.Count; i++) _textures.Prepare(elements[i].ImageSprite);
        _textures.UploadPending();
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            if (Covers(elements[i])) return i;
        }
        return -1;
    }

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
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (var i = Math.Max(0, first); i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Tucked) continue;
            var rect = e.Rect.TopDown();
            if (e.Image is { } image) DrawImage(e, image, rect);
            if (e.Text is { } text) DrawText(text, rect);
            if (e.Control is InputField { CaretVisible: true } field) DrawCaret(field);
            if (e.Control is { HasFocus: true, interactable: true }) DrawFocus(rect);
        }
        _batch.End();
    }

    private void DrawImage(in UiElement e, Image image, UiRect rect)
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
        if (image.preserveAspect)
        {
            var s = MathF.Min(rect.width / sprite.Width, rect.height / sprite.Height);
            var w = sprite.Width * s;
            var h = sprite.Height * s;
            rect = new UiRect(rect.x + (rect.width - w) * 0.5f, rect.y + (rect.height - h) * 0.5f, w, h);
        }
        if (image.fillAmount < 1f)
        {
            if (image.fillAmount <= 0f) return;
            var src = new XnaRect(0, 0, Math.Max(1, (int)MathF.Round(sprite.Width * image.fillAmount)), sprite.Height);
            _batch.Draw(texture, ToRect(rect with { width = rect.width * image.fillAmount }), src, tint);
            return;
        }
        if (sprite.Border != Vector4.Zero) DrawSliced(texture, sprite, rect, tint);
        else _batch.Draw(texture, ToRect(rect), tint);
    }

    /// <summary>Nine pieces: corners keep their size, edges stretch one way, the middle both.</summary>
    private void DrawSliced(Texture2D texture, Sprite sprite, UiRect rect, XnaColor tint)
    {
        var b = sprite.Border;
        float l = b.X, t = b.Y, r = b.Z, bo = b.W;
        // Shrink the corners when the rect is smaller than the two borders together.
        var sx = MathF.Min(1f, rect.width / MathF.Max(1f, l + r));
        var sy = MathF.Min(1f, rect.height / MathF.Max(1f, t + bo));
        var dl = l * sx; var dr = r * sx; var dt = t * sy; var db = bo * sy;
        Span<float> srcX = stackalloc float[] { 0, l, sprite.Width - r, sprite.Width };
        Span<float> srcY = stackalloc float[] { 0, t, sprite.Height - bo, sprite.Height };
        Span<float> dstX = stackalloc float[] { rect.x, rect.x + dl, rect.x + rect.width - dr, rect.x + rect.width };
        Span<float> dstY = stackalloc float[] { rect.y, rect.y + dt, rect.y + rect.height - db, rect.y + rect.height };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var sw = srcX[col + 1] - srcX[col];
                var sh = srcY[row + 1] - srcY[row];
                var dw = dstX[col + 1] - dstX[col];
                var dh = dstY[row + 1] - dstY[row];
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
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

    private static XnaRect ToRect(UiRect r) =>
        new((int)MathF.Round(r.x), (int)MathF.Round(r.y), (int)MathF.Round(r.width), (int)MathF.Round(r.height));
}
