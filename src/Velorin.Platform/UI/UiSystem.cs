using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace Velorin.Platform.UI;

/// <summary>
/// Runs the canvases: at the frame's start it lays them out for the window size, sends pointer events
/// (mouse and touches) to the topmost raycast-target graphic's handler, and feeds the focused input field; as a render
/// overlay it draws every live canvas in sort order. Layout, hit-testing and drawing share one pass, so what is
/// clicked is what is drawn at any window size. Works headless with <see cref="ScreenSize"/> as the window.
/// Main thread only.
/// </summary>
public sealed partial class UiSystem : IEngineSystem, IRenderOverlay
{
    readonly List<UiDrawItem> _items = new(256);
    readonly UiBatch _batch = new();
    readonly List<Canvas> _sorted = new(8);
    readonly Dictionary<int, PointerState> _pointers = new();
    readonly List<int> _endedPointers = new(4);
    GameEngine? _engine;
    IPointerHandler? _hover;
    bool _overlayAttached;
    long _drawnFrame = -1;
    long _layoutFrame = -1;
    Vector2 _layoutSize;

    sealed class PointerState { public IPointerHandler? Pressed; }

    /// <summary>The window size in pixels; read from the window each frame when windowed and <see cref="ReadWindowSize"/>.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920f, 1080f);
    /// <summary>Windowed engines read the window's size each frame unless this is cleared; headless ones never do.</summary>
    public bool ReadWindowSize { get; set; } = true;
    /// <summary>Adds itself to the engine's <see cref="RenderSystem"/> overlays at the first frame.</summary>
    public bool AttachToRenderer { get; set; } = true;
    /// <summary>The input field that takes typed characters, if any.</summary>
    public InputField? FocusedField { get; internal set; }

    /// <summary>The draw calls and quads of the UI's batch since its last reset (benches and tests read them).</summary>
    internal UiBatch Batch => _batch;
    /// <summary>Draw calls of the last drawn UI frame.</summary>
    public int DrawCallsLastFrame { get; private set; }
    /// <summary>Quads (panel pieces, glyphs, icons) of the last drawn UI frame.</summary>
    public int QuadsLastFrame { get; private set; }

    /// <summary>Graphics of the layout in drawing order (last is on top): this frame's when headless, the last drawn one in a window.</summary>
    public IReadOnlyList<UiDrawItem> DrawList { get { if (Engine.Headless) EnsureLayout(); return _items; } }

    public UiSystem() { }

    /// <summary>A system for a headless engine with a given window size.</summary>
    public UiSystem(float screenWidth, float screenHeight) { ScreenSize = new Vector2(screenWidth, screenHeight); }

    GameEngine Engine => _engine ??= GameEngine.Current;

    public void BeginFrame()
    {
        var engine = Engine;
        if (AttachToRenderer && !_overlayAttached) AttachOverlay(engine);
        if (!engine.Headless && ReadWindowSize && RL.IsWindowReady()) ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        var input = engine.GetSystem<InputSystem>();
        input?.Poll();
        // Pointers hit what was drawn last frame; a headless engine lays out only when a pointer needs it.
        bool pointerWork = input != null && (input.State.Touches.Count > 0 || _pointers.Count > 0 || input.State.MouseDelta != Vector2.Zero);
        if (engine.Headless)
        {
            if (pointerWork || FocusedField != null) EnsureLayout();
            else foreach (var c in UiRegistry.Of(engine).Canvases) c.ScreenSize = ScreenSize;
        }
        else if (_layoutFrame < 0 || _layoutSize != ScreenSize) Layout();
        if (input != null && (pointerWork || !engine.Headless)) ProcessPointers(input.State);
        if (FocusedField != null)
        {
            if (FocusedField.IsDestroyed || !FocusedField.IsActiveAndEnabled) FocusedField = null;
            else if (input != null) FocusedField.ProcessKeys(input.State);
        }
        if (input != null && NeedsNavigation(engine, input.State))
        {
            if (engine.Headless) EnsureLayout();
            Navigate(input.State, engine.Time.UnscaledDeltaTime);
        }
        if (!engine.Headless || _layoutFrame == engine.Time.FrameCount) UpdateWidgets(engine.Time.RealSinceStart);
    }

