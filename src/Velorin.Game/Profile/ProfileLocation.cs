#pragma warning disable RS0030 // the composition root opens, flushes and closes the profile store
using Velorin.Platform.Prefs;

namespace Velorin.Game.Profile;

/// <summary>
/// Where the profile lives, decided once for every way the game starts (window, headless run, benchmarks):
/// <c>--profile DIR</c>, else <c>$VELORIN_PROFILE_DIR</c>, else the user's data folder.
/// </summary>
public static class ProfileLocation
{
    /// <summary>Log file name inside the profile folder.</summary>
    public const string LogFileName = "velorin.log";
    /// <summary>Folder of the start-up copies, inside the profile folder.</summary>
    public const string BackupFolderName = "backups";
    /// <summary>How many launches' copies are kept.</summary>
    public const int BackupsKept = 3;

    /// <summary>
    /// The full path of the profile folder for the <c>--profile</c> value <paramref name="optionDir"/> (null when not
    /// given), or null with <paramref name="problem"/> when the value cannot name a folder (empty, or an existing file).
    /// </summary>
    public static string? Resolve(string? optionDir, out string problem)
    {
        problem = "";
        string dir;
        if (optionDir == null) dir = PreferenceStore.DefaultDataDirectory();
        else if (string.IsNullOrWhiteSpace(optionDir))
        {
            problem = "--profile was given an empty folder name";
            return null;
        }
        else dir = optionDir;
        try
        {
            string full = Path.GetFullPath(dir);
            if (File.Exists(full))
            {
                problem = $"'{full}' is a file, not a folder";
                return null;
            }
            return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException)
        {
            problem = $"'{dir}' is not a usable folder name ({e.Message})";
            return null;
        }
    }
}
