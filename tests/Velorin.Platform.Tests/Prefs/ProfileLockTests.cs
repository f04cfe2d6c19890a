/*
 * Checks that ProfileLock gives a folder to one owner at a time, across processes and within one.
 * The first test lets a child process take the lock, is refused, kills the child and then gets the
 * lock itself. The others cover release by Dispose, a folder where no lock can be made, and a
 * read-only lock file. Starting the child and freezing the file are borrowed from
 * PreferenceStoreKillTests and ProfileRecoveryTests.
 */
using System.Diagnostics;
using System.Text;
using Velorin.Platform.Prefs;

namespace Velorin.Platform.Tests.Prefs;

/// <summary>One owner per profile folder, held by the operating system and dropped when the owner is killed.</summary>
public sealed class ProfileLockTests
{
    [Fact]
    public async Task A_held_folder_is_refused_until_its_owner_is_killed()
    {
        using var dir = new TempFolder();
        var start = new ProcessStartInfo(PreferenceStoreKillTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(PreferenceStoreKillTests.FindChild());
        start.ArgumentList.Add("lock");
        start.ArgumentList.Add(dir.Path);
        using var child = Process.Start(start)!;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // This line sets the order between the two processes. Without waiting for it, the test
            // could take the lock before the child does.
            Assert.Equal("locked", await child.StandardOutput.ReadLineAsync(timeout.Token));

            Assert.Equal(ProfileLock.Result.InUse, ProfileLock.TryAcquire(dir.Path, out var refused, out string problem));
            Assert.Null(refused);
            Assert.Contains("another game", problem, StringComparison.Ordinal);

            child.Kill();
            // Kill does not wait for the process to end, and until it has ended the lock may still
            // be held.
            await child.WaitForExitAsync(timeout.Token);
            Assert.Equal(ProfileLock.Result.Acquired, ProfileLock.TryAcquire(dir.Path, out var held, out _));
            held!.Dispose();
        }
        finally
        {
            // Needed only when an assert failed early; otherwise the child is already gone.
            if (!child.HasExited) child.Kill();
        }
    }

    [Fact]
    public void The_same_process_cannot_take_a_folder_twice_and_a_released_one_is_free_again()
    {
        using var dir = new TempFolder();
        Assert.Equal(ProfileLock.Result.Acquired, ProfileLock.TryAcquire(dir.Path, out var first, out _));
        Assert.Equal(ProfileLock.Result.InUse, ProfileLock.TryAcquire(dir.Path, out _, out _));
        first!.Dispose();
        Assert.Equal(ProfileLock.Result.Acquired, ProfileLock.TryAcquire(dir.Path, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_lock_file_is_unavailable_not_in_use()
    {
        using var dir = new TempFolder();
        // A folder with the lock file's name keeps the file from being opened, and the second path
        // has no folder at all. Neither means that someone else owns the profile, so the result
        // must differ from InUse.
        Directory.CreateDirectory(dir.File(ProfileLock.FileName));
        Assert.Equal(ProfileLock.Result.Unavailable, ProfileLock.TryAcquire(dir.Path, out _, out _));
        Assert.Equal(ProfileLock.Result.Unavailable, ProfileLock.TryAcquire(dir.File("missing/deeper"), out _, out _));
    }

    [Fact]
    public void A_read_only_lock_file_still_locks()
    {
        using var dir = new TempFolder();
        string file = dir.File(ProfileLock.FileName);
        File.WriteAllText(file, "");
        ProfileRecoveryTests.Freeze(file, true);
        try
        {
            Assert.Equal(ProfileLock.Result.Acquired, ProfileLock.TryAcquire(dir.Path, out var first, out _));
            Assert.Equal(ProfileLock.Result.InUse, ProfileLock.TryAcquire(dir.Path, out _, out _));
            // Runs before the finally block, so the lock is released before the file is made
            // writable again. The temp folder is disposed last.
            first!.Dispose();
        }
        finally { ProfileRecoveryTests.Freeze(file, false); }
    }
}