    /// <summary>Font atlas rebuilds for characters met this frame.</summary>
    public void EndFrame()
    {
        if (!Engine.Headless && FontLibrary.PendingCount > 0) FontLibrary.RebuildIfPending();
    }

    public void Shutdown()
    {
        if (Engine.Headless) return;
        try { _batch.Release(); UiDraw.ReleaseTextures(); FontLibrary.Unload(); }
        catch (Exception e) { Log.Error("Releasing the UI's GPU resources failed: " + e.Message); }
    }

    /// <summary>Draws every live canvas (called by the render system inside the frame's drawing).</summary>
    public void DrawOverlay(int screenWidth, int screenHeight)
    {
        var engine = Engine;
        if (_drawnFrame == engine.Time.FrameCount && engine.Time.InFrame) return; // attached twice
        _drawnFrame = engine.Time.InFrame ? engine.Time.FrameCount : -1;
        ScreenSize = new Vector2(screenWidth, screenHeight);
        if (!FontLibrary.IsLoaded) FontLibrary.Load();
        Layout();
        int calls = _batch.DrawCalls, quads = _batch.QuadsDrawn;
        foreach (var item in _items)
        {
            try { item.Graphic.Draw(item.ScreenRect, item.Scale, _batch); }
            catch (Exception e) { engine.ReportException(item.Graphic, e); }
        }
        _batch.Flush();
        DrawCallsLastFrame = _batch.DrawCalls - calls;
        QuadsLastFrame = _batch.QuadsDrawn - quads;
        DrawFocusRing();
        // Flush the 2D batch so a screen capture taken after the overlays sees the UI.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
    }

    void AttachOverlay(GameEngine engine)
    {
        var renderer = engine.GetSystem<RenderSystem>();
        if (renderer == null) return;
        renderer.AddOverlay(this);
        _overlayAttached = true;
    }

    /// <summary>Root canvases in drawing order: sort order, then the order they went live.</summary>
    public IReadOnlyList<Canvas> Canvases => SortedCanvases();

    static readonly Comparison<Canvas> ByOrder = CanvasOrder.Instance.Compare;

