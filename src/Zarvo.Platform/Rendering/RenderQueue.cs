using System.Numerics;

namespace Zarvo.Platform;

public enum DrawKind
{
    /// <summary>A textured quad: <see cref="DrawItem.Transform"/> maps the unit square to the screen.</summary>
    Quad,

    /// <summary>A trail ribbon, built by the drawer from the <see cref="TrailRenderer"/>.</summary>
    Trail,
}

/// <summary>One thing to draw this frame, already placed on the logical screen.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Renderer Renderer;

    /// <summary>The texture; null draws plain colour.</summary>
    public Sprite? Sprite;

    /// <summary>Maps the unit square (0..1, y down, as texture coordinates) to logical screen pixels.</summary>
    public Matrix3x2 Transform;

    /// <summary>Texture coordinates of the unit square's top-left (X, Y) and bottom-right (Z, W) corners.</summary>
    public Vector4 Uv;

    /// <summary>The texture repeats (coordinates beyond 0..1 wrap around).</summary>
    public bool Wrap;

    public Color Color;
    public int Layer;
    public int Order;

    /// <summary>Distance in front of the camera; farther draws first among equals.</summary>
    public float Depth;
    public long Sequence;

    /// <summary>Place among the pieces of one renderer (a skeleton's slots, back to front).</summary>
    public int Part;
}

/// <summary>
/// The world's draw list for one frame: every shown renderer placed through the main camera,
/// culled to the screen and sorted by sorting layer, order, depth (far first) and age.
/// Reuses its buffers, so building it allocates nothing once it has grown.
/// </summary>
public sealed class RenderQueue
{
    private DrawItem[] _items = new DrawItem[256];
    private int _count;
    // A cached delegate: sorting a span with it allocates nothing (an IComparer would be wrapped each call).
    private static readonly Comparison<DrawItem> Order = CompareItems;

    public ReadOnlySpan<DrawItem> Items => new(_items, 0, _count);
    public int Count => _count;
    public Camera? Camera { get; private set; }
    public Matrix4x4 WorldToScreen { get; private set; }

    /// <summary>Empties the list (a frame that draws none of the world).</summary>
    public void Clear() => _count = 0;

