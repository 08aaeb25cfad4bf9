/*
 * Draws collider shapes, object names and a timing line in one sprite batch, over what is already
 * on the screen. AddFrameTime keeps running figures that Draw turns into text, while the render
 * queue's matrix takes world positions to screen pixels. Shapes are broken down into Line calls,
 * each a stretched white texture. One outline list serves all colliders and is refilled for each,
 * so its points hold only until the next one.
 */
using System.Globalization;
using System.Numerics;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Zarvo.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// The F3 overlay: collider outlines, the names of drawn objects at their positions, and the frame
/// time. The status line is rebuilt twice a second, so an open overlay stays cheap.
/// </summary>
public sealed class DebugOverlay
{
    private readonly SpriteBatch _batch;
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly System.Text.StringBuilder _line = new(96);
    /// <summary>
    /// Empty until the first visible draw, which makes BuildStatusLine build at once instead of
    /// waiting its turn.
    /// </summary>
    private string _status = "";
    private int _drawsSinceStatus;
    private readonly List<Vector2> _outline = new();
    private float _meanMs;
    private float _worstMs;

    public DebugOverlay(SpriteBatch batch, TextureCache textures, FontLibrary fonts)
    {
        _batch = batch;
        _textures = textures;
        _fonts = fonts;
    }

    public bool Visible { get; set; }

    /// <summary>Feeds the time one frame took (update and draw), in milliseconds.</summary>
    public void AddFrameTime(float ms)
    {
        // The first time is taken whole, so the mean need not climb from zero; later ones weigh
        // 5%. With a mean of 16, a 36 ms frame gives 15.2 + 1.8 = 17.
        _meanMs = _meanMs <= 0 ? ms : _meanMs * 0.95f + ms * 0.05f;
        // A spike fades by 0.5% a call unless a longer frame replaces it: 50 ms reads about 30
        // after 100 calls.
        _worstMs = MathF.Max(_worstMs * 0.995f, ms);
    }

    /// <summary>Draws over the logical screen, through the camera the world was drawn with.</summary>
    public void Draw(Engine engine, RenderQueue queue, int worldDrawCalls)
    {
        // Leaves before Begin, so Begin and End stay paired. The batch must not be open when this
        // is called.
        if (!Visible) return;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var small = _fonts.Get(14, false);
        // Without a camera nothing can be placed in the world, so only the status line is drawn.
        if (queue.Camera is not null)
        {
            var view = queue.WorldToScreen;
            var colliders = engine.Physics.Colliders;
            for (var i = 0; i < colliders.Count; i++)
            {
                var collider = colliders[i];
                if (!collider.IsActiveAndEnabled) continue;
                var kind = collider.GetWorldShape(_outline, out var radius);
                var color = collider.isTrigger ? new XnaColor(255, 200, 40, 255) : new XnaColor(60, 255, 120, 255);
                // For a circle the list's first point is the centre and the radius is in world
                // units. Polygons are closed; other shapes stay open chains.
                if (kind == ColliderShapeKind.Circle) CircleOutline(_outline[0], radius, view, color);
                else if (kind != ColliderShapeKind.None) Outline(view, color, closed: kind == ColliderShapeKind.Polygon);
            }
            var items = queue.Items;
            for (var i = 0; i < items.Length; i++)
            {
                var go = items[i].Renderer.GameObject;
                var p = Vector3.Transform(go.Transform.Position, view);
                Cross(new Vector2(p.X, p.Y));
                small.DrawText(_batch, go.Name, new XnaVector2(p.X + 5, p.Y + 3), new XnaColor(255, 255, 255, 230));
            }
        }
        BuildStatusLine(engine, queue.Count, worldDrawCalls);
        var font = _fonts.Get(18, true);
        // Measured after the rebuild, so the panel fits the text shown, with 8 pixels to spare on
        // either side.
        var size = font.MeasureString(_status);
        _batch.Draw(_textures.White, new XnaRect(8, 8, (int)size.X + 16, (int)size.Y + 10), new XnaColor(0, 0, 0, 170));
        font.DrawText(_batch, _status, new XnaVector2(16, 13), XnaColor.White);
        _batch.End();
    }

    private void BuildStatusLine(Engine engine, int sprites, int drawCalls)
    {
        // Counts visible draws, not time: the text is rebuilt on every 30th, which is half a
        // second at 60 draws a second.
        if (_status.Length > 0 && ++_drawsSinceStatus < 30) return;
        _drawsSinceStatus = 0;
        var ci = CultureInfo.InvariantCulture;
        _line.Clear();
        _line.Append("frame ").Append(ci, $"{_meanMs:0.0}").Append(" ms  worst ").Append(ci, $"{_worstMs:0.0}")
            .Append(" ms  objects ").Append(engine.ObjectCount).Append("  drawn ").Append(sprites)
            .Append(" in ").Append(drawCalls).Append(" calls");
        _status = _line.ToString();
    }

    private void Outline(Matrix4x4 view, XnaColor color, bool closed)
    {
        var n = _outline.Count;
        // An open chain of 4 points gives 3 lines; closed, the modulo below adds a fourth back to
        // the start. Two points give one line either way, and fewer give none.
        for (var k = 0; k + 1 < n || (closed && k < n && n > 2); k++)
        {
            var a = Project(_outline[k], view);
            var b = Project(_outline[(k + 1) % n], view);
            Line(a, b, color, 2f);
        }
    }

    private void CircleOutline(Vector2 centre, float radius, Matrix4x4 view, XnaColor color)
    {
        const int Segments = 24;
        // Each point is projected after the radius is added, so the camera's scale applies to the
        // circle but not to the line width. The last step is a full turn and meets this first
        // point.
        var prev = Project(centre + new Vector2(radius, 0), view);
        for (var k = 1; k <= Segments; k++)
        {
            var a = k * MathF.Tau / Segments;
            var next = Project(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, view);
            Line(prev, next, color, 2f);
            prev = next;
        }
    }

    private static Vector2 Project(Vector2 world, Matrix4x4 view)
    {
        // Places the point on the z = 0 plane. There is no division by w, so the view must not be
        // a perspective one.
        var p = Vector3.Transform(new Vector3(world, 0), view);
        return new Vector2(p.X, p.Y);
    }

    private void Cross(Vector2 p)
    {
        var c = new XnaColor(255, 80, 200, 255);
        Line(p - new Vector2(5, 0), p + new Vector2(5, 0), c, 2f);
        Line(p - new Vector2(0, 5), p + new Vector2(0, 5), c, 2f);
    }

    private void Line(Vector2 a, Vector2 b, XnaColor color, float width)
    {
        var d = b - a;
        var len = d.Length();
        // Too short to see, and a zero length has no direction.
        if (len < 0.5f) return;
        // The origin halfway across the texture centres the line's width on a–b and turns it about
        // a. The scale equals the length and width in pixels only if White is a single texel.
        _batch.Draw(_textures.White, new XnaVector2(a.X, a.Y), null, color, MathF.Atan2(d.Y, d.X), new XnaVector2(0, 0.5f),
            new XnaVector2(len, width), SpriteEffects.None, 0f);
    }
}
