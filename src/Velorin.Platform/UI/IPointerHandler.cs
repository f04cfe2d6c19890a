namespace Velorin.Platform.UI;

/// <summary>
/// Implemented by components that take pointer events. The UI system sends each event to the nearest such component
/// at or above the topmost raycast-target graphic under the pointer. Main thread.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e) { }
    /// <summary>The pointer that went down on this handler moved.</summary>
    void OnDrag(PointerEvent e) { }
    /// <summary>The pointer that went down on this handler was lifted, wherever it is now.</summary>
    void OnPointerUp(PointerEvent e) { }
    /// <summary>Lifted over the same handler it went down on.</summary>
    void OnPointerClick(PointerEvent e) { }
    void OnPointerEnter(PointerEvent e) { }
    void OnPointerExit(PointerEvent e) { }
}