    /// <summary>Builds the list for the engine's main camera; with no camera it is empty.</summary>
    public void Build(Engine engine)
    {
        _count = 0;
        var camera = Camera = Camera.Main(engine);
        if (camera is null) return;
        var view = WorldToScreen = camera.WorldToScreenMatrix;
        var layers = SortingLayers.Of(engine);
        var renderers = RenderRegistry.Of(engine).Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            switch (r)
            {
                case SpriteRenderer sr: AddSprite(sr, view, layers); break;
                case MeshRenderer mr: AddMesh(mr, view, layers); break;
                case TrailRenderer tr: AddTrail(tr, view, layers); break;
                case SkeletonAnimation sa: AddSkeleton(sa, view, layers); break;
            }
        }
        _items.AsSpan(0, _count).Sort(Order);
    }

    private void AddSprite(SpriteRenderer r, Matrix4x4 view, SortingLayers layers)
    {
        var sprite = r.sprite;
        if (sprite is null) return;
        var tiled = r.drawMode == SpriteDrawMode.Tiled;
        var dims = tiled ? r.size : sprite.Size;
        var min = -sprite.Pivot * dims;
        var uv = new Vector4(0, 0, 1, 1);
        if (tiled) uv = new Vector4(0, 0, dims.X / sprite.Size.X, dims.Y / sprite.Size.Y);
        var color = r.color;
        var wrap = tiled;
        if (r.sharedMaterial is { } m)
        {
            uv = Scroll(uv, m);
            color *= m.color;
            wrap = true;
        }
        if (r.flipX) uv = new Vector4(uv.Z, uv.Y, uv.X, uv.W);
        if (r.flipY) uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y);
        AddQuad(r, sprite, min, dims, uv, wrap, color, view, layers);
    }

    private void AddSkeleton(SkeletonAnimation r, Matrix4x4 view, SortingLayers layers)
    {
        var list = r.GetDrawList();
        var z = r.Transform.Position.Z;
        var layer = r.LayerIndex(layers);
        var depth = Vector3.Transform(r.Transform.Position, view).Z;
        for (var i = 0; i < list.Count; i++)
        {
            ref readonly var piece = ref list[i];
            var sprite = piece.Sprite;
            if (sprite is null || piece.Color.a <= 0) continue;
            var dims = sprite.Size;
            var min = -sprite.Pivot * dims;
            var w = piece.World;
            var origin2 = Vector2.Transform(new Vector2(min.X, min.Y + dims.Y), w);
            var across2 = Vector2.TransformNormal(new Vector2(dims.X, 0), w);
            var down2 = Vector2.TransformNormal(new Vector2(0, -dims.Y), w);
            var origin = Vector3.Transform(new Vector3(origin2, z), view);
            var across = Vector3.TransformNormal(new Vector3(across2, 0), view);
            var down = Vector3.TransformNormal(new Vector3(down2, 0), view);
            if (!OnScreen(origin, across, down)) continue;
            ref var item = ref Next();
            item.Kind = DrawKind.Quad;
            item.Renderer = r;
            item.Sprite = sprite;
            item.Transform = new Matrix3x2(across.X, across.Y, down.X, down.Y, origin.X, origin.Y);
            item.Uv = new Vector4(0, 0, 1, 1);
            item.Wrap = false;
            item.Color = piece.Color;
            item.Layer = layer;
            item.Order = r.sortingOrder;
            item.Depth = depth;
            item.Sequence = r.Sequence;
            item.Part = i;
        }
    }

    private void AddMesh(MeshRenderer r, Matrix4x4 view, SortingLayers layers)
    {
        var m = r.sharedMaterial;
        var uv = new Vector4(0, 0, 1, 1);
        var color = r.color;
        Sprite? texture = null;
        if (m is not null)
        {
            uv = Scroll(uv, m);
            color *= m.color;
            texture = m.mainTexture;
        }
        AddQuad(r, texture, -r.size * 0.5f, r.size, uv, true, color, view, layers);
    }

    /// <summary>Tiling scales the coordinates, the offset moves them (positive x slides the picture left).</summary>
    private static Vector4 Scroll(Vector4 uv, Material m)
    {
        var s = m.mainTextureScale;
        var o = m.mainTextureOffset;
        // Texture v runs down the picture while the offset's y runs up it.
        return new Vector4(uv.X * s.X + o.X, uv.Y * s.Y - o.Y, uv.Z * s.X + o.X, uv.W * s.Y - o.Y);
    }

    private void AddQuad(Renderer r, Sprite? sprite, Vector2 min, Vector2 dims, Vector4 uv, bool wrap, Color color, Matrix4x4 view, SortingLayers layers)
    {
        if (color.a <= 0) return;
        var t = r.Transform;
        var world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        var toScreen = world * view;
        // The unit square's top-left corner is the local top-left of the picture (y up in the world).
        var origin = Vector3.Transform(new Vector3(min.X, min.Y + dims.Y, 0), toScreen);
        var across = Vector3.TransformNormal(new Vector3(dims.X, 0, 0), toScreen);
        var down = Vector3.TransformNormal(new Vector3(0, -dims.Y, 0), toScreen);
        if (!OnScreen(origin, across, down)) return;
        ref var item = ref Next();
        item.Kind = DrawKind.Quad;
        item.Renderer = r;
        item.Sprite = sprite;
        item.Transform = new Matrix3x2(across.X, across.Y, down.X, down.Y, origin.X, origin.Y);
        item.Uv = uv;
        item.Wrap = wrap;
        item.Color = color;
        item.Layer = r.LayerIndex(layers);
        item.Order = r.sortingOrder;
        item.Depth = Vector3.Transform(t.Position, view).Z;
        item.Sequence = r.Sequence;
        item.Part = 0;
    }

    private static bool OnScreen(Vector3 o, Vector3 a, Vector3 d)
    {
        float minX = o.X, maxX = o.X, minY = o.Y, maxY = o.Y;
        Extend(o.X + a.X, o.Y + a.Y, ref minX, ref maxX, ref minY, ref maxY);
        Extend(o.X + d.X, o.Y + d.Y, ref minX, ref maxX, ref minY, ref maxY);
        Extend(o.X + a.X + d.X, o.Y + a.Y + d.Y, ref minX, ref maxX, ref minY, ref maxY);
        return maxX >= 0 && minX <= Camera.ScreenWidth && maxY >= 0 && minY <= Camera.ScreenHeight;
    }

    private static void Extend(float x, float y, ref float minX, ref float maxX, ref float minY, ref float maxY)
    {
        if (x < minX) minX = x;
        if (x > maxX) maxX = x;
        if (y < minY) minY = y;
        if (y > maxY) maxY = y;
    }

    private void AddTrail(TrailRenderer r, Matrix4x4 view, SortingLayers layers)
    {
        if (r.PositionCount == 0) return;
        ref var item = ref Next();
        item.Kind = DrawKind.Trail;
        item.Renderer = r;
        item.Sprite = null;
        item.Transform = Matrix3x2.Identity;
        item.Uv = new Vector4(0, 0, 1, 1);
        item.Wrap = false;
        item.Color = Color.White;
        item.Layer = r.LayerIndex(layers);
        item.Order = r.sortingOrder;
        item.Depth = Vector3.Transform(r.Transform.Position, view).Z;
        item.Sequence = r.Sequence;
        item.Part = 0;
    }

    private ref DrawItem Next()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[_count++];
    }

    private static int CompareItems(DrawItem x, DrawItem y)
    {
        if (x.Layer != y.Layer) return x.Layer < y.Layer ? -1 : 1;
        if (x.Order != y.Order) return x.Order < y.Order ? -1 : 1;
        if (x.Depth != y.Depth) return x.Depth > y.Depth ? -1 : 1;
        if (x.Sequence != y.Sequence) return x.Sequence < y.Sequence ? -1 : 1;
        return x.Part.CompareTo(y.Part);
    }
}