    List<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        foreach (var c in UiRegistry.Of(Engine).Canvases) if (c.IsActiveAndEnabled && c.IsRoot) _sorted.Add(c);
        _sorted.Sort(ByOrder); // a cached comparison: sorting allocates nothing
        return _sorted;
    }

    void EnsureLayout()
    {
        if (_layoutFrame != Engine.Time.FrameCount || _layoutSize != ScreenSize) Layout();
    }

    /// <summary>Lays out all canvases for <see cref="ScreenSize"/>; fills <see cref="DrawList"/>.</summary>
    public void Layout()
    {
        _layoutFrame = Engine.Time.FrameCount;
        _layoutSize = ScreenSize;
        _items.Clear();
        foreach (var c in UiRegistry.Of(Engine).Canvases) c.ScreenSize = ScreenSize;
        var canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            float scale = canvas.ScaleFactor;
            var so = canvas.SceneObject;
            var rt = so.GetComponent<RectTransform>();
            if (rt != null) { rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero; rt.AnchoredPosition = Vector2.Zero; }
            Visit(so, canvas.Rect, UiMap.Identity, canvas, scale, true);
        }
    }

    void Visit(SceneObject so, UiRect layout, UiMap map, Canvas canvas, float scale, bool isCanvas)
    {
        if (!so.ActiveSelf) return;
        var comps = so.Components;
        if (!isCanvas)
        {
            RectTransform? rt = null;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is RectTransform r) { rt = r; break; }
            if (rt != null) { rt.Place(layout, map, out var own, out var ownMap); layout = own; map = ownMap; }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            _items.Add(new UiDrawItem(g, canvas.CanvasToScreen(map.Apply(layout)), scale, canvas));
        }
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, layout, map, canvas, scale, false);
    }

    /// <summary>The topmost raycast-target graphic under a screen point (pixels, y down) in the last layout, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        if (Engine.Headless) EnsureLayout();
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.Graphic.RaycastTarget && it.ScreenRect.Contains(screenPoint) && it.Graphic.IsActiveAndEnabled) return it.Graphic;
        }
        return null;
    }

    /// <summary>The handler that takes events for a graphic: the nearest pointer handler at or above it.</summary>
    static IPointerHandler? HandlerOf(Graphic? g)
    {
        if (g == null) return null;
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler h && comps[i].IsActiveAndEnabled) return h;
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsRoot) break;
        }
        return null;
    }

    void ProcessPointers(InputState input)
    {
        var touches = input.Touches;
        bool mouseOnly = true;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!t.FromMouse) mouseOnly = false;
            var e = new PointerEvent(t.Id, t.Position, t.Delta);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    var h = HandlerOf(Raycast(t.Position));
                    if (FocusedField != null && !ReferenceEquals(h, FocusedField)) FocusedField.Unfocus();
                    var ps = new PointerState { Pressed = h };
                    _pointers[t.Id] = ps;
                    Send(h, e, static (x, ev) => x.OnPointerDown(ev));
                    break;
                }
                case TouchPhase.Moved:
                    if (_pointers.TryGetValue(t.Id, out var moving) && moving.Pressed != null) Send(moving.Pressed, e, static (x, ev) => x.OnDrag(ev));
                    break;
                case TouchPhase.Ended:
                    if (_pointers.TryGetValue(t.Id, out var ended))
                    {
                        _pointers.Remove(t.Id);
                        if (ended.Pressed != null)
                        {
                            Send(ended.Pressed, e, static (x, ev) => x.OnPointerUp(ev));
                            if (ReferenceEquals(HandlerOf(Raycast(t.Position)), ended.Pressed)) Send(ended.Pressed, e, static (x, ev) => x.OnPointerClick(ev));
                        }
                    }
                    break;
            }
        }
        // Pointers whose touch vanished without an end (device reset) are released.
        if (_pointers.Count > 0 && touches.Count == 0)
        {
            _endedPointers.Clear();
            foreach (var id in _pointers.Keys) _endedPointers.Add(id);
            foreach (var id in _endedPointers)
            {
                var ps = _pointers[id]; _pointers.Remove(id);
                Send(ps.Pressed, new PointerEvent(id, input.MousePosition, Vector2.Zero), static (x, ev) => x.OnPointerUp(ev));
            }
        }

        // Hover follows the mouse when no real touch is down.
        var hover = mouseOnly ? HandlerOf(Raycast(input.MousePosition)) : null;
        if (!ReferenceEquals(hover, _hover))
        {
            var e = new PointerEvent(0, input.MousePosition, input.MouseDelta);
            Send(_hover, e, static (x, ev) => x.OnPointerExit(ev));
            _hover = hover;
            Send(_hover, e, static (x, ev) => x.OnPointerEnter(ev));
        }
    }

    void Send(IPointerHandler? h, PointerEvent e, Action<IPointerHandler, PointerEvent> call)
    {
        if (h == null) return;
        if (h is Component c && (c.IsDestroyed || !c.IsActiveAndEnabled)) return;
        try { call(h, e); }
        catch (Exception ex) { Engine.ReportException(h as Component, ex); }
    }

    void UpdateWidgets(float now)
    {
        foreach (var item in _items)
        {
            // Tints follow the owning selectable's state; a graphic may be the target of one selectable at most.
            var g = item.Graphic;
            g.Tint = Color.White;
        }
        foreach (var item in _items)
        {
            var comps = item.Graphic.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Selectable s || !s.IsActiveAndEnabled) continue;
                s.ApplyTint();
                if (s is InputField f) f.UpdateCaret(now);
            }
        }
    }
}

