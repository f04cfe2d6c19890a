namespace Velorin.Game.Run;

/// <summary>Texts of the controls card, in one place (English lines in the localisation table).</summary>
public static class ControlsTexts
{
    public const string Title = "操作说明";   // "Controls"
    public const string Keyboard = "键盘";    // "Keyboard"
    public const string Gamepad = "手柄";     // "Gamepad"
    public const string GotIt = "知道了";     // "Got it"
}
