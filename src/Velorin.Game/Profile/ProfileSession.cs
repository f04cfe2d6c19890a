#pragma warning disable RS0030 // the composition root opens, flushes and closes the profile store
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Profile;

/// <summary>
/// The profile a game runs on: its folder (locked for this process), the log in it, the store and the start-up
/// backup, and what the player must be told about them. Opening never throws for file problems; whatever cannot be
/// used leaves the values in memory and says so.
/// </summary>
public sealed class ProfileSession : IDisposable
{
    ProfileLock? _lock;
    bool _ownsLog;

    readonly string? _given;

    ProfileSession(string? folder, PreferenceStore store, string? given = null)
    {
        Folder = folder;
        Store = store;
        _given = given;
    }

    /// <summary>Full path of the profile folder; null when none could be named.</summary>
    public string? Folder { get; }
    /// <summary>What the player sees as the profile's place (the folder, or the option they gave).</summary>
    public string Where => Folder ?? (string.IsNullOrWhiteSpace(_given) ? Shell.Lang.T("（未指定文件夹）") : _given);
    public PreferenceStore Store { get; }
    /// <summary>Another running game owns this folder: this one must write nothing there.</summary>
    public bool InUse { get; private set; }
    /// <summary>Why the profile could not be used as given, for the log and the notice; empty when it could.</summary>
    public string Problem { get; private set; } = "";
    /// <summary>The start-up copy made this launch, or null.</summary>
    public string? Backup { get; private set; }

    /// <summary>
    /// Resolves the folder of <paramref name="optionDir"/>, takes its lock, opens the log and the store in it and, when
    /// <paramref name="backUp"/>, keeps a copy of the profile as it was at launch.
    /// </summary>
    public static ProfileSession Open(string? optionDir, bool backUp = true, bool openLog = true)
    {
        string? folder = ProfileLocation.Resolve(optionDir, out string problem);
        if (folder == null)
        {
            Log.Error($"The profile folder cannot be used: {problem}. Progress is kept in memory only this session.");
            return new ProfileSession(null, PreferenceStore.CreateInMemory(), optionDir) { Problem = problem };
        }

        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"the folder cannot be created ({e.Message})";
        }

        ProfileLock? held = null;
        if (problem.Length == 0)
        {
            var result = ProfileLock.TryAcquire(folder, out held, out string lockProblem);
            // The caller tells the player (one stderr line headless, a notice in the window); nothing is written here.
            if (result == ProfileLock.Result.InUse)
            {
                return new ProfileSession(folder, PreferenceStore.CreateInMemory()) { InUse = true, Problem = lockProblem };
            }
            if (result == ProfileLock.Result.Unavailable)
                Log.Warning($"The profile folder '{folder}' cannot be locked ({lockProblem}).");
        }

        bool logOpen = openLog && Log.OpenFile(Path.Combine(folder, ProfileLocation.LogFileName));
        var store = PreferenceStore.Open(Path.Combine(folder, PreferenceStore.FileName));
        var session = new ProfileSession(folder, store) { _lock = held, _ownsLog = logOpen, Problem = store.SaveProblem ?? problem };
        if (backUp && store.IsPersistent)
            session.Backup = store.BackUp(Path.Combine(folder, ProfileLocation.BackupFolderName), ProfileLocation.BackupsKept);
        return session;
    }

    /// <summary>Saves what is pending, closes the store and the log, and releases the folder.</summary>
    public void Dispose()
    {
        Store.Dispose();
        if (_ownsLog) Log.CloseFile();
        _ownsLog = false;
        _lock?.Dispose();
        _lock = null;
    }
}