// Keyboard and pad focus: arrows or the pad's d-pad and left stick move it to the nearest widget in that direction,
// Enter or pad A confirms (with nothing focused yet it presses a lone button, else it shows the focus). Only widgets not covered by another raycast target take part, so an open dialog keeps the
// focus to itself. The ring shows once a navigation key was used and hides when the mouse moves.
public sealed partial class UiSystem
{
    readonly List<(Selectable Sel, UiRect Rect)> _candidates = new(64);
    Selectable? _focused;
    UiRect _focusedRect;
    bool _ringShown;
    int _heldDir = -1;
    float _repeatIn;

    /// <summary>The widget with the keyboard and pad focus, or null.</summary>
    public Selectable? Focused => _focused;
    /// <summary>The focus ring is shown (a navigation key was used since the mouse last moved).</summary>
    public bool FocusVisible => _ringShown && _focused != null;
    /// <summary>Keyboard and pad focus are on (tests and screens that take the arrows for themselves turn it off).</summary>
    public bool NavigationEnabled { get; set; } = true;
    /// <summary>
    /// The left and right arrow keys belong to the screen (a car carousel) rather than the focus; the pad still moves it.
    /// </summary>
    public bool ScreenOwnsHorizontalKeys { get; set; }

    /// <summary>Gives <paramref name="s"/> the focus and shows the ring.</summary>
    public void SetFocus(Selectable? s)
    {
        if (_focused != null) _focused.HasNavFocus = false;
        _focused = s;
        if (s != null) { s.HasNavFocus = true; _ringShown = true; }
    }

    /// <summary>Windowed: every frame. Headless: only while a key is held, a pad is connected or a widget has the focus.</summary>
    bool NeedsNavigation(GameEngine engine, InputState input)
    {
        if (!engine.Headless || _focused != null || input.AnyKey) return true;
        for (int p = 0; p < RawInput.MaxPads; p++) if (input.Gamepad(p).Connected) return true;
        return false;
    }

    void Navigate(InputState input, float dt)
    {
        if (input.MouseDelta.LengthSquared() > 4f) _ringShown = false;
        if (!NavigationEnabled || FocusedField != null) return;
        int dir = NavDirection(input, dt);
        bool submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter);
        for (int p = 0; p < RawInput.MaxPads; p++)
        {
            var pad = input.Gamepad(p);
            if (pad.Connected) { submit |= pad.GetButtonDown(GamepadButton.A); break; }
        }
        // A headless engine lays out only when navigation has something to do.
        if (Engine.Headless && _focused == null && dir < 0 && !submit) return;
        EnsureLayout();
        GatherCandidates();
        if (_focused != null && !IsCandidate(_focused)) SetFocusQuiet(null);
        if (_candidates.Count == 0) return;

