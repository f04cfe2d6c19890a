using System.Globalization;
using Microsoft.Data.Sqlite;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Prefs;

/// <summary>
/// The SQLite file behind a <see cref="PreferenceStore"/>: checks and loads it on open, writes dirty keys
/// in one transaction, and moves an unusable file aside. Not thread-safe; the store serialises calls.
/// </summary>
internal sealed class PreferenceFile : IDisposable
{
    /// <summary>Outcome of <see cref="TryOpen"/>.</summary>
    internal enum OpenStatus
    {
        /// <summary>Opened and loaded.</summary>
        Ok,
        /// <summary>Not ours: not SQLite, or another program's layout. Move it aside.</summary>
        Unusable,
        /// <summary>Ours but damaged (corrupt pages): salvage the rows that still read, then move it aside.</summary>
        Damaged,
        /// <summary>Could not be reached (permissions, locks, I/O); the file itself may be fine. Leave it alone.</summary>
        Unavailable,
    }

    /// <summary>Marks the file as a Velorin profile ("VELO").</summary>
    internal const int ApplicationId = 0x56454C4F;
    internal const int SchemaVersion = 1;
    internal const string Table = "prefs";

    /// <summary>WAL commits are appended with write(); NORMAL skips the fsync per commit, which a killed
    /// process does not need. Checkpoints (and <see cref="Checkpoint"/> at close) still sync.</summary>
    const string Synchronous = "NORMAL";
    const int BusyTimeoutMs = 250;
    const int CommandTimeoutSeconds = 1;
    const int MaxRowWarnings = 10;

    static readonly string[] Columns = ["key", "kind", "int_value", "real_value", "text_value"];

    const string CreateSql =
        "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, real_value REAL, text_value TEXT);";

    const string UpsertSql =
        "INSERT INTO prefs (key, kind, int_value, real_value, text_value) VALUES ($key, $kind, $int, $real, $text) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
        "real_value = excluded.real_value, text_value = excluded.text_value;";

    readonly SqliteConnection _connection;
    readonly SqliteCommand _upsert;
    readonly SqliteCommand _delete;
    readonly SqliteCommand _deleteAll;
    readonly SqliteParameter _upKey, _upKind, _upInt, _upReal, _upText, _delKey;

    public string Path { get; }

    PreferenceFile(string path, SqliteConnection connection)
    {
        Path = path;
        _connection = connection;

        _upsert = connection.CreateCommand();
        _upsert.CommandText = UpsertSql;
        _upKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upInt = _upsert.Parameters.Add("$int", SqliteType.Integer);
        _upReal = _upsert.Parameters.Add("$real", SqliteType.Real);
        _upText = _upsert.Parameters.Add("$text", SqliteType.Text);
        _upsert.Prepare();

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
        _delKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs;";
        _deleteAll.Prepare();
    }

    static readonly Lock s_nativeGate = new();
    static bool s_nativeReady;

    /// <summary>
    /// Loads the bundled native SQLite. Microsoft.Data.Sqlite does this too; doing it here makes a missing
    /// native library fail inside <see cref="TryOpen"/>, where it is reported, not thrown.
    /// </summary>
    static void EnsureNativeSqlite()
    {
        lock (s_nativeGate)
        {
            if (s_nativeReady) return;
            SQLitePCL.Batteries_V2.Init();
            s_nativeReady = true;
        }
    }

