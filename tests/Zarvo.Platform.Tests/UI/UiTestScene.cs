/*
 * Builds a UI scene in code and drives it with simulated touches and keys, so a test can check
 * which actions the controls fire. The constructor makes an engine, a root canvas and a logging
 * target; the Add methods then hang controls under that canvas or a given parent. Input methods
 * change the engine's input state and run a frame at once, after which the test reads the log.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.UI;

/// <summary>A target for control actions that writes down every call it gets.</summary>
public sealed class CallLog : Component
{
    public List<string> Calls = new();
    /// <summary>
    /// Counted apart from Calls, so a Bump leaves the logged sequence unchanged.
    /// </summary>
    public int Bumps;
    public void Hit() => Calls.Add("hit");
    public void Bump() => Bumps++;
    public void Pressed() => Calls.Add("press");
    public void Released() => Calls.Add("release");
    public void Clicked() => Calls.Add("click");
    public void Level(int n) => Calls.Add("level " + n);
    /// <summary>
    /// The invariant culture keeps the text the same on every machine: 0.5 logs as "amount 0.5",
    /// even where the decimal sign is a comma.
    /// </summary>
    public void Amount(float v) => Calls.Add("amount " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Say(string s) => Calls.Add("name " + s);
    /// <summary>
    /// A bool prints capitalised, so true logs as "flag True".
    /// </summary>
    public void Flag(bool b) => Calls.Add("flag " + b);
}

/// <summary>Small UI scenes built in code: a canvas, controls at given rects, touches in logical pixels.</summary>
public sealed class UiTestScene
{
    public readonly Engine Engine = new();
    public readonly GameObject Canvas;
    public readonly CallLog Log;

    public UiTestScene(int sortingOrder = 0)
    {
        Canvas = Engine.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>().sortingOrder = sortingOrder;
        // The target is created without a parent, so it sits outside the canvas.
        Log = Engine.CreateObject("Target").AddComponent<CallLog>();
    }

    public GameObject AddCanvas(string name, int sortingOrder)
    {
        var go = Engine.CreateObject(name);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A rect placed by its bottom-left corner on the logical screen (anchors at the parent's bottom left).</summary>
    public static void Place(GameObject go, float x, float y, float w, float h)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        // With both anchors and the pivot at zero, position and size read directly as a rect: 10,
        // 20, 100, 50 spans x 10 to 110 and y 20 to 70 from the parent's bottom left.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
    }

    /// <summary>
    /// The operation is given as text naming a CallLog method, so renaming one there means changing
    /// the strings here too.
    /// </summary>
    public UiAction Action(string operation, UiArgumentType type = UiArgumentType.None) =>
        new() { target = Log.GameObject, operation = operation, argumentType = type };

    /// <summary>A button whose press, release and click each log their name.</summary>
    public Button AddButton(string name, float x, float y, float w = 100, float h = 50, GameObject? parent = null, params Key[] keys)
    {
        var go = Engine.CreateObject(name, (parent ?? Canvas).Transform);
        Place(go, x, y, w, h);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.onPress.Add(Action("Pressed"));
        b.onRelease.Add(Action("Released"));
        b.onClick.Add(Action("Clicked"));
        b.keys = keys;
        return b;
    }

    public GameObject AddPanel(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var go = Engine.CreateObject(name, (parent ?? Canvas).Transform);
        Place(go, x, y, w, h);
        go.AddComponent<Panel>();
        return go;
    }

    public void TouchDown(float x, float y) { Engine.Input.SetTouch(0, new Vector2(x, y)); Engine.Frame(); }
    /// <summary>
    /// Uses the same touch id 0 as TouchDown, so it continues that touch if it is still held.
    /// </summary>
    public void TouchMove(float x, float y) { Engine.Input.SetTouch(0, new Vector2(x, y)); Engine.Frame(); }
    public void TouchUp() { Engine.Input.EndTouch(0); Engine.Frame(); }

    /// <summary>
    /// Takes two frames, one with the touch down and one after it ends.
    /// </summary>
    public void Tap(float x, float y) { TouchDown(x, y); TouchUp(); }

    /// <summary>Key down for one frame, up the next.</summary>
    public void Key(Key key)
    {
        Engine.Input.SetKey(key, true);
        Engine.Frame();
        Engine.Input.SetKey(key, false);
        Engine.Frame();
    }

    public UiSystem Ui => UiSystem.Of(Engine);
}
