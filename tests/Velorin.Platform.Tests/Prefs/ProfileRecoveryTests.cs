/*
 * Checks what PreferenceStore saves when a profile is damaged, partly unreadable or not writable,
 * and how its backups are kept. The tests prepare the file by hand, through raw bytes, SQL or
 * Freeze, then open it as a normal launch would and look at the values, the log and the files left
 * behind. Freeze and IsRoot make a path unwritable in the way each system needs. Paths listed in
 * _frozen must be unfrozen before the temp folder goes, which Dispose does in that order.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Platform.Tests.Prefs;

/// <summary>Nothing the player owns is lost to a damaged file, an unreadable row, or a profile that cannot be written.</summary>
public sealed class ProfileRecoveryTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly List<string> _frozen = new();
    string DbPath => _dir.File(PreferenceStore.FileName);

    public void Dispose()
    {
        foreach (var path in _frozen) Freeze(path, false);
        _dir.Dispose();
    }

    /// <summary>
    /// The number makes each value unique, so its bytes can be found in the file. The filler
    /// spreads 2000 rows over many pages.
    /// </summary>
    static string Payload(int i) => "payload-" + i.ToString(CultureInfo.InvariantCulture) + "-" + new string('x', 90);

    [Fact]
    public void A_damaged_page_loses_only_its_own_rows_and_the_rest_moves_to_a_fresh_store()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetInt("Currency", 987_654);
            store.SetInt("Token", 9);
            for (int i = 0; i < 2000; i++) store.SetString("k" + i.ToString(CultureInfo.InvariantCulture), Payload(i));
        }
        // Break the table page that holds row k1000 (its value is only in the table, not in the key index).
        byte[] data = File.ReadAllBytes(DbPath);
        // Finds the row's byte offset and rounds it down to its page: offset 50000 gives page 12,
        // bytes 49152 to 53247.
        int at = IndexOf(data, Encoding.UTF8.GetBytes(Payload(1000)));
        // Keeps the damage away from the first three pages. It also catches a value that was not
        // found, as IndexOf then returns -1.
        Assert.True(at > 4096 * 3);
        int page = at / 4096;
        new Random(5).NextBytes(data.AsSpan(page * 4096, 4096));
        File.WriteAllBytes(DbPath, data);

        using var log = Log.Capture();
        using (var store = PreferenceStore.Open(DbPath))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(987_654, store.GetInt("Currency"));
            Assert.Equal(9, store.GetInt("Token"));
            Assert.Equal(Payload(0), store.GetString("k0"));
            Assert.Equal(Payload(1999), store.GetString("k1999"));
            Assert.False(store.HasKey("k1000"));
            var r = Assert.IsType<PreferenceRecovery>(store.Recovery);
            Assert.Equal(store.Keys.Count, r.Recovered);
            // Each value is over 90 bytes long, so a 4096-byte page holds fewer than 46 of them;
            // 100 leaves room to spare.
            Assert.InRange(r.Lost, 1, 100);
            // 2000 numbered rows plus Currency and Token: each must be counted once, as recovered
            // or as lost.
            Assert.Equal(2002, r.Recovered + r.Lost);
            Assert.True(File.Exists(r.DamagedCopy));
            Assert.False(File.Exists(DbPath + ".repair"));
            var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($"Recovered {r.Recovered} entries", StringComparison.Ordinal));
            // The key index still names what the broken page held.
            Assert.Contains("Lost entries: ", error.Message, StringComparison.Ordinal);
            Assert.Contains("k1000", error.Message, StringComparison.Ordinal);
        }
        using var reopened = PreferenceStore.Open(DbPath);
        // Recovery belongs to the launch that did the repair; the next one opens a sound file and
        // has none to report.
        Assert.Null(reopened.Recovery);
        Assert.Equal(987_654, reopened.GetInt("Currency"));
        Assert.Equal(Payload(1999), reopened.GetString("k1999"));
    }

    static int IndexOf(byte[] data, byte[] needle) => data.AsSpan().IndexOf(needle);

    [Fact]
    public void A_repair_cut_short_by_a_kill_is_finished_at_the_next_start_and_a_stale_one_is_dropped()
    {
        // Killed after the damaged file moved aside: the complete repaired copy takes its place.
        using (var repaired = PreferenceStore.Open(DbPath + ".repair")) repaired.SetInt("Currency", 987_654);
        // No profile.db exists yet, so this value can only come from the .repair file.
        using (var store = PreferenceStore.Open(DbPath))
            Assert.Equal(987_654, store.GetInt("Currency"));
        Assert.False(File.Exists(DbPath + ".repair"));

        // Killed while the copy was being written: the profile is still there and the half copy goes.
        using (var half = PreferenceStore.Open(DbPath + ".repair")) half.SetInt("Currency", 1);
        // The leftover copy holds 1, so reading 987_654 shows that the existing profile won.
        using (var store = PreferenceStore.Open(DbPath))
            Assert.Equal(987_654, store.GetInt("Currency"));
        Assert.False(File.Exists(DbPath + ".repair"));
    }

    [Fact]
    public void Unreadable_rows_are_moved_aside_untouched_before_a_write_can_replace_them()
    {
        using (var store = PreferenceStore.Open(DbPath)) store.SetInt("EXP", 4);
        using (var c = TempFolder.Connect(DbPath))
            TempFolder.Execute(c, "INSERT INTO prefs VALUES ('Currency', 1, 'lots', NULL, NULL);" +
                                  "INSERT INTO prefs VALUES ('Token', 1, 99999999999, NULL, NULL);");

        using (var store = PreferenceStore.Open(DbPath))
        {
            Assert.False(store.HasKey("Currency"));
            // This takes the key of the unreadable row. The old content must be in quarantine by
            // then, or this write would destroy it.
            store.SetInt("Currency", 3500);
        }
        using (var c = TempFolder.Connect(DbPath))
        {
            using var cmd = c.CreateCommand();
            // typeof shows that the value was moved as it was stored: 'lots' is still text, and
            // 99999999999 is still an integer, too large for an int.
            cmd.CommandText = "SELECT key, typeof(int_value), int_value, reason FROM prefs_quarantine ORDER BY key;";
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            Assert.Equal(("Currency", "text", "lots"), (r.GetString(0), r.GetString(1), r.GetString(2)));
            Assert.Equal("int entry without an integer value", r.GetString(3));
            Assert.True(r.Read());
            Assert.Equal(("Token", "integer", 99999999999L), (r.GetString(0), r.GetString(1), r.GetInt64(2)));
            Assert.False(r.Read());
        }
        // Moved, not copied: the next launch has nothing left to skip and keeps the new value.
        using var log = Log.Capture();
        using var again = PreferenceStore.Open(DbPath);
        Assert.Equal(3500, again.GetInt("Currency"));
        Assert.Equal(4, again.GetInt("EXP"));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("profile.db is a folder")]
    [InlineData("profile.db is read-only")]
    [InlineData("the folder is not writable")]
    public void A_profile_that_cannot_be_written_says_so_keeps_what_it_reads_and_changes_nothing(string sort)
    {
        // The folder case has no data to seed, because a directory takes the place of the
        // database.
        bool seeded = sort != "profile.db is a folder";
        if (seeded)
            using (var store = PreferenceStore.Open(DbPath)) { store.SetInt("Currency", 987_654); store.SetInt("ilkAcilis", 1); }
        switch (sort)
        {
            case "profile.db is a folder": Directory.CreateDirectory(DbPath); break;
            case "profile.db is read-only": Freeze(DbPath, true); _frozen.Add(DbPath); break;
            default: Freeze(_dir.Path, true); _frozen.Add(_dir.Path); break;
        }
        // Read before the store opens, so the comparison at the end covers opening, writing,
        // flushing and closing.
        byte[]? before = seeded ? File.ReadAllBytes(DbPath) : null;

        using (var store = PreferenceStore.Open(DbPath))
        {
            Assert.False(store.IsPersistent);
            Assert.False(string.IsNullOrEmpty(store.SaveProblem));
            if (seeded) Assert.Equal(987_654, store.GetInt("Currency"));
            store.SetInt("Currency", 1);
            store.Flush();
            // The new value holds for this session, while the file must keep its old bytes.
            Assert.Equal(1, store.GetInt("Currency"));
        }
        if (before != null) Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    /// <summary>Makes a file or folder unwritable even for root (immutable flag), or writable again.</summary>
    internal static void Freeze(string path, bool on)
    {
        if (OperatingSystem.IsWindows()) { File.SetAttributes(path, on ? FileAttributes.ReadOnly : FileAttributes.Normal); return; }
        // Permission bits do not stop root from writing, so chattr sets the immutable flag
        // instead.
        if (IsRoot())
        {
            var p = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", path]) { UseShellExecute = false, RedirectStandardError = true })!;
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "chattr failed: " + p.StandardError.ReadToEnd());
            return;
        }
        // A frozen folder keeps its execute bit; without it the files inside could not be opened
        // even for reading.
        var mode = Directory.Exists(path)
            ? (on ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute)
            : (on ? UnixFileMode.UserRead : UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.SetUnixFileMode(path, mode);
    }

    static bool IsRoot()
    {
        // The Uid line is split by tabs, and field 1 is the real user id, which is 0 for root. On
        // a system without /proc the read throws an IOException, which counts as not root.
        try { return File.ReadAllText("/proc/self/status").Split('\n').Any(l => l.StartsWith("Uid:", StringComparison.Ordinal) && l.Split('\t')[1] == "0"); }
        catch (IOException) { return false; }
    }

    [Fact]
    public void Each_launch_keeps_a_copy_and_only_the_last_three_stay()
    {
        string backups = _dir.File("backups");
        var made = new List<string>();
        for (int launch = 1; launch <= 5; launch++)
        {
            using var store = PreferenceStore.Open(DbPath);
            // The copy is made before this launch writes, so it holds what the launch before it
            // saved: copy 5 has the value 4.
            made.Add(store.BackUp(backups, keep: 3)!);
            store.SetInt("launch", launch);
        }
        var kept = Directory.GetFiles(backups).Order(StringComparer.Ordinal).ToArray();
        // Five copies less the first two leaves three. Comparing in sorted order also requires
        // that the names sort in the order they were made.
        Assert.Equal(made.Skip(2), kept);
        // The newest copy is the profile as the fifth launch found it, and opens as a profile of its own.
        using var copy = PreferenceStore.Open(kept[^1]);
        Assert.Equal(4, copy.GetInt("launch"));
    }

    [Fact]
    public void A_store_with_nowhere_to_write_makes_no_backup()
    {
        // A directory at the database path leaves the store in memory only, and BackUp must then
        // return null.
        Directory.CreateDirectory(DbPath);
        using var store = PreferenceStore.Open(DbPath);
        Assert.Null(store.BackUp(_dir.File("backups")));
    }
}
