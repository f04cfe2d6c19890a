using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.UI;

namespace Velorin.Game.Components;

/// <summary>Keys of menus: back is Esc or pad B.</summary>
public static class MenuInput
{
    /// <summary>Esc or pad B went down this frame (a text field being typed in keeps Esc).</summary>
    public static bool BackPressed()
    {
        if (GameEngine.Current.GetSystem<UiSystem>()?.FocusedField != null) return false;
        if (Input.GetKeyDown(Key.Escape)) return true;
        for (int p = 0; p < RawInput.MaxPads; p++)
            if (Input.IsGamepadConnected(p)) return Input.GetGamepadButtonDown(p, GamepadButton.B);
        return false;
    }
}
