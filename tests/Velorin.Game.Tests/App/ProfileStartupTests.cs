/*
 * Runs the game on profile folders that are odd, locked, damaged or failing, and checks exit
 * codes, output, notices and what is left on disk. Headless runs go through GameLauncher in this
 * process and are judged by exit code, stdout and stderr. Window behaviour is checked through
 * GameSession, stepping a few frames before reading ProfileNoticeOverlay. One test starts a second
 * real process, because it has to kill the owner of a profile. The tests share the temporary
 * folder layout, but each instance has a folder of its own.
 */
using System.Diagnostics;
using System.Text.Json;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Tests.App;

/// <summary>Start-up on slightly unusual machines: the game starts, says what it cannot keep, and never crashes.</summary>
public sealed class ProfileStartupTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "velorin-startup-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Folders made immutable by a test; Dispose must clear the flag on them before it can delete
    /// anything.
    /// </summary>
    readonly List<string> _frozen = new();

    public ProfileStartupTests()
    {
        Directory.CreateDirectory(_dir);
        Log.WriteToStderr = false;
    }

    public void Dispose()
    {
        // The immutable flag comes off first, as the folder could not be deleted while it is set.
        // An IOException from the deletion is ignored so that leftovers do not fail a test.
        foreach (var p in _frozen) Chattr("-i", p);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs 20 frames of scene 1 in this process and hands back the exit code with both outputs.
    /// The profile arguments are separate so that a test can leave the folder name blank or point
    /// it elsewhere.
    /// </summary>
    static int Headless(string[] profileArgs, out string stdout, out string stderr, params string[] more)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = GameLauncher.RunFromCommandLine(["--headless", "--frames", "20", "--scene", "1", .. profileArgs, .. more], o, e);
        stdout = o.ToString();
        stderr = e.ToString();
        return code;
    }

    /// <summary>
    /// The flag tells whether the save is expected to be kept. A blocked log file alone does not
    /// stop saving, so that case exits with 0; the other four still play their 20 frames but exit
    /// with ExitNotSaved.
    /// </summary>
    [Theory]
    [InlineData("--profile \"\"", false)]
    [InlineData("--profile naming a file", false)]
    [InlineData("profile.db is a folder", false)]
    [InlineData("the folder is not writable", false)]
    [InlineData("velorin.log is a folder", true)]
    public void Every_odd_profile_folder_starts_a_run_and_the_json_says_whether_it_was_kept(string sort, bool kept)
    {
        string[] args = ["--profile", _dir];
        switch (sort)
        {
            case "--profile \"\"": args = ["--profile", ""]; break;
            case "--profile naming a file":
                File.WriteAllText(Path.Combine(_dir, "a-file"), "x");
                args = ["--profile", Path.Combine(_dir, "a-file")];
                break;
            case "profile.db is a folder": Directory.CreateDirectory(Path.Combine(_dir, PreferenceStore.FileName)); break;
            case "velorin.log is a folder": Directory.CreateDirectory(Path.Combine(_dir, ProfileLocation.LogFileName)); break;
            default:
                // Without Linux, the chattr tool or the right to use it, the case ends here and
                // passes without checking anything.
                if (!Chattr("+i", _dir)) return; // no way to make a folder unwritable here
                _frozen.Add(_dir);
                break;
        }
        int code = Headless(args, out string stdout, out _);
        Assert.Equal(kept ? 0 : HeadlessRun.ExitNotSaved, code);
        // The whole of stdout must parse as one JSON document, and its saved flag must agree with
        // the exit code.
        using var json = JsonDocument.Parse(stdout);
        Assert.Equal(kept, json.RootElement.GetProperty("saved").GetBoolean());
        Assert.Equal(20, json.RootElement.GetProperty("frames").GetInt32());
    }

    /// <summary>Sets or clears the immutable flag (unwritable even for root); false where the tool is missing.</summary>
    static bool Chattr(string flag, string path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // A missing tool makes Process.Start throw Win32Exception, caught below; a refused
            // change shows as a non-zero exit code. Both come out as false.
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { UseShellExecute = false, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void Start_up_keeps_the_last_three_launches_copies_beside_the_profile()
    {
        // Four launches are one more than the copies kept, so the oldest must have been removed.
        for (int i = 0; i < 4; i++) Assert.Equal(0, Headless(["--profile", _dir], out _, out _));
        var copies = Directory.GetFiles(Path.Combine(_dir, ProfileLocation.BackupFolderName), "profile-*.db");
        Assert.Equal(ProfileLocation.BackupsKept, copies.Length);
    }

    [Fact]
    public async Task A_second_game_on_a_profile_in_use_says_so_on_stderr_exits_non_zero_and_writes_nothing()
    {
        // The first game: the real executable idling in its showroom, holding the profile.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velorin.dll"));
        // The huge frame count keeps the process alive until the test kills it.
        foreach (var a in (string[])["--headless", "--scene", "0", "--frames", "100000000", "--profile", _dir]) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        // Both pipes are drained in the background, since a child blocks once a redirected pipe
        // fills up.
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        try
        {
            // Its start-up copy is made once it owns the folder; it is written under a temporary name (with the
            // store's journal beside it) and then renamed, so wait for the finished copy.
            string backups = Path.Combine(_dir, ProfileLocation.BackupFolderName);
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(Directory.Exists(backups) && Directory.GetFiles(backups, "profile-*.db").Length > 0))
            {
                // An early exit fails at once instead of using up the 60 seconds.
                Assert.False(first.HasExited, "the first game stopped early");
                Assert.True(DateTime.UtcNow < until, "the first game did not start");
                await Task.Delay(50);
            }

            // Car 2 is the marker: if the refused run had written anything, SelectedPlayerCarIndex
            // would read 2 below.
            int code = Headless(["--profile", _dir], out string stdout, out string stderr, "--car", "2");
            Assert.Equal(HeadlessRun.ExitProfileInUse, code);
            Assert.Equal("", stdout);
            string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(_dir, line, StringComparison.Ordinal);
            Assert.Contains("in use", line, StringComparison.Ordinal);
            // Still the first game's single copy, so the refused run made no backup either.
            Assert.Single(Directory.GetFiles(backups));

            first.Kill();
            await first.WaitForExitAsync();
            // The store is opened only after the owner is dead, and closed again before the next
            // launch needs the profile.
            using (var store = PreferenceStore.Open(Path.Combine(_dir, PreferenceStore.FileName)))
                Assert.NotEqual(2, store.GetInt("SelectedPlayerCarIndex"));

            // A killed owner leaves the folder free.
            Assert.Equal(0, Headless(["--profile", _dir], out _, out _, "--car", "2"));
            using var after = PreferenceStore.Open(Path.Combine(_dir, PreferenceStore.FileName));
            Assert.Equal(2, after.GetInt("SelectedPlayerCarIndex"));
        }
        finally
        {
            if (!first.HasExited) first.Kill();
        }
    }

    [Fact]
    public void A_window_on_a_profile_in_use_shows_only_the_notice_and_its_way_out()
    {
        Assert.Equal(ProfileLock.Result.Acquired, ProfileLock.TryAcquire(_dir, out var held, out _));
        using var _lock = held;
        // Declared after the lock, so the session is disposed first and the folder stays in use
        // for its whole life.
        using var session = GameSession.Start(LaunchOptions.Parse(["--headless", "--scene", "0", "--profile", _dir]));
        session.Engine.RunFrames(3);
        var overlay = ProfileNoticeOverlay.Find()!;
        Assert.Equal(ProfileNotices.InUseTitle, overlay.ShownTitle);
        Assert.Contains(_dir, overlay.ShownBody, StringComparison.Ordinal);
        Assert.False(session.Store.IsPersistent);
        // Scene 0 was asked for but must not be loaded: the player gets the notice, and its button
        // quits the game.
        Assert.NotEqual(0, SceneManager.ActiveScene.BuildIndex);
        overlay.ActionButton!.Click();
        Assert.True(session.Engine.QuitRequested);
        Assert.False(File.Exists(Path.Combine(_dir, PreferenceStore.FileName)));
    }

    [Fact]
    public void A_window_that_cannot_save_tells_the_player_once_where()
    {
        // A folder in the place of the database file makes it impossible to open, while the
        // profile folder itself stays free to use.
        Directory.CreateDirectory(Path.Combine(_dir, PreferenceStore.FileName));
        using var session = GameSession.Start(LaunchOptions.Parse(["--headless", "--scene", "0", "--profile", _dir]));
        session.Engine.RunFrames(3);
        var overlay = ProfileNoticeOverlay.Find()!;
        Assert.Equal(ProfileNotices.NotSavedTitle, overlay.ShownTitle);
        Assert.Contains(_dir, overlay.ShownBody, StringComparison.Ordinal);
        overlay.ActionButton!.Click();
        session.Engine.RunFrames(5);
        Assert.Null(overlay.ShownTitle);
        // Unlike the in-use notice, this one closes and lets the game go on in the scene asked
        // for.
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_damaged_profile_is_repaired_with_its_balance_and_the_player_is_told_once()
    {
        string db = Path.Combine(_dir, PreferenceStore.FileName);
        using (var store = PreferenceStore.Open(db))
        {
            store.SetInt("Currency", 987_654);
            store.SetInt("ilkAcilis", 1);
            // 1500 rows of about 100 characters spread the data over many pages, so wrecking one
            // of them leaves the balance readable.
            for (int i = 0; i < 1500; i++) store.SetString("k" + i, "payload-" + i + "-" + new string('x', 90));
        }
        byte[] data = File.ReadAllBytes(db);
        // Rounds down to the start of the 4096-byte block holding row 700: an offset of 200000
        // gives block 48, so bytes 196608 to 200703 are overwritten. The fixed random seed makes
        // the damage the same on each run.
        int page = data.AsSpan().IndexOf("payload-700-"u8) / 4096;
        new Random(9).NextBytes(data.AsSpan(page * 4096, 4096));
        File.WriteAllBytes(db, data);

        using var session = GameSession.Start(LaunchOptions.Parse(["--headless", "--scene", "0", "--profile", _dir]));
        session.Engine.RunFrames(3);
        var overlay = ProfileNoticeOverlay.Find()!;
        Assert.Equal(ProfileNotices.RecoveredTitle, overlay.ShownTitle);
        Assert.Contains(".corrupt-", overlay.ShownBody, StringComparison.Ordinal);
        Assert.Equal(987_654, session.Store.GetInt("Currency"));
        overlay.ActionButton!.Click();
        session.Engine.RunFrames(5);
        Assert.Null(overlay.ShownTitle);
    }

    [Fact]
    public void A_save_that_starts_failing_mid_game_is_told_once()
    {
        using var session = GameSession.Start(LaunchOptions.Parse(["--headless", "--scene", "0", "--profile", _dir]));
        session.Engine.RunFrames(3);
        var overlay = ProfileNoticeOverlay.Find()!;
        Assert.Null(overlay.ShownTitle);
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, PreferenceStore.FileName)};Pooling=False"))
        {
            other.Open();
            // BEGIN IMMEDIATE takes SQLite's write lock at once, so the session's next write fails
            // as locked. Pooling is off so that closing the connection really lets go of the file.
            using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE;"; begin.ExecuteNonQuery(); }
            session.Store.SetInt("Currency", 4321);
            session.Engine.RunFrames(3);
            Assert.Equal(ProfileNotices.NotSavedTitle, overlay.ShownTitle);
            using (var rollback = other.CreateCommand()) { rollback.CommandText = "ROLLBACK;"; rollback.ExecuteNonQuery(); }
        }
        overlay.ActionButton!.Click();
        session.Engine.RunFrames(3);
        Assert.Null(overlay.ShownTitle);
        // The value set while the database was locked is still what the session reads, and the
        // notice has not come back.
        Assert.Equal(4321, session.Store.GetInt("Currency"));
    }

    /// <summary>
    /// The online path must refuse just as the offline one does: one line on stderr naming the
    /// folder, nothing on stdout and no database file created.
    /// </summary>
    [Fact]
    public void An_online_race_on_a_profile_in_use_says_so_and_races_nothing()
    {
        Assert.Equal(ProfileLock.Result.Acquired, ProfileLock.TryAcquire(_dir, out var held, out _));
        using var _lock = held;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameLauncher.RunFromCommandLine(["--headless", "--online", "--autopilot", "--frames", "30", "--profile", _dir], stdout, stderr);
        Assert.Equal(HeadlessRun.ExitProfileInUse, code);
        Assert.Equal("", stdout.ToString());
        Assert.Contains(_dir, Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, PreferenceStore.FileName)));
    }
}
