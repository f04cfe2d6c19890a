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

    static PreferenceStore? s_current;
    static readonly Lock s_currentGate = new();

    readonly Lock _gate = new();
    readonly Dictionary<string, PrefEntry> _values;
    readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    PreferenceFile? _file;
    bool _clearAll;
    bool _disposed;
    bool _warnedWriteAfterClose;
    bool _failing;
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
    /// Opens the store in <paramref name="filePath"/>, creating the file and its folder if needed. A file that is
    /// corrupt, not SQLite, or another program's database is moved aside (see the log) and a fresh store begins.
    /// Never throws for file problems: if no file can be used the store keeps values in memory only.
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
            return new PreferenceStore(null, NewMap(), null);
        }

        var values = NewMap();
        var status = PreferenceFile.TryOpen(path, values, out var file, out string problem);
        if (status == PreferenceFile.OpenStatus.Unusable)
        {
            string? aside = PreferenceFile.TryMoveAside(path, out string moveError);
            if (aside == null)
            {
                Log.Error($"Preference file '{path}' is unusable ({problem}) and could not be moved aside ({moveError}); " +
                          "preferences will not be saved this session.");
                return new PreferenceStore(path, NewMap(), null);
            }
            Log.Error($"Preference file '{path}' is unusable ({problem}); moved it aside to '{aside}' and started a fresh store.");
            values.Clear();
            status = PreferenceFile.TryOpen(path, values, out file, out problem);
        }
        if (status != PreferenceFile.OpenStatus.Ok)
        {
            Log.Error($"Could not open preference file '{path}' ({problem}); preferences will not be saved this session.");
            return new PreferenceStore(path, NewMap(), null);
        }
        return new PreferenceStore(path, values, file);
    }

    /// <summary>A store that keeps values in memory only; nothing is saved.</summary>
    public static PreferenceStore CreateInMemory() => new(null, NewMap(), null);

    /// <summary>Opens <see cref="FileName"/> in <paramref name="directoryOverride"/>, or in <see cref="DefaultDataDirectory"/> when null.</summary>
    public static PreferenceStore OpenDefault(string? directoryOverride = null)
    {
        string dir = string.IsNullOrWhiteSpace(directoryOverride) ? DefaultDataDirectory() : directoryOverride;
        return Open(Path.Combine(dir, FileName));
    }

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
    /// The store the game uses. Set by the host at start-up with <see cref="SetCurrent"/>; until then an
    /// in-memory store (with a warning), so nothing touches the disk by accident.
    /// </summary>
    public static PreferenceStore Current
    {
        get
        {
            var current = Volatile.Read(ref s_current);
            if (current != null) return current;
            lock (s_currentGate)
            {
                if (s_current == null)
                {
                    Log.Warning("No preference store was set; using an in-memory one, so nothing will be saved.");
                    Volatile.Write(ref s_current, CreateInMemory());
                }
                return s_current!;
            }
        }
    }

    /// <summary>Makes <paramref name="store"/> the game's store (null forgets it). The caller still owns and disposes it.</summary>
    public static void SetCurrent(PreferenceStore? store)
    {
        lock (s_currentGate) Volatile.Write(ref s_current, store);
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

    /// <summary>
    /// Writes every value as it is now into a new profile file at <paramref name="path"/> (a backup). Refuses to
    /// overwrite a file. Returns false with <paramref name="error"/> set when the copy could not be written in full.
    /// </summary>
    public bool SaveCopyTo(string path, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        Dictionary<string, PrefEntry> snapshot;
        lock (_gate) snapshot = new Dictionary<string, PrefEntry>(_values, StringComparer.Ordinal);
        try
        {
            if (File.Exists(path)) { error = "a file is already there"; return false; }
            using var copy = Open(path);
            if (!copy.IsPersistent) { error = "the file could not be created"; return false; }
            lock (copy._gate)
                foreach (var kv in snapshot)
                {
                    copy._values[kv.Key] = kv.Value;
                    copy._dirty.Add(kv.Key);
                }
            copy.Flush();
            if (copy.PendingWrites > 0) { error = "the file could not be written"; return false; }
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error = e.Message;
            return false;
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
