using Velorin.Platform.Engine;

namespace Velorin.Game.Components;

/// <summary>
/// Marks a dialog that the back key (Esc, the pad's B) closes before it leaves the screen under it;
/// <see cref="close"/> is what its own close or cancel button does (else the dialog is hidden).
/// </summary>
public sealed class ClosesOnBack : Behaviour
{
    public Action? close;

    /// <summary>Closes the first open marked dialog; false when none is open.</summary>
    public static bool CloseOpen()
    {
        var d = SceneObject.FindAnyOfType<ClosesOnBack>(); // only dialogs on screen
        if (d == null) return false;
        if (d.close != null) d.close();
        else d.SceneObject.SetActive(false);
        return true;
    }
}
