using System.Numerics;

namespace Zarvo.Platform;

/// <summary>Builds the pieces the service screens are made of: canvases, panels, labels and buttons.</summary>
internal static class ServiceUi
{
    public static readonly Color Ink = new(0.07f, 0.06f, 0.1f, 1f);
    public static readonly Color Cream = new(1f, 0.97f, 0.9f, 1f);
    public static readonly Color Gold = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color Muted = new(0.72f, 0.74f, 0.8f, 1f);
    public static readonly Color Accent = new(0.98f, 0.45f, 0.2f, 1f);

    private static Sprite? _rounded;
    private static Sprite? _pill;
    private static Sprite? _disc;
    private static readonly object Gate = new();

    /// <summary>A white rounded plate that stretches without blurring its corners (tinted by the image colour).</summary>
    public static Sprite Rounded
    {
        get { lock (Gate) return _rounded ??= Plate("services_rounded", 64, 18, 20); }
    }

    /// <summary>A white plate with fully round ends, for buttons and bars.</summary>
    public static Sprite Pill
    {
        get { lock (Gate) return _pill ??= Plate("services_pill", 64, 29, 30); }
    }

    /// <summary>A white disc with a soft rim, for badges and the coin of the video.</summary>
    public static Sprite Disc
    {
        get
        {
            lock (Gate)
            {
                if (_disc is not null) return _disc;
                var r = new ShapeRecipe { Width = 64, Height = 64 };
                r.Shapes.Add(new Shape
                {
                    Kind = ShapeKind.Ellipse,
                    Center = new Vector2(32, 32),
                    Radii = new Vector2(29, 29),
                    Fill = Paint.Solid(Color.White),
                    Stroke = Paint.Solid(new Color(0.8f, 0.8f, 0.8f, 1f)),
                    StrokeWidth = 4,
                });
                return _disc = new Sprite("services_disc", r);
            }
        }
    }

    /// <summary>A rounded square; its nine-slice border keeps the corners whole and must stay under half the size.</summary>
    private static Sprite Plate(string name, int size, int radius, int border)
    {
        var r = new ShapeRecipe { Width = size, Height = size, Border = new Vector4(border) };
        r.Shapes.Add(new Shape
        {
            Kind = ShapeKind.Rect,
            X = 0,
            Y = 0,
            W = size,
            H = size,
            CornerRadii = new Vector4(radius),
            Fill = Paint.Solid(Color.White),
        });
        return new Sprite(name, r);
    }

    /// <summary>An unborn root with a canvas drawn above the game's own; kept across scene loads once activated.</summary>
    public static GameObject Root(Engine engine, string name, int sortingOrder)
    {
        var root = engine.CreateUnborn(name);
        root.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return root;
    }

    public static void Show(Engine engine, GameObject root)
    {
        engine.Activate(root);
        engine.DontDestroyOnLoad(root);
    }

    public static GameObject Node(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = parent.Engine.CreateUnborn(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return go;
    }

    /// <summary>A child placed by its centre relative to the parent's centre.</summary>
    public static GameObject Centered(GameObject parent, string name, Vector2 position, Vector2 size) =>
        Node(parent, name, new Vector2(0.5f), new Vector2(0.5f), position, size);

    /// <summary>A child covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static GameObject Fill(GameObject parent, string name, float inset = 0) =>
        Node(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset));

    public static T Plate<T>(GameObject go, Color color, Sprite? sprite = null) where T : Image, new()
    {
        var image = go.AddComponent<T>();
        image.color = color;
        image.sprite = sprite;
        return image;
    }

    public static Text Label(GameObject parent, string name, string text, int fontSize, Color color, TextAnchor alignment,
        Vector2 position, Vector2 size, bool bold = false)
    {
        var go = Centered(parent, name, position, size);
        return Style(go.AddComponent<Text>(), text, fontSize, color, alignment, bold);
    }

    public static Text Style(Text t, string text, int fontSize, Color color, TextAnchor alignment, bool bold = false)
    {
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        t.shadow = true;
        return t;
    }

    /// <summary>A rounded button whose click calls <paramref name="operation"/> on <paramref name="target"/>.</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 position, Vector2 size, Color color,
        GameObject target, string operation, params Key[] keys)
    {
        var go = Centered(parent, name, position, size);
        Plate<Image>(go, color, Pill);
        var button = go.AddComponent<Button>();
        button.keys = keys;
        button.onClick.Add(new UiAction { target = target, operation = operation });
        var text = Fill(go, name + " Label").AddComponent<Text>();
        Style(text, label, 30, Cream, TextAnchor.MiddleCenter, bold: true);
        text.outline = true;
        return button;
    }
}
