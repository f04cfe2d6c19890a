using Velorin.Platform.Engine;

namespace Velorin.Platform.Prefs;

/// <summary>
/// The player's profile: a flat map from text keys to int, float or text values, kept in one SQLite file.
/// Reads come from an in-memory copy loaded at open; a write is visible at once and reaches the file at the
/// next <see cref="Flush"/> (the engine flushes at the end of every frame). Safe to call from any thread.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>File name of the profile inside its data folder.</summary>
    public const string FileName = "profile.db";

    static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(10);

    static readonly AsyncLocal<PreferenceStore?> s_current = new();

    readonly Lock _gate = new();
    readonly Dictionary<string, PrefEntry> _values;
    readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    PreferenceFile? _file;
    bool _clearAll;
    bool _disposed;
    bool _warnedWriteAfterClose;
    bool _failing;
    string? _openProblem;
    string? _lastWriteError;
    long _retryAtMs;
    TimeSpan _firstRetryDelay = FirstRetryDelay;
    TimeSpan _retryDelay = FirstRetryDelay;

    PreferenceStore(string? path, Dictionary<string, PrefEntry> values, PreferenceFile? file)
    {
        FilePath = path;
        _values = values;
        _file = file;
    }

    /// <summary>Full path of the backing file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>False when nothing is saved: an in-memory store, or a file that could not be opened.</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _file != null; }
    }

    /// <summary>
    /// Delay before a flush is tried again after a failed one (doubling up to 10 s), so a locked file
    /// does not stall every frame. Tests set it to zero.
    /// </summary>
    internal TimeSpan FlushRetryDelay
    {
        get { lock (_gate) return _firstRetryDelay; }
        set { lock (_gate) { _firstRetryDelay = _retryDelay = value; _retryAtMs = 0; } }
    }

    // ---- opening ----

    /// <summary>
    /// Opens the store in <paramref name="filePath"/>, creating the file and its folder if needed. A file that is not
    /// SQLite or is another program's database is moved aside (see the log) and a fresh store begins; a damaged profile
    /// gives up every row that still reads to the fresh store first (<see cref="Recovery"/>). A file that cannot be
    /// written is read and kept in memory (<see cref="SaveProblem"/>). Never throws for file problems.
    /// </summary>
    public static PreferenceStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        string path;
        try
        {
            path = Path.GetFullPath(filePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not create the folder for preference file '{filePath}' ({ex.Message}); preferences will not be saved this session.");
            return new PreferenceStore(null, NewMap(), null) { _openProblem = $"the folder cannot be created ({ex.Message})" };
        }

        FinishInterruptedRepair(path);
        var values = NewMap();
        var status = PreferenceFile.TryOpen(path, values, out var file, out string problem);
        PreferenceRecovery? recovery = null;
        bool repairInPlace = false;
        Dictionary<string, PrefEntry>? salvaged = null;
        var salvagedBad = new List<PreferenceFile.RawRow>();
        var lostKeys = new List<string>();
        int lost = 0;
        if (status == PreferenceFile.OpenStatus.Damaged)
        {
            salvaged = NewMap();
            lost = PreferenceFile.Salvage(path, salvaged, salvagedBad, lostKeys);
            // The repaired profile is written complete beside the damaged one first, so a kill at any point of the
            // repair leaves either the damaged file or the repaired one in place, never an empty profile.
            repairInPlace = PreferenceFile.TryWriteRepair(path + RepairSuffix, salvaged, salvagedBad, out string repairProblem);
            if (!repairInPlace) Log.Warning($"Preference file '{path}': the repaired copy could not be prepared ({repairProblem}); repairing in place.");
        }
        if (status is PreferenceFile.OpenStatus.Unusable or PreferenceFile.OpenStatus.Damaged)
        {
            string? aside = PreferenceFile.TryMoveAside(path, out string moveError);
            if (aside == null)
            {
                Log.Error($"Preference file '{path}' is unusable ({problem}) and could not be moved aside ({moveError}); " +
                          "preferences will not be saved this session.");
                return new PreferenceStore(path, salvaged ?? NewMap(), null) { _openProblem = $"the file is damaged and cannot be replaced ({moveError})" };
            }
            if (salvaged == null)
                Log.Error($"Preference file '{path}' is unusable ({problem}); moved it aside to '{aside}' and started a fresh store.");
            else
            {
                recovery = new PreferenceRecovery(salvaged.Count, lost + salvagedBad.Count, aside);
                Log.Error($"Preference file '{path}' is damaged ({problem}); moved it aside to '{aside}'. " +
                          $"Recovered {salvaged.Count} entries into a fresh store; {lost} could not be read" +
                          (salvagedBad.Count > 0 ? $" and {salvagedBad.Count} held unusable values (kept in '{PreferenceFile.QuarantineTable}')." : ".") +
                          (lostKeys.Count > 0 ? $" Lost entries: {string.Join(", ", lostKeys.Take(20))}{(lostKeys.Count > 20 ? $" and {lostKeys.Count - 20} more" : "")}." : ""));
            }
            if (repairInPlace)
            {
                try { File.Move(path + RepairSuffix, path); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Preference file '{path}': the repaired copy could not be moved into place ({ex.Message}).");
                    repairInPlace = false;
                }
            }
            values.Clear();
            status = PreferenceFile.TryOpen(path, values, out file, out problem);
        }
        if (status == PreferenceFile.OpenStatus.Unavailable && salvaged == null)
        {
            // Still readable, perhaps: the player sees their progress, and is told it is not being kept.
            values.Clear();
            bool read = PreferenceFile.TryLoadReadOnly(path, values, out _);
            Log.Error($"Could not open preference file '{path}' for writing ({problem}); " +
                      (read ? $"its {values.Count} entries are read, but " : "") + "preferences will not be saved this session.");
            return new PreferenceStore(path, values, null) { _openProblem = problem };
        }
        if (status != PreferenceFile.OpenStatus.Ok)
        {
            Log.Error($"Could not open preference file '{path}' ({problem}); preferences will not be saved this session.");
            return new PreferenceStore(path, salvaged ?? NewMap(), null) { _openProblem = problem, Recovery = recovery };
        }
        var store = new PreferenceStore(path, values, file) { Recovery = recovery };
        if (salvaged != null && !repairInPlace)
        {
            try { file!.Quarantine(salvagedBad); }
            catch (Microsoft.Data.Sqlite.SqliteException ex) { Log.Error($"Preference file '{path}': unusable rows could not be kept ({ex.Message})."); }
            foreach (var (key, entry) in salvaged) store.Set(key, entry);
            store.Flush();
        }
        return store;
    }

    /// <summary>Suffix of the repaired profile while it is being prepared beside the damaged one.</summary>
    internal const string RepairSuffix = ".repair";

    /// <summary>
    /// A repair cut short by a kill: the repaired copy is complete once the damaged file has been moved away, so it takes
    /// the profile's place; a copy left beside a profile that is still there was not finished and goes.
    /// </summary>
    static void FinishInterruptedRepair(string path)
    {
        string repair = path + RepairSuffix;
        try
        {
            if (!File.Exists(repair)) return;
            if (!File.Exists(path))
            {
                File.Move(repair, path);
                Log.Warning($"Preference file '{path}': an interrupted repair was finished.");
                return;
            }
            foreach (string suffix in (ReadOnlySpan<string>)["", "-wal", "-shm", "-journal"])
                if (File.Exists(repair + suffix)) File.Delete(repair + suffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preference file '{path}': a left-over repair file could not be tidied ({ex.Message}).");
        }
    }

    /// <summary>When a damaged profile was salvaged at open: what was recovered and lost, and where the damaged file is. Else null.</summary>
    public PreferenceRecovery? Recovery { get; private init; }

    /// <summary>
    /// Null while changes reach the file; else why they do not (the file could not be opened for writing, or the last
    /// save failed and is being retried). Values are kept in memory either way.
    /// </summary>
    public string? SaveProblem
    {
        get
        {
            lock (_gate)
            {
                if (_file == null) return _disposed ? null : _openProblem ?? "the profile is kept in memory only";
                return _failing ? _lastWriteError : null;
            }
        }
    }

    /// <summary>
    /// Copies the store, as it is now, into <paramref name="folder"/> as <c>profile-yyyyMMdd-HHmmss-fff.db</c> with SQLite's online
    /// backup, then removes all but the newest <paramref name="keep"/> copies there. Returns the new copy, or null (logged).
    /// </summary>
    public string? BackUp(string folder, int keep = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        lock (_gate)
        {
            if (_file == null) return null;
            try
            {
                Directory.CreateDirectory(folder);
                // Names sort by time: the stamp goes to the millisecond and steps on when a copy of that name exists.
                var stamp = DateTime.Now;
                string target;
                while (File.Exists(target = Path.Combine(folder,
                           "profile-" + stamp.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".db")))
                    stamp = stamp.AddMilliseconds(1);
                // Written under a temporary name, so a copy cut short by a kill never counts as one of the kept ones.
                string partial = target + ".partial";
                if (File.Exists(partial)) File.Delete(partial);
                _file.BackUpTo(partial);
                File.Move(partial, target);
                var copies = Directory.GetFiles(folder, "profile-*.db");
                Array.Sort(copies, (a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
                for (int i = keep; i < copies.Length; i++) File.Delete(copies[i]);
                return target;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                Log.Warning($"Could not back up the profile to '{folder}' ({ex.Message}).");
                return null;
            }
        }
    }

    /// <summary>A store that keeps values in memory only; nothing is saved.</summary>
    public static PreferenceStore CreateInMemory() => new(null, NewMap(), null);

    /// <summary>
    /// The profile folder: <c>$VELORIN_PROFILE_DIR</c> if set; on Linux and other Unix systems
    /// <c>$XDG_DATA_HOME/velorin</c> or <c>~/.local/share/velorin</c>; on Windows and macOS the roaming
    /// application-data folder + <c>velorin</c>.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        string? overrideDir = Environment.GetEnvironmentVariable("VELORIN_PROFILE_DIR");
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (!string.IsNullOrEmpty(appData)) return Path.Combine(appData, "velorin");
        }
        else
        {
            // A relative XDG_DATA_HOME is invalid and ignored, as the XDG rules say.
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "velorin");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", "velorin");
        }

        string fallback = Path.Combine(AppContext.BaseDirectory, "velorin-data");
        Log.Warning($"No home or application-data folder found; keeping the profile in '{fallback}'.");
        return fallback;
    }

    static Dictionary<string, PrefEntry> NewMap() => new(StringComparer.Ordinal);

    // ---- the game's store ----

    /// <summary>
    /// The store the game uses: the one the current engine holds, else the one set with <see cref="SetCurrent"/> on
    /// this thread's flow; until then an in-memory store (with a warning), so nothing touches the disk by accident.
    /// </summary>
    public static PreferenceStore Current
    {
        get
        {
            var engine = GameEngine.CurrentOrNull;
            if (engine?.Get<PreferenceStore>() is { } owned) return owned;
            if (s_current.Value is { } current) return current;
            Log.Warning("No preference store was set; using an in-memory one, so nothing will be saved.");
            var memory = CreateInMemory();
            if (engine != null) engine.Set(memory); else s_current.Value = memory;
            return memory;
        }
    }

    /// <summary>Makes <paramref name="store"/> the game's store on this flow and in the current engine (null forgets it). The caller still owns and disposes it.</summary>
    public static void SetCurrent(PreferenceStore? store)
    {
        s_current.Value = store;
        if (GameEngine.CurrentOrNull is { } engine)
        {
            if (store != null) engine.Set(store); else engine.Remove<PreferenceStore>();
        }
    }

    // ---- reading ----

    /// <summary>Whether <paramref name="key"/> holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The int stored at <paramref name="key"/>, or <paramref name="defaultValue"/> if absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? e.Bits : defaultValue;
    }

    /// <summary>The float stored at <paramref name="key"/>, or <paramref name="defaultValue"/> if absent or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Float ? e.Float : defaultValue;
    }

    /// <summary>The text stored at <paramref name="key"/>, or <paramref name="defaultValue"/> if absent or of another kind.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Text ? e.Text ?? defaultValue : defaultValue;
    }

    /// <summary>A snapshot of the keys present.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    /// <summary>Changes not yet written to the file (a <see cref="DeleteAll"/> counts as one).</summary>
    public int PendingWrites
    {
        get { lock (_gate) return PendingCount; }
    }

    int PendingCount => _dirty.Count + (_clearAll ? 1 : 0);

    // ---- writing ----

    /// <summary>Stores an int at <paramref name="key"/>, replacing a value of any kind.</summary>
    public void SetInt(string key, int value) => Set(key, PrefEntry.FromInt(value));

    /// <summary>Stores a float at <paramref name="key"/>, replacing a value of any kind.</summary>
    public void SetFloat(string key, float value) => Set(key, PrefEntry.FromFloat(value));

    /// <summary>Stores text at <paramref name="key"/>, replacing a value of any kind.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefEntry.FromText(value));
    }

    void Set(string key, PrefEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Writing the same value again (a slider held still) costs nothing.
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            _dirty.Add(key);
            WarnIfClosed(key);
        }
    }

    /// <summary>Removes <paramref name="key"/> if present.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            _dirty.Add(key);
            WarnIfClosed(key);
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _dirty.Clear();
            _clearAll = true;
            WarnIfClosed("*");
        }
    }

    void WarnIfClosed(string key)
    {
        if (!_disposed || _warnedWriteAfterClose) return;
        _warnedWriteAfterClose = true;
        Log.Warning($"Preference '{key}' was changed after the store was closed; the change is kept in memory only.");
    }

    /// <summary>
    /// Writes every pending change to the file in one transaction. With nothing pending it returns at once without
    /// allocating. On failure it logs an error and keeps the changes for a later flush; in-memory values are never lost.
    /// </summary>
    public void Flush()
    {
        lock (_gate) FlushLocked(force: false);
    }

    void FlushLocked(bool force)
    {
        if (PendingCount == 0) return;
        if (_file == null)
        {
            // Nowhere to write; the values live on in memory.
            if (!_disposed)
            {
                _dirty.Clear();
                _clearAll = false;
            }
            return;
        }
        long now = Environment.TickCount64;
        if (!force && _retryAtMs != 0 && now < _retryAtMs) return;

        try
        {
            _file.Write(_clearAll, _dirty, _values);
        }
        catch (Exception ex) when (ex is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or IOException)
        {
            Log.Error($"Could not save {PendingCount} preference change(s) to '{_file.Path}' ({ex.Message}); will retry.");
            _failing = true;
            _lastWriteError = ex.Message;
            _retryAtMs = now + (long)_retryDelay.TotalMilliseconds;
            if (_retryAtMs == now) _retryAtMs = 0;
            _retryDelay = TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, MaxRetryDelay.Ticks));
            return;
        }

        _dirty.Clear();
        _clearAll = false;
        _retryAtMs = 0;
        if (_failing)
        {
            _failing = false;
            _retryDelay = _firstRetryDelay;
            Log.Info($"Preference changes saved to '{_file.Path}' again.");
        }
    }

    /// <summary>Flushes, checkpoints and closes the file. Values stay readable; later changes are kept in memory only.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            FlushLocked(force: true);
            if (_file != null)
            {
                if (PendingCount > 0)
                    Log.Error($"{PendingCount} preference change(s) could not be saved to '{_file.Path}' before closing.");
                _file.Checkpoint();
                _file.Dispose();
                _file = null;
            }
            _disposed = true;
        }
    }
}
