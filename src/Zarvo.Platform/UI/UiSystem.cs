using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// The on-screen controls of one engine: lays out the canvases, routes the pointer (touch 0, plus
/// the mouse's resting position for hover), key and game-pad bindings, focus navigation and the
/// input script's presses to the controls. Runs in the per-frame phase, just before the per-frame
/// calls, so control operations arrive there in input order: script presses first (in the order
/// they were asked for), then the pointer, then keys.
///
/// Hit tests go topmost first: higher canvas sort order over lower, later siblings over earlier,
/// children over parents. An image with raycastTarget blocks what is beneath it; a touch on it goes
/// to the nearest control at or above it. Hidden or disabled controls and non-interactable ones
/// call nothing.
///
/// Keyboard and pad: the topmost panel with controls is modal. Keys reach only its own controls
/// and what lies above it; a key bound to such a button presses it. Otherwise Tab (Shift+Tab
/// back), the arrows and the D-pad move the focus among the panel's shown, navigable controls;
/// Enter or PadA press the focused control, or the panel's default button while nothing has the
/// focus. Space never does: it is the hero's jump.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    // Made with room for the largest screens the game has (the menu, a level's panels), so that a
    // panel shown in play for the first time (a death screen) does not grow them inside its frame.
    private readonly List<Canvas> _canvases = new(16);
    private readonly List<Selectable> _controls = new(64);
    private readonly List<Selectable> _scratch = new(64);
    private readonly List<UiElement> _elements = new(256);
    private readonly List<ScriptEvent> _scriptQueue = new();
    private readonly List<Selectable> _scriptHeld = new();
    private readonly List<Selectable> _scriptHeldApplied = new();
    private readonly List<(Button Button, Key Key)> _keyHeld = new();
    private readonly List<int> _covers = new(16);
    private readonly bool[] _keyClaimed = new bool[Enum.GetValues<Key>().Length];
    private long _serial;

    private Selectable? _pointerPressed;
    private Selectable? _hovered;
    private Selectable? _focused;
    private Selectable? _submitHeld;
    private Key _submitKey;
    private bool _keyboardMode;
    private bool _clicked;
    private GameObject? _topScope;
    private int _topScopeIndex;

    private readonly record struct ScriptEvent(Selectable Control, bool Down);

    private readonly TouchControls _touchControls;

    private UiSystem(Engine engine)
    {
        _engine = engine;
        _touchControls = TouchControls.Of(engine);
        engine.BeforeUpdate += Process;
    }

    /// <summary>The UI system of an engine, made on first use.</summary>
    public static UiSystem Of(Engine engine)
    {
        var s = engine.Services.Get<UiSystem>();
        if (s is null)
        {
            s = new UiSystem(engine);
            engine.Services.Set(s);
        }
        return s;
    }

    /// <summary>Shown UI objects in drawing order, as of the last <see cref="Refresh"/>.</summary>
    public IReadOnlyList<UiElement> Elements => _elements;

    /// <summary>The control holding the keyboard and game-pad focus, if any.</summary>
    public Selectable? Focused => _focused is { IsPressable: true } ? _focused : null;

    /// <summary>
    /// Set while a screen waits for the player to press the key to bind: no key presses a button
    /// or moves the focus, so the key chosen does nothing but get bound. Held keys still let go.
    /// </summary>
    public bool KeyCapture { get; set; }

    /// <summary>The control under the pointer, if any.</summary>
    public Selectable? Hovered => _hovered;

    // ---- registration -------------------------------------------------------------------------------

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.ShowSerial = _serial++;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(Selectable control)
    {
        if (_controls.Contains(control)) return;
        control.RegisterSerial = _serial++;
        _controls.Add(control);
    }

    internal void Unregister(Selectable control)
    {
        _controls.Remove(control);
        if (_pointerPressed == control) _pointerPressed = null;
        if (_hovered == control) _hovered = null;
        if (_focused == control) _focused = null;
        if (_submitHeld == control) _submitHeld = null;
        for (var i = _keyHeld.Count - 1; i >= 0; i--) if (_keyHeld[i].Button == control) _keyHeld.RemoveAt(i);
        // Still held as far as the script knows: its release then lifts quietly off a vanished control.
        _scriptHeldApplied.Remove(control);
    }

    // ---- the input script's presses ----------------------------------------------------------------

    /// <summary>
    /// Presses the shown control of this object name (or path) as a finger would, in this frame's
    /// per-frame phase. A control that is not shown or not interactable is logged and skipped.
    /// </summary>
    public bool Press(string controlName)
    {
        var control = FindControl(controlName, "Press");
        if (control is null) return false;
        _scriptQueue.Add(new ScriptEvent(control, true));
        _scriptHeld.Add(control);
        return true;
    }

    /// <summary>Lets go of a control the script pressed: release, then click. Anything else is logged and skipped.</summary>
    public bool Release(string controlName)
    {
        Selectable? held = null;
        // A control still held when its scene went is gone with it: a release by name is for the live one.
        _scriptHeld.RemoveAll(static c => c.IsRemoved);
        for (var i = 0; i < _scriptHeld.Count; i++)
        {
            if (Matches(_scriptHeld[i], controlName)) { held = _scriptHeld[i]; _scriptHeld.RemoveAt(i); break; }
        }
        if (held is null)
        {
            _engine.Log.Write($"Release \"{controlName}\" skipped: the control is not held down");
            return false;
        }
        _scriptQueue.Add(new ScriptEvent(held, false));
        return true;
    }

    private static bool Matches(Selectable s, string name)
    {
        if (s.GameObject.Name == name) return true;
        if (name.IndexOf('/') < 0) return false;
        return PathOf(s.GameObject).EndsWith(name, StringComparison.Ordinal)
            && (PathOf(s.GameObject).Length == name.Length || PathOf(s.GameObject)[^(name.Length + 1)] == '/');
    }

    private static string PathOf(GameObject go) => go.Transform.Parent is null ? go.Name : PathOf(go.Transform.Parent.GameObject) + "/" + go.Name;

    private Selectable? FindControl(string name, string verb)
    {
        Selectable? shown = null;
        for (var i = 0; i < _controls.Count; i++)
        {
            var c = _controls[i];
            if (!c.IsShown || !Matches(c, name)) continue;
            if (c.interactable) return c;
            shown ??= c;
        }
        if (shown is not null)
            _engine.Log.Write($"{verb} \"{name}\" skipped: the control is not interactable");
        else
            _engine.Log.Write($"{verb} \"{name}\" skipped: no control of that name is shown");
        return null;
    }

    // ---- focus ----------------------------------------------------------------------------------------

    /// <summary>Gives the focus to a shown, interactable control (null clears it).</summary>
    public void Focus(Selectable? control)
    {
        if (control is not null && !control.IsPressable) return;
        if (_submitHeld is not null && _submitHeld != control) ReleaseSubmit(click: false);
        _focused = control;
    }

    // ---- layout -------------------------------------------------------------------------------------------

    /// <summary>
    /// Lays out every shown canvas into <see cref="Elements"/> (drawing order). The UI system does
    /// this each frame before it routes input; the renderer calls it again before drawing, as the
    /// frame's handlers may have moved, shown or hidden controls.
    /// </summary>
    public void Refresh()
    {
        _elements.Clear();
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || HasCanvasAbove(canvas.GameObject)) continue;
            Visit(canvas.GameObject, Canvas.ScreenRect, canvas, canvas.GameObject, tucked: false);
        }
        _topScope = FindTopScope();
        _topScopeIndex = _topScope is null ? -1 : IndexOf(_topScope);
    }

    private int IndexOf(GameObject go)
    {
        for (var i = 0; i < _elements.Count; i++) if (_elements[i].Object == go) return i;
        return -1;
    }

    /// <summary>The top scope is a panel: it holds the keys, and what is drawn beneath it is out of their reach.</summary>
    private Panel? TopPanel => _topScope?.GetComponent<Panel>();

    private void SortCanvases()
    {
        // Insertion sort: few canvases, mostly in order already, and no allocation.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.ShowSerial < b.ShowSerial);

    private static bool HasCanvasAbove(GameObject go)
    {
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private void Visit(GameObject go, UiRect parentRect, Canvas canvas, GameObject scope, bool tucked)
    {
        if (!go.ActiveInHierarchy) return;
        UiRect rect;
        if (go == canvas.GameObject) rect = Canvas.ScreenRect;
        else
        {
            var rt = go.GetComponent<RectTransform>();
            rect = rt is null ? parentRect : rt.Place(parentRect, go.Transform.LocalScale);
        }
        Image? image = null;
        Text? text = null;
        Selectable? control = null;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsRemoved) continue;
            switch (c)
            {
                case Image im when image is null:
                    image = im;
                    if (im is Panel) scope = go;
                    break;
                case Text tx when text is null: text = tx; break;
                case Selectable s when control is null: control = s; break;
            }
        }
        tucked |= control is { touchControl: true } && _touchControls.Tucked;
        _elements.Add(new UiElement(go, canvas, rect, image, text, control, scope, tucked));
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i].GameObject, rect, canvas, scope, tucked);
    }

    /// <summary>
    /// The focus group: the topmost panel that holds an interactable control, else the topmost group
    /// with one. A panel of its own (not part of another panel's screen) that holds no control, such
    /// as a rewarded video or the loading screen, ends the search: it is the group then, unless
    /// controls lie on top of it, and nothing beneath it gets the focus.
    /// </summary>
    private GameObject? FindTopScope()
    {
        GameObject? any = null;
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.Image is Panel && e.Scope == e.Object && !InsidePanel(e.Object)) return any ?? e.Object;
            if (e.Control is not { IsPressable: true } || e.Tucked) continue;
            if (e.Scope.GetComponent<Panel>() is not null) return e.Scope;
            any ??= e.Scope;
        }
        return any;
    }

    private static bool InsidePanel(GameObject go)
    {
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Panel>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>The control a touch at this point reaches, or null if none (or something blocks it).</summary>
    public Selectable? HitTest(Vector2 point)
    {
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            var blocks = e.Control is not null || (e.Image is { raycastTarget: true }) || (e.Text is { raycastTarget: true });
            if (!blocks || e.Tucked || !e.Rect.Contains(point)) continue;
            return e.Control ?? ControlAbove(e.Object, e.Canvas);
        }
        return null;
    }

    private static Selectable? ControlAbove(GameObject go, Canvas canvas)
    {
        if (go.GetComponent<Panel>() is { IsActiveAndEnabled: true }) return null;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable { IsShown: true } s) return s;
            // A panel ends the search: the control it hangs from lies beneath its plate.
            if (t.GameObject == canvas.GameObject || t.GameObject.GetComponent<Panel>() is { IsActiveAndEnabled: true }) break;
        }
        return null;
    }

    /// <summary>A shown panel drawn over the middle of this control (not one the control belongs to), or null.</summary>
    private GameObject? PanelOver(Selectable control)
    {
        var index = -1;
        for (var i = 0; i < _elements.Count; i++) if (_elements[i].Control == control) { index = i; break; }
        if (index < 0) return null;
        var centre = _elements[index].Rect.center;
        for (var i = index + 1; i < _elements.Count; i++)
        {
            var e = _elements[i];
            if (e.Image is not Panel { IsActiveAndEnabled: true, raycastTarget: true } || e.Tucked || !e.Rect.Contains(centre)) continue;
            if (e.Object == control.GameObject || IsAncestor(e.Object.Transform, control.Transform)) continue;
            return e.Object;
        }
        return null;
    }

    private bool TryGetRect(Selectable control, out UiRect rect)
    {
        for (var i = 0; i < _elements.Count; i++)
        {
            if (_elements[i].Control == control) { rect = _elements[i].Rect; return true; }
        }
        rect = default;
        return false;
    }

    private GameObject? ScopeOf(Selectable control)
    {
        for (var i = 0; i < _elements.Count; i++) if (_elements[i].Control == control) return _elements[i].Scope;
        return null;
    }

    // ---- the frame -----------------------------------------------------------------------------------

    private void Process()
    {
        // A finger or the mouse brings tucked touch buttons back before its touch is routed, so a
        // touch player's first press reaches the button under it.
        _touchControls.Observe(_engine.Input);
        Refresh();
        // Script presses may show or hide controls: lay out again before the pointer's hit test.
        if (ProcessScript()) Refresh();
        TakeClicked();
        ProcessPointer();
        // A click that opens a screen puts the focus on it (the settings' first control): the keys
        // must see that screen, not the one the frame began with, or they take the focus away again.
        if (TakeClicked()) Refresh();
        ProcessKeys();
    }

    private bool ProcessScript()
    {
        var n = _scriptQueue.Count;
        if (n == 0) return false;
        for (var i = 0; i < n; i++)
        {
            var (control, down) = _scriptQueue[i];
            if (control.IsRemoved) continue;
            if (down)
            {
                if (!control.IsPressable)
                {
                    _engine.Log.Write($"Press \"{control.GameObject.Name}\" skipped: the control is not {(control.IsShown ? "interactable" : "shown")}");
                    _scriptHeld.Remove(control);
                    continue;
                }
                // A finger on a button under a pop-up's dim touches the dim: so does the script.
                // The press stays the script's, so its release lifts quietly.
                if (PanelOver(control) is { } cover)
                {
                    _engine.Log.Write($"Press \"{control.GameObject.Name}\" skipped: the control is covered by \"{cover.Name}\"");
                    continue;
                }
                _scriptHeldApplied.Add(control);
                PressControl(control);
            }
            else
            {
                if (!_scriptHeldApplied.Remove(control)) continue;
                ReleaseControl(control, click: true);
            }
        }
        _scriptQueue.RemoveRange(0, n);
        return true;
    }

    private static void PressControl(Selectable control)
    {
        control.PressCount++;
        control.OnPress();
    }

    private void ReleaseControl(Selectable control, bool click)
    {
        if (control.PressCount > 0) control.PressCount--;
        if (!control.IsShown) return;
        _clicked |= click;
        control.OnRelease(click);
    }

    /// <summary>Whether a click ran since the last ask: it may have opened or closed a screen.</summary>
    private bool TakeClicked()
    {
        var clicked = _clicked;
        _clicked = false;
        return clicked;
    }

    private void ProcessPointer()
    {
        var input = _engine.Input;
        Vector2? point = null;
        var phase = TouchPhase.Stationary;
        var touching = false;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId != 0) continue;
            point = t.Position;
            phase = t.Phase;
            touching = true;
            break;
        }
        point ??= input.PointerPosition;

        var over = point is { } p ? HitTest(p) : null;
        SetHovered(over is { IsPressable: true } ? over : null);
        if (!touching || point is not { } at) return;

        switch (phase)
        {
            case TouchPhase.Began:
                _keyboardMode = false;
                if (_focused is not null && _focused != over) Focus(null);
                if (over is { IsPressable: true })
                {
                    _pointerPressed = over;
                    PressControl(over);
                    if (over.IsShown && TryGetRect(over, out var r)) over.OnDrag(at, r);
                }
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (_pointerPressed is { IsPressable: true } held && TryGetRect(held, out var hr)) held.OnDrag(at, hr);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (_pointerPressed is { } pressed)
                {
                    _pointerPressed = null;
                    ReleaseControl(pressed, click: phase == TouchPhase.Ended && over == pressed);
                }
                break;
        }
    }

    private void SetHovered(Selectable? control)
    {
        if (_hovered == control) return;
        if (_hovered is not null) _hovered.Hovered = false;
        _hovered = control;
        if (control is not null) control.Hovered = true;
    }

    private void ProcessKeys()
    {
        var input = _engine.Input;

        // Bindings let go first, so a key released and pressed again in one frame still clicks once each.
        for (var i = _keyHeld.Count - 1; i >= 0; i--)
        {
            // A release may hide other held buttons, which drops them from the list.
            if (i >= _keyHeld.Count) continue;
            var (button, key) = _keyHeld[i];
            if (input.GetKey(key) && !input.GetKeyUp(key)) continue;
            _keyHeld.RemoveAt(i);
            ReleaseControl(button, click: true);
        }
        if (_submitHeld is not null && (!input.GetKey(_submitKey) || input.GetKeyUp(_submitKey))) ReleaseSubmit(click: true);
        if (TakeClicked()) Refresh();

        if (_focused is not null && !_focused.IsPressable) _focused = null;
        if (_focused is not null && ScopeOf(_focused) != _topScope) _focused = null;
        // A panel takes the focus as it opens; the controls of a bare screen (a level's game buttons)
        // wait for Tab, so play does not start with a ring on one of them.
        if (_focused is null && _keyboardMode && TopPanel is not null) _focused = FirstInTopScope();

        // A settings screen waiting for the key to bind takes every key itself this frame.
        if (KeyCapture) return;

        if (_focused is InputField { IsEditing: true } field)
        {
            field.TypeCharacters(input.TypedText);
            if (input.GetKeyDown(Key.Backspace)) field.Backspace();
            if (input.GetKeyDown(Key.Enter)) field.Submit();
            // Escape, or B for a pad player, leaves the field; the pop-up's own buttons take the next press.
            if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB)) Focus(null);
            if (input.GetKeyDown(Key.Tab)) Navigate(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1, 0, 0);
            else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.PadDPadUp)) Navigate(0, 0, 1);
            else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.PadDPadDown)) Navigate(0, 0, -1);
            return;
        }

        // Bound keys press their buttons. A key reaches only the topmost shown button bound to it,
        // so a screen laid over the level (an ad, the achievements) takes Escape from the pause
        // button beneath it. Snapshot, top first: a handler may show or hide controls.
        if (!input.AnyKeyDown) return;
        // Nothing drawn beneath the topmost panel with controls is in the keys' reach (the pause
        // menu keeps Enter from the TAP TO RUN button under it), nor is a button under any shown
        // panel laid over it, as it is out of a finger's.
        _scratch.Clear();
        _covers.Clear();
        var floor = TopPanel is null ? 0 : Math.Max(0, _topScopeIndex);
        for (var i = _elements.Count - 1; i >= floor; i--)
        {
            var e = _elements[i];
            if (e.Image is Panel { IsActiveAndEnabled: true }) _covers.Add(i);
            if (e.Control is Button b && b.IsShown && !IsCovered(e)) _scratch.Add(b);
        }
        Array.Clear(_keyClaimed);
        for (var i = 0; i < _scratch.Count; i++)
        {
            var button = (Button)_scratch[i];
            var keys = button.BoundKeys;
            for (var k = 0; k < keys.Length; k++)
            {
                var key = keys[k];
                if (!input.GetKeyDown(key) || _keyClaimed[(int)key]) continue;
                _keyClaimed[(int)key] = true;
                if (!button.IsPressable) continue;
                _keyHeld.Add((button, key));
                PressControl(button);
            }
        }
        _scratch.Clear();

        if (Down(input, Key.Tab)) Navigate(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1, 0, 0);
        else if (Down(input, Key.Left) || Down(input, Key.PadDPadLeft)) Navigate(0, -1, 0);
        else if (Down(input, Key.Right) || Down(input, Key.PadDPadRight)) Navigate(0, 1, 0);
        else if (Down(input, Key.Up) || Down(input, Key.PadDPadUp)) Navigate(0, 0, 1);
        else if (Down(input, Key.Down) || Down(input, Key.PadDPadDown)) Navigate(0, 0, -1);

        if (_submitHeld is null)
        {
            var submit = Down(input, Key.Enter) ? Key.Enter : Down(input, Key.PadA) ? Key.PadA : Key.None;
            var target = _focused is { IsPressable: true } focused ? focused : DefaultOfTopPanel();
            if (submit != Key.None && target is not null)
            {
                _submitHeld = target;
                _submitKey = submit;
                PressControl(target);
            }
        }
    }

    /// <summary>The top panel's default button, while it is shown, pressable and in the panel's own group.</summary>
    private Selectable? DefaultOfTopPanel()
    {
        var d = TopPanel?.defaultButton;
        return d is { IsPressable: true } && ScopeOf(d) == _topScope ? d : null;
    }

    private bool IsCovered(in UiElement button)
    {
        var r = button.Rect;
        var centre = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        for (var k = 0; k < _covers.Count; k++)
        {
            var panel = _elements[_covers[k]];
            if (panel.Object == button.Object || !panel.Rect.Contains(centre)) continue;
            if (IsAncestor(panel.Object.Transform, button.Object.Transform)) continue;
            return true;
        }
        return false;
    }

    private static bool IsAncestor(Transform candidate, Transform of)
    {
        for (var t = of.Parent; t is not null; t = t.Parent) if (t == candidate) return true;
        return false;
    }

    /// <summary>Went down this frame and no shown button within the keys' reach claims it as a binding.</summary>
    private bool Down(InputState input, Key key) => input.GetKeyDown(key) && !_keyClaimed[(int)key];

    private void ReleaseSubmit(bool click)
    {
        var control = _submitHeld!;
        _submitHeld = null;
        ReleaseControl(control, click);
    }

    private Selectable? FirstInTopScope()
    {
        if (DefaultOfTopPanel() is { navigable: true } d) return d;
        for (var i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i];
            if (IsNavigable(e)) return e.Control;
        }
        return null;
    }

    private bool IsNavigable(in UiElement e) => e.Control is { IsPressable: true, navigable: true } && !e.Tucked && e.Scope == _topScope;

    /// <summary>Moves the focus: <paramref name="order"/> ±1 steps through the drawing order, (dx, dy) looks for the nearest control that way.</summary>
    private void Navigate(int order, int dx, int dy)
    {
        _keyboardMode = true;
        if (_focused is null)
        {
            // On a bare screen of play the arrows run the hero: only Tab puts a ring on its buttons.
            if (order == 0 && TopPanel is null) return;
            Focus(FirstInTopScope());
            return;
        }
        if (order == 0 && _focused.OnNavigate(dx, dy)) return;

        var index = -1;
        for (var i = 0; i < _elements.Count; i++) if (_elements[i].Control == _focused) { index = i; break; }
        if (index < 0) { Focus(FirstInTopScope()); return; }

        if (order != 0)
        {
            var n = _elements.Count;
            for (var step = 1; step <= n; step++)
            {
                var e = _elements[((index + order * step) % n + n) % n];
                if (IsNavigable(e)) { Focus(e.Control); return; }
            }
            return;
        }

        var from = _elements[index].Rect.center;
        var dir = new Vector2(dx, dy);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i];
            if (i == index || !IsNavigable(e)) continue;
            var d = e.Rect.center - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Prefer controls straight ahead: sideways distance counts double.
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = e.Control; }
        }
        if (best is not null) Focus(best);
    }
}
