using Velorin.Platform.Engine;

namespace Velorin.Platform.UI;

/// <summary>Base of interactive widgets: tints its target graphic for the normal, hover, pressed and disabled states.</summary>
public abstract class Selectable : Component, IPointerHandler
{
    public bool Interactable = true;
    /// <summary>The graphic tinted by state; the graphic on this object when not set.</summary>
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Reached by the keyboard and pad focus (off for driving controls such as the pedals).</summary>
    public bool Navigable = true;
    [NonCloned] int _pressCount;
    [NonCloned] bool _hovered;

    public bool IsPressed => _pressCount > 0;
    public bool IsHovered => _hovered;
    /// <summary>Holds the keyboard and pad focus of the UI system.</summary>
    public bool HasNavFocus { get; internal set; }

    protected internal override void OnCreate() { TargetGraphic ??= GetComponent<Graphic>(); }
    protected internal override void OnDisable() { _pressCount = 0; _hovered = false; HasNavFocus = false; ApplyTint(); }

    /// <summary>Colour multiplied into the target graphic for the current state.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : _hovered || HasNavFocus ? HoverColor : NormalColor;

    internal void ApplyTint()
    {
        if (TargetGraphic != null && !TargetGraphic.IsDestroyed) TargetGraphic.Tint = CurrentTint;
    }

    public virtual void OnPointerDown(PointerEvent e) { if (Interactable) _pressCount++; }
    public virtual void OnPointerUp(PointerEvent e) { if (_pressCount > 0) _pressCount--; }
    public virtual void OnDrag(PointerEvent e) { }
    public virtual void OnPointerClick(PointerEvent e) { }
    /// <summary>The focused widget was confirmed (Enter or pad A).</summary>
    public virtual void OnSubmit() { }
    /// <summary>Left or right while focused; true when the widget used it (a slider's value), so focus stays.</summary>
    public virtual bool OnMove(int direction) => false;
    public virtual void OnPointerEnter(PointerEvent e) => _hovered = true;
    public virtual void OnPointerExit(PointerEvent e) => _hovered = false;

    /// <summary>Runs a listener, reporting its exception through the engine instead of breaking the frame.</summary>
    protected void Raise(Action? listeners)
    {
        if (listeners == null) return;
        try { listeners(); } catch (Exception ex) { GameEngine.Current.ReportException(this, ex); }
    }

    protected void Raise<T>(Action<T>? listeners, T value)
    {
        if (listeners == null) return;
        try { listeners(value); } catch (Exception ex) { GameEngine.Current.ReportException(this, ex); }
    }
}
