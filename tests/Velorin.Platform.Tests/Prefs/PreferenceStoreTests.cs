/*
 * Checks the everyday behaviour of PreferenceStore: typed reads and writes, deletes, pending
 * writes and flushes, failed saves, the default folder and the process-wide Current. Many tests
 * write, pass the store through Reopen and read again, so that the second read comes from the file
 * and not from memory. Each test works in its own temp folder. Two of them change state shared by
 * the whole process, environment variables and Current, and put it back in a finally block.
 */
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;
using Velorin.Tests;

namespace Velorin.Platform.Tests.Prefs;

[Collection(QuietHeapCollection.Name)] // counts allocated bytes
public sealed class PreferenceStoreTests : IDisposable
{
    readonly TempFolder _dir = new();
    string DbPath => _dir.File("profile.db");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Closes the store and opens its file again. The tests that call this without a Flush rely on
    /// Dispose to save pending writes. The path is read before the store is disposed, and callers
    /// must go on with the returned store, as the old one is closed.
    /// </summary>
    static PreferenceStore Reopen(PreferenceStore store)
    {
        string path = store.FilePath!;
        store.Dispose();
        return PreferenceStore.Open(path);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Int_round_trips_through_reopen(int value)
    {
        var store = PreferenceStore.Open(DbPath);
        store.SetInt("k", value);
        Assert.Equal(value, store.GetInt("k"));
        store = Reopen(store);
        // With a default of -1, a lost key cannot pass for the stored 0.
        using (store) Assert.Equal(value, store.GetInt("k", -1));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(0.1f)]
    public void Float_round_trips_bit_exactly_through_reopen(float value)
    {
        var store = PreferenceStore.Open(DbPath);
        store.SetFloat("k", value);
        store = Reopen(store);
        // Compares bits because -0f equals 0f, and NaN values with different bits count as equal,
        // so a plain comparison could miss a change. The default 7f is none of the tested values.
        using (store)
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(store.GetFloat("k", 7f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("quote ' and \"; DROP TABLE prefs; --")]
    [InlineData("漢字 é \u0000 nul")]
    public void String_round_trips_through_reopen(string value)
    {
        var store = PreferenceStore.Open(DbPath);
        store.SetString("k", value);
        // Uses the same text as a key, so empty, quoted and nul-bearing keys are covered too. No
        // test value may be "k", or this write would replace the one before it.
        store.SetString(value, "as key");
        store = Reopen(store);
        using (store)
        {
            Assert.Equal(value, store.GetString("k", "default"));
            Assert.Equal("as key", store.GetString(value));
        }
    }

    [Fact]
    public void Absent_keys_read_as_the_given_defaults()
    {
        using var store = PreferenceStore.Open(DbPath);
        Assert.False(store.HasKey("missing"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(5, store.GetInt("missing", 5));
        Assert.Equal(2.5f, store.GetFloat("missing", 2.5f));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal("d", store.GetString("missing", "d"));
        // The reads above must not have created the key they asked for.
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void Each_kind_reads_only_as_itself_and_a_write_of_another_kind_replaces_it()
    {
        var store = PreferenceStore.Open(DbPath);
        store.SetInt("i", 3);
        store.SetFloat("f", 3f);
        store.SetString("s", "3");
        // There is no conversion between kinds: the int 3 read as a float gives the default, not
        // 3f.
        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal("x", store.GetString("i", "x"));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal("x", store.GetString("f", "x"));
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(-1f, store.GetFloat("s", -1f));

        // "i" and "f" change kind while their first writes are still pending, "s" after its row
        // has been flushed. Both routes must end with one entry of the new kind.
        store.SetString("i", "now text");
        store.SetInt("f", 9);
        store.Flush();
        store.SetFloat("s", 0.5f);

        store = Reopen(store);
        using (store)
        {
            Assert.Equal("now text", store.GetString("i"));
            Assert.Equal(-1, store.GetInt("i", -1));
            Assert.Equal(9, store.GetInt("f"));
            Assert.Equal(-1f, store.GetFloat("f", -1f));
            Assert.Equal(0.5f, store.GetFloat("s"));
            Assert.Equal("x", store.GetString("s", "x"));
            // Three keys, not six: the new kind replaced the old entry instead of standing beside
            // it.
            Assert.Equal(3, store.Keys.Count);
        }
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_persist()
    {
        var store = PreferenceStore.Open(DbPath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetString("c", "3");
        // Saves the rows first, so the delete has to remove one from the file and not just cancel
        // a pending write.
        store.Flush();
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        store = Reopen(store);
        Assert.Equal(["b", "c"], store.Keys.Order());

        store.DeleteAll();
        // Set after DeleteAll and before any flush, so the save must keep that order. If the
        // clearing came last, "after" would be lost as well.
        store.SetInt("after", 4);
        Assert.Equal(["after"], store.Keys);
        store = Reopen(store);
        using (store) Assert.Equal(["after"], store.Keys);
    }

    [Fact]
    public void Writes_are_pending_until_flush_and_an_unchanged_value_adds_none()
    {
        using var store = PreferenceStore.Open(DbPath);
        Assert.Equal(0, store.PendingWrites);
        store.SetInt("a", 1);
        store.SetInt("a", 2);
        store.SetFloat("b", 1f);
        // Pending writes are counted by key: "a" was set twice but counts once, so "a" and "b"
        // make 2.
        Assert.Equal(2, store.PendingWrites);
        store.Flush();
        Assert.Equal(0, store.PendingWrites);

        // Neither call changes anything: "a" already holds 2, and the other key does not exist.
        store.SetInt("a", 2);
        store.DeleteKey("never-set");
        Assert.Equal(0, store.PendingWrites);
        store.DeleteAll();
        // DeleteAll counts as a single write although two keys were stored.
        Assert.Equal(1, store.PendingWrites);
        store.Flush();
        Assert.Equal(0, store.PendingWrites);
    }

    [Fact]
    public void Flush_with_nothing_pending_allocates_nothing()
    {
        using var store = PreferenceStore.Open(DbPath);
        store.SetInt("a", 1);
        store.Flush();
        // The first flush with nothing to save runs before the measurement, so that one-time costs
        // are not counted.
        store.Flush();
        Allocations.None(() => { for (int i = 0; i < 1000; i++) store.Flush(); }, "clean flushes");
    }

    [Fact]
    public void Dispose_releases_the_file()
    {
        var store = PreferenceStore.Open(DbPath);
        store.SetInt("a", 1);
        store.Dispose();
        // With no -wal left, the data must be in the main file alone. The move and the open under
        // the new name confirm it, and Windows would also refuse to move a file that is still held
        // open.
        Assert.False(File.Exists(DbPath + "-wal"));
        File.Move(DbPath, DbPath + ".moved");
        using var again = PreferenceStore.Open(DbPath + ".moved");
        Assert.Equal(1, again.GetInt("a"));
    }

    [Fact]
    public void A_failed_flush_logs_keeps_values_and_pending_writes_and_a_later_flush_saves_them()
    {
        using var store = PreferenceStore.Open(DbPath);
        // The test flushes again right after the lock is released, so there must be no waiting
        // time between attempts.
        store.FlushRetryDelay = TimeSpan.Zero;
        store.SetInt("a", 1);
        store.Flush();

        using var log = Log.Capture();
        // SQLite allows one writer at a time, so the store cannot save while this second
        // connection holds the lock. Reads of the new values must still work, because they come
        // from memory.
        using (var other = TempFolder.Connect(DbPath))
        {
            TempFolder.Execute(other, "BEGIN IMMEDIATE;"); // holds the write lock
            store.SetInt("a", 2);
            store.SetString("b", "kept");
            store.Flush();
            Assert.Equal(2, store.PendingWrites);
            Assert.Equal(2, store.GetInt("a"));
            Assert.Equal("kept", store.GetString("b"));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("will retry", StringComparison.Ordinal));
            Assert.False(string.IsNullOrEmpty(store.SaveProblem));
            TempFolder.Execute(other, "ROLLBACK;");
        }

        store.Flush();
        Assert.Equal(0, store.PendingWrites);
        Assert.Null(store.SaveProblem);
        // A second store sees what was committed to the file, not what the first one holds in
        // memory.
        using var reader = PreferenceStore.Open(DbPath);
        Assert.Equal(2, reader.GetInt("a"));
        Assert.Equal("kept", reader.GetString("b"));
    }

    [Fact]
    public void A_store_whose_file_cannot_be_created_keeps_values_in_memory()
    {
        // A plain file stands where the folder should be, so the path below it cannot be created
        // whatever rights the user has.
        string blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        using var log = Log.Capture();
        using var store = PreferenceStore.Open(Path.Combine(blocker, "profile.db"));
        Assert.False(store.IsPersistent);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
        store.SetInt("a", 1);
        // The flush must neither throw nor drop the value, though there is nowhere to save it.
        store.Flush();
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void DefaultDataDirectory_follows_the_environment_and_a_store_there_creates_the_folder()
    {
        // Environment variables belong to the whole process, so the old values are kept here and
        // restored in the finally block.
        string? savedProfile = Environment.GetEnvironmentVariable("VELORIN_PROFILE_DIR");
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            string profileDir = _dir.File("from-env");
            Environment.SetEnvironmentVariable("VELORIN_PROFILE_DIR", profileDir);
            // The override is used exactly as given; the defaults tested below add a "velorin"
            // folder.
            Assert.Equal(profileDir, PreferenceStore.DefaultDataDirectory());
            using (var store = PreferenceStore.Open(Path.Combine(PreferenceStore.DefaultDataDirectory(), PreferenceStore.FileName)))
            {
                Assert.Equal(Path.Combine(profileDir, "profile.db"), store.FilePath);
                Assert.True(store.IsPersistent);
            }
            Assert.True(File.Exists(Path.Combine(profileDir, "profile.db")));

            // Setting null removes the variable, which brings the platform default into play. On
            // Linux that is XDG_DATA_HOME if set, otherwise .local/share under the home folder.
            Environment.SetEnvironmentVariable("VELORIN_PROFILE_DIR", null);
            if (OperatingSystem.IsLinux())
            {
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", _dir.File("xdg"));
                Assert.Equal(Path.Combine(_dir.File("xdg"), "velorin"), PreferenceStore.DefaultDataDirectory());
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                Assert.Equal(Path.Combine(home, ".local", "share", "velorin"), PreferenceStore.DefaultDataDirectory());
            }
            else
            {
                string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                Assert.Equal(Path.Combine(appData, "velorin"), PreferenceStore.DefaultDataDirectory());
            }

            // Two folder levels are missing here, and Open has to create both.
            string overrideDir = _dir.File("override/nested");
            using (var store = PreferenceStore.Open(Path.Combine(overrideDir, PreferenceStore.FileName)))
                Assert.Equal(Path.Combine(overrideDir, "profile.db"), store.FilePath);
            Assert.True(File.Exists(Path.Combine(overrideDir, "profile.db")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("VELORIN_PROFILE_DIR", savedProfile);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }

    [Fact]
    public void Current_is_the_store_that_was_set_and_in_memory_until_then()
    {
        // Current is static, so a store left by another test must be cleared first.
        PreferenceStore.SetCurrent(null);
        try
        {
            using var log = Log.Capture();
            var fallback = PreferenceStore.Current;
            Assert.False(fallback.IsPersistent);
            // Asking twice must give the same instance, or values set through the first would be
            // missing from the second.
            Assert.Same(fallback, PreferenceStore.Current);
            Assert.True(log.ContainsText("in-memory"));

            using var store = PreferenceStore.Open(DbPath);
            PreferenceStore.SetCurrent(store);
            Assert.Same(store, PreferenceStore.Current);
        }
        finally
        {
            // By now the store set above has been disposed, since its using ends with the try
            // block. Clearing Current keeps later tests from getting a closed store.
            PreferenceStore.SetCurrent(null);
        }
    }
}
