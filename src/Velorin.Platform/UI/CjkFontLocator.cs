using System.Diagnostics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.UI;

/// <summary>
/// Finds a font file with Chinese glyphs that raylib can read (.ttf or .otf, not a .ttc collection):
/// $VELORIN_FONT, then fontconfig, then well-known paths of Linux, Windows and macOS.
/// </summary>
public static class CjkFontLocator
{
    /// <summary>Known locations, tried in order after fontconfig.</summary>
    public static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/opentype/noto/NotoSansSC-Regular.otf",
        "/usr/share/fonts/noto-cjk/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttf",
        @"C:\Windows\Fonts\msyh.ttf",
        @"C:\Windows\Fonts\simhei.ttf",
        @"C:\Windows\Fonts\simkai.ttf",
        "/System/Library/Fonts/PingFang.ttf",
        "/System/Library/Fonts/Hiragino Sans GB.otf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
    };

    /// <summary>A readable CJK font path, or null (with a log line) when none is found.</summary>
    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable("VELORIN_FONT");
        if (!string.IsNullOrWhiteSpace(env))
        {
            if (IsLoadable(env)) return env;
            Log.Warning($"VELORIN_FONT={env} is not a readable .ttf/.otf file; looking elsewhere.");
        }
        foreach (var p in FromFontconfig()) if (IsLoadable(p)) return p;
        foreach (var p in KnownPaths) if (IsLoadable(p)) return p;
        Log.Warning("No font with Chinese glyphs found; set VELORIN_FONT to a .ttf or .otf file. Chinese text will show as boxes.");
        return null;
    }

    /// <summary>Latin fonts used for the characters a CJK font lacks (some, such as Droid Sans Fallback, have no ASCII).</summary>
    public static readonly string[] KnownLatinPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    /// <summary>A readable Latin font: $VELORIN_LATIN_FONT, fontconfig's sans-serif, then known paths; null when none.</summary>
    public static string? FindLatin()
    {
        var env = Environment.GetEnvironmentVariable("VELORIN_LATIN_FONT");
        if (!string.IsNullOrWhiteSpace(env) && IsLoadable(env)) return env;
        var match = Run("fc-match", "-f", "%{file}", "sans-serif:lang=en").Trim();
        if (match.Length > 0 && IsLoadable(match)) return match;
        foreach (var p in KnownLatinPaths) if (IsLoadable(p)) return p;
        return null;
    }

    /// <summary>A .ttf/.otf file that exists.</summary>
    public static bool IsLoadable(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return (ext == ".ttf" || ext == ".otf") && File.Exists(path);
    }

    /// <summary>Fonts fontconfig knows with Chinese coverage: its match first when it covers Chinese, then the rest.</summary>
    internal static List<string> FromFontconfig()
    {
        var result = new List<string>();
        var covering = Run("fc-list", ":lang=zh", "file");
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in covering.Split('\n'))
        {
            var p = line.Trim().TrimEnd(':').Trim();
            if (p.Length > 0) set.Add(p);
        }
        // The match for the locale is preferred, but only if it really covers Chinese (it may fall back to a Latin font).
        var match = Run("fc-match", "-f", "%{file}", "sans-serif:lang=zh-cn").Trim();
        if (match.Length > 0 && set.Contains(match)) result.Add(match);
        var rest = set.Where(p => p != match).OrderBy(p => p.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? 1 : 0).ThenBy(p => p, StringComparer.Ordinal);
        result.AddRange(rest);
        return result;
    }

    static string Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return "";
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return ""; }
            return output.Result;
        }
        catch (Exception) { return ""; } // fontconfig absent (Windows, macOS)
    }
}