        if (dir >= 0)
        {
            _ringShown = true;
            if (_focused == null) { SetFocus(FirstCandidate()); return; }
            if ((dir == 2 || dir == 3) && _focused.OnMove(dir == 3 ? 1 : -1)) return;
            var next = Nearest(dir);
            if (next != null) SetFocus(next);
            return;
        }
        if (!submit) return;
        if (_focused == null || !_ringShown)
        {
            // Nothing chosen yet: a lone button (a dialog's "OK") is what Enter means; else the focus shows first.
            if (_candidates.Count != 1) { SetFocus(_focused ?? FirstCandidate()); return; }
            SetFocus(_candidates[0].Sel);
        }
        try { _focused!.OnSubmit(); }
        catch (Exception e) { Engine.ReportException(_focused!, e); }
    }

    void SetFocusQuiet(Selectable? s)
    {
        if (_focused != null) _focused.HasNavFocus = false;
        _focused = s;
        if (s != null) s.HasNavFocus = true;
    }

    bool IsCandidate(Selectable s)
    {
        foreach (var c in _candidates) if (ReferenceEquals(c.Sel, s)) { _focusedRect = c.Rect; return true; }
        return false;
    }

    void GatherCandidates()
    {
        _candidates.Clear();
        foreach (var item in _items)
        {
            var comps = item.Graphic.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Selectable s || !s.Navigable || !s.Interactable || !s.IsActiveAndEnabled) continue;
                if (!ReferenceEquals(s.TargetGraphic ?? item.Graphic, item.Graphic)) continue;
                var r = item.ScreenRect;
                var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                if (!ReferenceEquals(HandlerOf(Raycast(centre)), s)) continue; // covered by something on top
                _candidates.Add((s, r));
            }
        }
    }

    // The first focus goes to the widget nearest the top-left corner: the first entry of a menu column.
    Selectable? FirstCandidate()
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            float score = c.Rect.X + c.Rect.Y;
            if (score < bestScore) { bestScore = score; best = c.Sel; }
        }
        return best;
    }

    // 0 up, 1 down, 2 left, 3 right (screen y grows down).
    Selectable? Nearest(int dir)
    {
        var from = Centre(_focusedRect);
        var d = dir switch { 0 => new Vector2(0, -1), 1 => new Vector2(0, 1), 2 => new Vector2(-1, 0), _ => new Vector2(1, 0) };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c.Sel, _focused)) continue;
            var v = Centre(c.Rect) - from;
            float along = Vector2.Dot(v, d);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = c.Sel; }
        }
        return best;
    }

    static Vector2 Centre(UiRect r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    int NavDirection(InputState input, float dt)
    {
        if (input.GetKeyDown(Key.Up) || input.GetKeyRepeat(Key.Up)) return 0;
        if (input.GetKeyDown(Key.Down) || input.GetKeyRepeat(Key.Down)) return 1;
        if (!ScreenOwnsHorizontalKeys && (input.GetKeyDown(Key.Left) || input.GetKeyRepeat(Key.Left))) return 2;
        if (!ScreenOwnsHorizontalKeys && (input.GetKeyDown(Key.Right) || input.GetKeyRepeat(Key.Right))) return 3;
        if (input.GetKeyDown(Key.Tab)) return input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? 0 : 1;
        int held = -1;
        for (int p = 0; p < RawInput.MaxPads; p++)
        {
            var pad = input.Gamepad(p);
            if (!pad.Connected) continue;
            var st = pad.LeftStick;
            if (pad.GetButton(GamepadButton.DpadUp) || st.Y > 0.6f) held = 0;
            else if (pad.GetButton(GamepadButton.DpadDown) || st.Y < -0.6f) held = 1;
            else if (pad.GetButton(GamepadButton.DpadLeft) || st.X < -0.6f) held = 2;
            else if (pad.GetButton(GamepadButton.DpadRight) || st.X > 0.6f) held = 3;
            break;
        }
        if (held < 0) { _heldDir = -1; return -1; }
        if (held != _heldDir) { _heldDir = held; _repeatIn = 0.4f; return held; }
        _repeatIn -= dt;
        if (_repeatIn > 0f) return -1;
        _repeatIn = 0.12f;
        return held;
    }

    void DrawFocusRing()
    {
        if (!FocusVisible || _focused == null || !_focused.IsActiveAndEnabled) return;
        var r = _focusedRect;
        var rect = new Raylib_cs.Rectangle(r.X - 4, r.Y - 4, r.Width + 8, r.Height + 8);
        float round = MathF.Min(0.5f, 24f / MathF.Max(8f, MathF.Min(rect.Width, rect.Height)));
        RL.DrawRectangleRoundedLinesEx(rect, round, 8, 4f, new Raylib_cs.Color(255, 196, 64, 255));
    }
}

/// <summary>Sort order, then the order canvases went live.</summary>
internal sealed class CanvasOrder : IComparer<Canvas>
{
    public static readonly CanvasOrder Instance = new();
    public int Compare(Canvas? a, Canvas? b) =>
        a!.SortOrder != b!.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
}
