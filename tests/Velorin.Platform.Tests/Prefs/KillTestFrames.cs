using System.Globalization;

namespace Velorin.Platform.Tests.Prefs;

/// <summary>What frame N of the kill test writes; shared by the child process and the checking test.</summary>
internal static class KillTestFrames
{
    public static int Int(int frame) => frame * 7 + 1;
    public static float Float(int frame) => frame * 0.5f + 0.25f;
    public static string Text(int frame) => "frame-" + frame.ToString(CultureInfo.InvariantCulture) + "-é漢";
}
