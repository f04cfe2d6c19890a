/*
 * Spoils a profile database in different ways, opens it through PreferenceStore and checks what
 * survives. MakeBadFile leaves a file that is unusable as a whole; the theory expects it renamed
 * with its bytes intact and an empty, working store in its place. The other test adds bad rows to
 * a sound database and expects just those rows to be passed over, with the file left where it is.
 * RawDatabase writes through a plain SQL connection, so it can store rows and schemas that the
 * store's setters would not produce.
 */
using System.Text.RegularExpressions;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Platform.Tests.Prefs;

public sealed class PreferenceStoreCorruptionTests : IDisposable
{
    readonly TempFolder _dir = new();
    string DbPath => _dir.File("profile.db");

    public void Dispose() => _dir.Dispose();

    /// <summary>Writes an unusable file of the given sort at <see cref="DbPath"/>.</summary>
    void MakeBadFile(string sort)
    {
        switch (sort)
        {
            case "random-bytes":
                var bytes = new byte[8192];
                // A fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                // This side file lets the test check that a -wal lying beside the database moves
                // with it under the new name.
                File.WriteAllBytes(DbPath + "-wal", [1, 2, 3]);
                break;
            case "other-schema":
                RawDatabase("CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);");
                break;
            case "prefs-with-other-columns":
                // The table name matches here but the columns do not: there is one value column
                // instead of kind, int_value, real_value and text_value.
                RawDatabase("CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT); INSERT INTO prefs VALUES ('a', '1');");
                break;
            case "other-application-id":
                // These are the same five columns that the row test fills, so the application_id
                // is what marks this file as foreign.
                RawDatabase("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, " +
                            "real_value REAL, text_value TEXT); PRAGMA application_id = 1234;");
                break;
            case "damaged-pages":
                using (var store = PreferenceStore.Open(DbPath))
                {
                    // 400 values of more than 200 characters give over 80,000 bytes, well past the
                    // 32,768 asserted below.
                    for (int i = 0; i < 400; i++) store.SetString("key" + i, new string('x', 200) + i);
                }
                var data = File.ReadAllBytes(DbPath);
                Assert.True(data.Length > 8 * 4096);
                // The first and last 4096 bytes stay as they were, so the file still begins with
                // its SQLite header and the damage lies further in.
                new Random(3).NextBytes(data.AsSpan(4096, data.Length - 8192));
                File.WriteAllBytes(DbPath, data);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(sort));
        }
    }

    /// <summary>
    /// The search pattern for moved files also matches their -wal and -shm companions; this filter
    /// leaves the database itself to be counted.
    /// </summary>
    static bool IsMainFile(string f) => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal);

    void RawDatabase(string sql)
    {
        using var c = TempFolder.Connect(DbPath);
        TempFolder.Execute(c, sql);
    }

    [Theory]
    [InlineData("random-bytes")]
    [InlineData("other-schema")]
    [InlineData("prefs-with-other-columns")]
    [InlineData("other-application-id")]
    [InlineData("damaged-pages")]
    public void An_unusable_file_is_moved_aside_untouched_and_a_fresh_store_starts(string sort)
    {
        MakeBadFile(sort);
        byte[] original = File.ReadAllBytes(DbPath);
        byte[]? originalWal = File.Exists(DbPath + "-wal") ? File.ReadAllBytes(DbPath + "-wal") : null;

        using var log = Log.Capture();
        var store = PreferenceStore.Open(DbPath);

        string aside = Assert.Single(Directory.GetFiles(_dir.Path, "profile.db.corrupt-*"), IsMainFile);
        Assert.Matches(new Regex(@"profile\.db\.corrupt-\d{8}-\d{6}$"), aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        if (originalWal != null) Assert.Equal(originalWal, File.ReadAllBytes(aside + "-wal"));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("moved it aside to '" + aside + "'", error.Message, StringComparison.Ordinal);

        Assert.True(store.IsPersistent);
        Assert.Empty(store.Keys);
        store.SetInt("fresh", 1);
        store.Dispose();
        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal(1, reopened.GetInt("fresh"));
        // Still one file: the second open accepted the new database instead of moving it aside
        // too.
        Assert.Single(Directory.GetFiles(_dir.Path, "profile.db.corrupt-*"), IsMainFile);
    }

    [Fact]
    public void Unreadable_rows_are_skipped_with_a_warning_and_the_rest_loads()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetInt("good_i", 1);
            store.SetFloat("good_f", 2f);
            store.SetString("good_s", "3");
        }
        // Values go in as key, kind, int_value, real_value, text_value. 'abc' stays text in the
        // INTEGER column because SQLite converts only text that looks like a number, and
        // 1000000000000 fits SQLite but not a C# int. The last row is the readable one.
        RawDatabase(
            "INSERT INTO prefs VALUES ('unknown_kind', 9, 1, NULL, NULL);" +
            "INSERT INTO prefs VALUES ('int_null', 1, NULL, NULL, NULL);" +
            "INSERT INTO prefs VALUES ('int_text', 1, 'abc', NULL, NULL);" +
            "INSERT INTO prefs VALUES ('int_too_big', 1, 1000000000000, NULL, NULL);" +
            "INSERT INTO prefs VALUES ('float_null', 2, NULL, NULL, NULL);" +
            "INSERT INTO prefs VALUES ('text_null', 3, NULL, NULL, NULL);" +
            "INSERT INTO prefs VALUES ('text_blob', 3, NULL, NULL, x'00ff');" +
            "INSERT INTO prefs VALUES ('kind_text', 'int', 1, NULL, NULL);" +
            "INSERT INTO prefs VALUES ('float_real_only', 2, NULL, 2.5, NULL);");

        using var log = Log.Capture();
        using (var store = PreferenceStore.Open(DbPath))
        {
            Assert.Equal(["float_real_only", "good_f", "good_i", "good_s"], store.Keys.Order());
            Assert.Equal(2.5f, store.GetFloat("float_real_only"));
            // A skipped row reads as absent, so the default comes back. The write that follows
            // must still replace it in the file, which the last open checks.
            Assert.Equal(-1, store.GetInt("int_null", -1));
            store.SetInt("int_null", 5);
        }
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        // Nine rows were added and one is readable, which leaves eight warnings.
        Assert.Equal(8, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("skipped entry", StringComparison.Ordinal)));
        Assert.True(log.ContainsText("'unknown_kind' (unknown kind 9)"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));

        using var again = PreferenceStore.Open(DbPath);
        Assert.Equal(5, again.GetInt("int_null"));
    }
}
