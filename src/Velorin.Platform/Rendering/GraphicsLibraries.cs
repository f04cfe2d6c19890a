using System.Runtime.InteropServices;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>
/// Keeps the libraries a window brings in (the GL dispatch, the GLX vendor, the software rasteriser, their xcb parts)
/// mapped for the rest of the process. Closing a window unloads them while pointers into them live on (the shader
/// compiler library stays loaded, and threads that drew keep per-thread state), and a worker thread that drew once
/// crashed later jumping into the unmapped code. One extra reference each, never released, keeps those pointers valid.
/// </summary>
public static class GraphicsLibraries
{
    /// <summary>Shared libraries mapped in this process now (Linux; empty elsewhere).</summary>
    public static HashSet<string> Mapped()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (!OperatingSystem.IsLinux()) return set;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                var path = line[slash..];
                if (path.EndsWith(" (deleted)", StringComparison.Ordinal)) continue;
                var name = Path.GetFileName(path);
                if (name.EndsWith(".so", StringComparison.Ordinal) || name.Contains(".so.", StringComparison.Ordinal)) set.Add(path);
            }
        }
        catch (IOException e) { Log.Warning("Could not read this process's mapped libraries: " + e.Message); }
        catch (UnauthorizedAccessException e) { Log.Warning("Could not read this process's mapped libraries: " + e.Message); }
        return set;
    }

    /// <summary>
    /// Takes a lasting reference on every library mapped now that is not in <paramref name="known"/>, and adds it there,
    /// so a second call takes only what came since; returns how many.
    /// </summary>
    public static int KeepNew(HashSet<string> known)
    {
        int kept = 0;
        foreach (var path in Mapped())
            if (known.Add(path) && NativeLibrary.TryLoad(path, out _)) kept++;
        return kept;
    }
}