    static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        // No pool: closing must release the file so it can be moved or deleted.
        Pooling = false,
        DefaultTimeout = CommandTimeoutSeconds,
    }.ToString();

    /// <summary>Opens (creating if needed) the file at <paramref name="path"/> and loads its entries into <paramref name="values"/>.</summary>
    public static OpenStatus TryOpen(string path, Dictionary<string, PrefEntry> values, out PreferenceFile? file, out string problem)
    {
        file = null;
        problem = "";
        SqliteConnection? connection = null;
        try
        {
            // Decided before SQLite opens it: closing a connection may tidy away -wal/-shm files that belong to the bad file.
            if (!HasSqliteHeader(path))
            {
                problem = "not an SQLite database";
                return OpenStatus.Unusable;
            }
            EnsureNativeSqlite();
            connection = new SqliteConnection(ConnectionString(path));
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs};");

            // Read-only checks first, so a file that is not ours is left as it was found.
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check;"), CultureInfo.InvariantCulture) ?? "";
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            {
                string oneLine = check.ReplaceLineEndings("; ");
                problem = "integrity check failed: " + (oneLine.Length > 200 ? oneLine[..200] + "…" : oneLine);
                return OpenStatus.Damaged;
            }
            string? layoutProblem = CheckLayout(connection, out bool isNew);
            if (layoutProblem != null)
            {
                problem = layoutProblem;
                return OpenStatus.Unusable;
            }

            string mode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode = WAL;"), CultureInfo.InvariantCulture) ?? "";
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"Preference file '{path}' could not use WAL journaling (got '{mode}'); writes stay safe but slower.");
            Execute(connection, $"PRAGMA synchronous = {Synchronous};");

            // A write-protected file opens read-only without complaint; it can be read but nothing would be kept.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                problem = "the file is read-only";
                return OpenStatus.Unavailable;
            }

            if (isNew) CreateSchema(connection);
            else
            {
                var bad = Load(path, connection, values);
                if (bad.Count > 0)
                {
                    try
                    {
                        Quarantine(connection, bad, deleteFromPrefs: true);
                        Log.Warning($"Preference file '{path}': {bad.Count} unreadable entr{(bad.Count == 1 ? "y was" : "ies were")} " +
                                    $"moved, untouched, to the table '{QuarantineTable}' of the same file.");
                    }
                    catch (SqliteException ex)
                    {
                        Log.Error($"Preference file '{path}': unreadable entries could not be moved to '{QuarantineTable}' ({ex.Message}).");
                    }
                }
            }

            file = new PreferenceFile(path, connection);
            connection = null;
            return OpenStatus.Ok;
        }
        catch (SqliteException ex)
        {
            problem = Describe(ex);
            return (ex.SqliteErrorCode & 0xFF) == 11 ? OpenStatus.Damaged
                : IsDamage(ex) ? OpenStatus.Unusable : OpenStatus.Unavailable;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException
                                       or TypeInitializationException or DllNotFoundException or EntryPointNotFoundException
                                       or BadImageFormatException or ArgumentException)
        {
            problem = ex.GetType().Name + ": " + ex.Message;
            return OpenStatus.Unavailable;
        }
        finally
        {
            connection?.Dispose();
        }
    }

    static ReadOnlySpan<byte> HeaderMagic => "SQLite format 3\0"u8;

    /// <summary>True when the file is missing, empty, or starts like an SQLite database.</summary>
    static bool HasSqliteHeader(string path)
    {
        if (!File.Exists(path)) return true;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length == 0) return true;
        Span<byte> head = stackalloc byte[16];
        return stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual(HeaderMagic);
    }

    /// <summary>SQLITE_CORRUPT and SQLITE_NOTADB (and the old SQLITE_FORMAT) mean the file's content is bad.</summary>
    static bool IsDamage(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) is 11 or 24 or 26;

    static string Describe(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) switch
    {
        26 => "not an SQLite database",
        11 => "SQLite reports corruption: " + ex.Message,
        _ => ex.Message.StartsWith("SQLite Error", StringComparison.OrdinalIgnoreCase) ? ex.Message : $"SQLite error {ex.SqliteExtendedErrorCode}: {ex.Message}",
    };

    /// <summary>Null when the file holds our table (or nothing yet, then <paramref name="isNew"/>); else what is wrong.</summary>
    static string? CheckLayout(SqliteConnection connection, out bool isNew)
    {
        isNew = false;
        long appId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id;"), CultureInfo.InvariantCulture);
        if (appId != 0 && appId != ApplicationId)
            return $"foreign database (application id 0x{appId:X8})";

        long ourTable = Convert.ToInt64(
            Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';"), CultureInfo.InvariantCulture);
        if (ourTable == 0)
        {
            long others = Convert.ToInt64(
                Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE name NOT LIKE 'sqlite_%';"), CultureInfo.InvariantCulture);
            if (others > 0) return "foreign database without a 'prefs' table";
            isNew = true;
            return null;
        }

        var names = new List<string>();
        bool keyIsPrimary = false, otherPrimary = false;
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name, pk FROM pragma_table_info('prefs');";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                string name = reader.GetString(0);
                long pk = reader.GetInt64(1);
                names.Add(name);
                if (pk != 0)
                {
                    if (string.Equals(name, "key", StringComparison.OrdinalIgnoreCase) && pk == 1) keyIsPrimary = true;
                    else otherPrimary = true;
                }
            }
        }
        bool sameColumns = names.Count == Columns.Length
                           && Columns.All(c => names.Contains(c, StringComparer.OrdinalIgnoreCase));
        if (!sameColumns || !keyIsPrimary || otherPrimary)
            return $"table 'prefs' has an unexpected layout (columns: {string.Join(", ", names)})";
        return null;
    }

    static void CreateSchema(SqliteConnection connection)
    {
        using var tx = connection.BeginTransaction();
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = CreateSql +
                          $"PRAGMA application_id = {ApplicationId};" +
                          $"PRAGMA user_version = {SchemaVersion};";
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    /// <summary>One row as SQLite holds it, before it is checked: values are long, double, string, byte[] or DBNull.</summary>
    internal readonly record struct RawRow(long RowId, object Key, object Kind, object Int, object Real, object Text, string Reason = "");

    const string SelectRows = "SELECT rowid, key, kind, int_value, real_value, text_value FROM prefs";

    static RawRow ReadRaw(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetValue(1), r.GetValue(2), r.GetValue(3), r.GetValue(4), r.GetValue(5));

    /// <summary>Loads every readable row into <paramref name="values"/>; returns the rows that do not read, with why.</summary>
    static List<RawRow> Load(string path, SqliteConnection connection, Dictionary<string, PrefEntry> values)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = SelectRows + ";";
        using var reader = cmd.ExecuteReader();
        var bad = new List<RawRow>();
        while (reader.Read())
        {
            var row = ReadRaw(reader);
            string? problem = ReadEntry(row, out string key, out var entry);
            if (problem == null) { values[key] = entry; continue; }
            bad.Add(row with { Reason = problem });
        }
        WarnSkipped(path, bad);
        return bad;
    }

    static void WarnSkipped(string path, List<RawRow> bad)
    {
        for (int i = 0; i < bad.Count && i < MaxRowWarnings; i++)
            Log.Warning($"Preference file '{path}': skipped entry '{(bad[i].Key as string) ?? "?"}' ({bad[i].Reason}).");
        if (bad.Count > MaxRowWarnings)
            Log.Warning($"Preference file '{path}': skipped {bad.Count} unreadable entries in all.");
    }

    /// <summary>Null and the key and entry when <paramref name="r"/> is a valid row; else what is wrong with it.</summary>
    internal static string? ReadEntry(in RawRow r, out string key, out PrefEntry entry)
    {
        entry = default;
        key = r.Key as string ?? "";
        if (r.Key is not string) return "key is not text";
        if (r.Kind is not long kind) return "kind is not a number";
        switch (kind)
        {
            case (long)PrefKind.Int:
                if (r.Int is not long i) return "int entry without an integer value";
                if (i is < int.MinValue or > int.MaxValue) return "int value out of range";
                entry = PrefEntry.FromInt((int)i);
                return null;
            case (long)PrefKind.Float:
                // The bit pattern is exact; the real column is a readable copy, used when the bits are missing.
                if (r.Int is long bits)
                {
                    if (bits is < int.MinValue or > int.MaxValue) return "float bits out of range";
                    entry = new PrefEntry(PrefKind.Float, (int)bits, null);
                    return null;
                }
                if (r.Real is double d) { entry = PrefEntry.FromFloat((float)d); return null; }
                if (r.Real is long l) { entry = PrefEntry.FromFloat(l); return null; }
                return "float entry without a value";
            case (long)PrefKind.Text:
                if (r.Text is not string t) return "text entry without a text value";
                entry = PrefEntry.FromText(t);
                return null;
            default:
                return $"unknown kind {kind.ToString(CultureInfo.InvariantCulture)}";
        }
    }

    /// <summary>Rows the store cannot read are moved here, untouched, so no later write overwrites them.</summary>
    internal const string QuarantineTable = "prefs_quarantine";

    const string CreateQuarantineSql =
        "CREATE TABLE IF NOT EXISTS prefs_quarantine (key, kind, int_value, real_value, text_value, reason TEXT, quarantined_at TEXT);";

    /// <summary>Copies <paramref name="rows"/> into the quarantine table (and, when asked, removes them from prefs) in one transaction.</summary>
    static void Quarantine(SqliteConnection connection, List<RawRow> rows, bool deleteFromPrefs)
    {
        using var tx = connection.BeginTransaction();
        using (var create = connection.CreateCommand())
        {
            create.Transaction = tx;
            create.CommandText = CreateQuarantineSql;
            create.ExecuteNonQuery();
        }
        using var insert = connection.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO prefs_quarantine VALUES ($k, $kind, $i, $r, $t, $reason, $at);";
        var pk = insert.Parameters.Add("$k", SqliteType.Blob);
        var pkind = insert.Parameters.Add("$kind", SqliteType.Blob);
        var pi = insert.Parameters.Add("$i", SqliteType.Blob);
        var pr = insert.Parameters.Add("$r", SqliteType.Blob);
        var pt = insert.Parameters.Add("$t", SqliteType.Blob);
        var preason = insert.Parameters.Add("$reason", SqliteType.Text);
        var pat = insert.Parameters.Add("$at", SqliteType.Text);
        using var delete = connection.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM prefs WHERE rowid = $id;";
        var pid = delete.Parameters.Add("$id", SqliteType.Integer);
        string at = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        foreach (var row in rows)
        {
            // Each value keeps its own SQLite type (the parameter type only sets the default).
            pk.SqliteType = TypeOf(row.Key); pk.Value = row.Key;
            pkind.SqliteType = TypeOf(row.Kind); pkind.Value = row.Kind;
            pi.SqliteType = TypeOf(row.Int); pi.Value = row.Int;
            pr.SqliteType = TypeOf(row.Real); pr.Value = row.Real;
            pt.SqliteType = TypeOf(row.Text); pt.Value = row.Text;
            preason.Value = row.Reason;
            pat.Value = at;
            insert.ExecuteNonQuery();
            if (deleteFromPrefs)
            {
                pid.Value = row.RowId;
                delete.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    static SqliteType TypeOf(object value) => value switch
    {
        long => SqliteType.Integer,
        double => SqliteType.Real,
        string => SqliteType.Text,
        _ => SqliteType.Blob,
    };

    /// <summary>Keeps rows that did not read (from a damaged file) in this file's quarantine table.</summary>
    public void Quarantine(List<RawRow> rows)
    {
        if (rows.Count > 0) Quarantine(_connection, rows, deleteFromPrefs: false);
    }

    /// <summary>Most row lookups tried in the unreadable stretch of a damaged file.</summary>
    const int MaxSalvageProbes = 200_000;
    /// <summary>Lookups failing one after another before the rest of the stretch is given up.</summary>
    const int MaxFailedProbesInARow = 20_000;

    /// <summary>
    /// Reads what still reads from a damaged file: rows in key order from the start and from the end until a bad page
    /// stops each scan, then every row id in between one at a time (a lookup only fails on the page it needs).
    /// Good rows go to <paramref name="values"/>, rows that read but do not check out to <paramref name="bad"/>;
    /// returns how many row ids could not be read at all.
    /// </summary>
    public static int Salvage(string path, Dictionary<string, PrefEntry> values, List<RawRow> bad, List<string> lostKeys)
    {
        var rows = new SortedDictionary<long, RawRow>();
        var indexed = new List<string>();
        int unreadable = 0;
        try
        {
            EnsureNativeSqlite();
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = CommandTimeoutSeconds,
            }.ToString());
            connection.Open();
            IndexedKeys(connection, indexed);
            long low = Scan(connection, SelectRows + " ORDER BY rowid ASC;", rows, out bool lowDone);
            if (!lowDone)
            {
                long high = Scan(connection, SelectRows + " ORDER BY rowid DESC;", rows, out _);
                if (high == long.MinValue)
                {
                    // The end of the table does not read either: probe past the last good row.
                    high = (low == long.MinValue ? 0 : low) + MaxSalvageProbes;
                }
                using var one = connection.CreateCommand();
                one.CommandText = SelectRows + " WHERE rowid = $id;";
                var id = one.Parameters.Add("$id", SqliteType.Integer);
                long from = low == long.MinValue ? 1 : low + 1;
                long to = Math.Min(high - 1, from + MaxSalvageProbes);
                int failedInARow = 0;
                for (long r = from; r <= to; r++)
                {
                    id.Value = r;
                    try
                    {
                        using var reader = one.ExecuteReader();
                        if (reader.Read()) rows[r] = ReadRaw(reader);
                        failedInARow = 0;
                    }
                    catch (SqliteException)
                    {
                        unreadable++;
                        // A broken root or interior page fails every lookup under it: stop once it is plain nothing more will read.
                        if (++failedInARow > MaxFailedProbesInARow) break;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
        {
            Log.Warning($"Preference file '{path}': salvaging rows stopped ({ex.Message}).");
        }
        foreach (var row in rows.Values)
        {
            string? problem = ReadEntry(row, out string key, out var entry);
            if (problem == null) values[key] = entry;
            else bad.Add(row with { Reason = problem });
        }
        foreach (string key in indexed)
            if (!values.ContainsKey(key) && !bad.Exists(b => b.Key is string k && k == key)) lostKeys.Add(key);
        return unreadable;
    }

    /// <summary>
    /// The keys the key index still lists (the index lives on pages of its own, so it often names the rows a broken
    /// table page took with it), read until a bad page stops it.
    /// </summary>
    static void IndexedKeys(SqliteConnection connection, List<string> keys)
    {
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT key FROM prefs INDEXED BY sqlite_autoindex_prefs_1 WHERE key IS NOT NULL ORDER BY key;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                if (reader.GetValue(0) is string k) keys.Add(k);
        }
        catch (SqliteException) { }
    }

    /// <summary>Adds rows of <paramref name="sql"/> until the end or a read error; returns the last row id read (MinValue: none).</summary>
    static long Scan(SqliteConnection connection, string sql, SortedDictionary<long, RawRow> rows, out bool complete)
    {
        long last = long.MinValue;
        complete = false;
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var row = ReadRaw(reader);
                rows[row.RowId] = row;
                last = row.RowId;
            }
            complete = true;
        }
        catch (SqliteException) { }
        return last;
    }

    /// <summary>
    /// Loads a file that cannot be written (read-only, in a read-only folder) without changing it. When even a read-only
    /// open needs files it cannot make beside it, the file is read as immutable (its last checkpoint).
    /// </summary>
    public static bool TryLoadReadOnly(string path, Dictionary<string, PrefEntry> values, out string problem)
    {
        problem = "";
        if (!File.Exists(path)) return false;
        try { EnsureNativeSqlite(); }
        catch (Exception ex) when (ex is TypeInitializationException or DllNotFoundException or EntryPointNotFoundException) { problem = ex.Message; return false; }
        foreach (bool immutable in (ReadOnlySpan<bool>)[false, true])
        {
            values.Clear();
            try
            {
                string source = immutable ? "file:" + Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1" : path;
                using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = CommandTimeoutSeconds,
                }.ToString());
                connection.Open();
                if (CheckLayout(connection, out bool isNew) != null || isNew) return false;
                Load(path, connection, values);
                return true;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                problem = ex.Message;
            }
        }
        values.Clear();
        return false;
    }

    /// <summary>
    /// Writes a fresh, complete store at <paramref name="repairPath"/> holding <paramref name="values"/> (and
    /// <paramref name="bad"/> in its quarantine), checkpointed and closed, so it can be renamed into place.
    /// </summary>
    public static bool TryWriteRepair(string repairPath, Dictionary<string, PrefEntry> values, List<RawRow> bad, out string problem)
    {
        foreach (string suffix in (ReadOnlySpan<string>)["", "-wal", "-shm", "-journal"])
        {
            try { if (File.Exists(repairPath + suffix)) File.Delete(repairPath + suffix); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = ex.Message; return false; }
        }
        var none = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        if (TryOpen(repairPath, none, out var file, out problem) != OpenStatus.Ok || file == null) return false;
        bool written = false;
        try
        {
            file.Write(false, new HashSet<string>(values.Keys, StringComparer.Ordinal), values);
            file.Quarantine(bad);
            file.Checkpoint();
            written = true;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
        {
            problem = ex.Message;
        }
        finally
        {
            file.Dispose();
        }
        // Only the main file is renamed into place: everything must be in it.
        if (written && File.Exists(repairPath + "-wal") && new FileInfo(repairPath + "-wal").Length > 0)
        {
            problem = "its log could not be folded into the file";
            written = false;
        }
        if (!written)
        {
            foreach (string suffix in (ReadOnlySpan<string>)["", "-wal", "-shm", "-journal"])
            {
                try { if (File.Exists(repairPath + suffix)) File.Delete(repairPath + suffix); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        return written;
    }

    /// <summary>Copies the whole store, as it is now, to <paramref name="destination"/> with SQLite's online backup.</summary>
    public void BackUpTo(string destination)
    {
        using var target = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = destination, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false,
        }.ToString());
        target.Open();
        _connection.BackupDatabase(target);
    }

    /// <summary>
    /// Writes, in one transaction: a full clear if <paramref name="clearAll"/>, then every key of <paramref name="dirty"/>
    /// (upserted from <paramref name="values"/>, deleted when absent there). Throws on failure, with nothing written.
    /// </summary>
    public void Write(bool clearAll, HashSet<string> dirty, Dictionary<string, PrefEntry> values)
    {
        var tx = _connection.BeginTransaction();
        try
        {
            _upsert.Transaction = tx;
            _delete.Transaction = tx;
            _deleteAll.Transaction = tx;
            if (clearAll) _deleteAll.ExecuteNonQuery();
            foreach (string key in dirty)
            {
                if (values.TryGetValue(key, out var e))
                {
                    _upKey.Value = key;
                    _upKind.Value = (long)e.Kind;
                    switch (e.Kind)
                    {
                        case PrefKind.Int:
                            _upInt.Value = (long)e.Bits;
                            _upReal.Value = DBNull.Value;
                            _upText.Value = DBNull.Value;
                            break;
                        case PrefKind.Float:
                            _upInt.Value = (long)e.Bits;
                            // SQLite stores NaN as NULL; the bits above keep it.
                            _upReal.Value = float.IsNaN(e.Float) ? DBNull.Value : (double)e.Float;
                            _upText.Value = DBNull.Value;
                            break;
                        default:
                            _upInt.Value = DBNull.Value;
                            _upReal.Value = DBNull.Value;
                            _upText.Value = e.Text ?? "";
                            break;
                    }
                    _upsert.ExecuteNonQuery();
                }
                else if (!clearAll)
                {
                    _delKey.Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
        }
        catch
        {
            try { tx.Rollback(); }
            catch (Exception rollbackError) when (rollbackError is SqliteException or InvalidOperationException) { }
            throw;
        }
        finally
        {
            try { tx.Dispose(); }
            catch (Exception disposeError) when (disposeError is SqliteException or InvalidOperationException) { }
            _upsert.Transaction = null;
            _delete.Transaction = null;
            _deleteAll.Transaction = null;
        }
    }

    /// <summary>Copies the WAL into the main file and syncs it, so a clean exit leaves one complete file.</summary>
    public void Checkpoint()
    {
        try
        {
            Execute(_connection, "PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException ex)
        {
            Log.Warning($"Preference file '{Path}': checkpoint at close failed ({ex.Message}); the log file keeps the data.");
        }
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    /// <summary>
    /// Renames <paramref name="path"/> (and its -wal, -shm and -journal companions) to
    /// <c>&lt;name&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c> next to it. Returns the new path, or null with <paramref name="error"/>.
    /// </summary>
    public static string? TryMoveAside(string path, out string error)
    {
        error = "";
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        var moved = new List<(string From, string To)>();
        try
        {
            foreach (string suffix in (ReadOnlySpan<string>)["", "-wal", "-shm", "-journal"])
            {
                if (!File.Exists(path + suffix)) continue;
                File.Move(path + suffix, aside + suffix);
                moved.Add((path + suffix, aside + suffix));
            }
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Put back what moved: a fresh file must never meet an old file's log.
            for (int i = moved.Count - 1; i >= 0; i--)
            {
                try { File.Move(moved[i].To, moved[i].From); }
                catch (Exception undo) when (undo is IOException or UnauthorizedAccessException) { }
            }
            error = ex.Message;
            return null;
        }
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
