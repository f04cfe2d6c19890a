using Velorin.Platform.Engine;

namespace Velorin.Platform.Prefs;

/// <summary>
/// One owner per profile folder: an exclusive operating-system lock on <c>profile.lock</c> in the folder, held for as
/// long as the game runs. The system drops it when the process ends in any way, a kill included.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    /// <summary>Name of the lock file inside the profile folder.</summary>
    public const string FileName = "profile.lock";

    FileStream? _stream;

    ProfileLock(FileStream stream) { _stream = stream; }

    /// <summary>Outcome of <see cref="TryAcquire"/>.</summary>
    public enum Result
    {
        /// <summary>This process owns the folder now.</summary>
        Acquired,
        /// <summary>Another running game holds the folder.</summary>
        InUse,
        /// <summary>No lock file can be made there (the folder is not writable); nothing will be saved there either.</summary>
        Unavailable,
    }

    /// <summary>Takes the lock of <paramref name="folder"/>, or says why not. Never throws for file problems.</summary>
    public static Result TryAcquire(string folder, out ProfileLock? held, out string problem)
    {
        held = null;
        problem = "";
        string path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive lock on every platform (flock on Unix), released with the last handle.
            FileStream stream;
            try { stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (UnauthorizedAccessException) when (File.Exists(path))
            {
                // A lock file made read-only still locks when opened for reading.
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            }
            if (stream.CanWrite) WriteOwner(stream);
            held = new ProfileLock(stream);
            return Result.Acquired;
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            problem = "another game is using this profile";
            return Result.InUse;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
            return Result.Unavailable;
        }
    }

    /// <summary>Leaves this process's id in the file, a hint for a curious player; a full disk does not stop the lock.</summary>
    static void WriteOwner(FileStream stream)
    {
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.UTF8.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException) { }
    }

    /// <summary>A lock refusal, as opposed to a file that cannot be made (no folder, no permission, a full disk).</summary>
    static bool IsSharingViolation(IOException ex)
    {
        if (ex is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION; Unix: flock's EWOULDBLOCK, reported as the raw errno.
        if (OperatingSystem.IsWindows()) return (ex.HResult & 0xFFFF) is 32 or 33;
        return ex.HResult == 11 || (OperatingSystem.IsMacOS() && ex.HResult == 35);
    }

    /// <summary>Releases the folder.</summary>
    public void Dispose()
    {
        var s = _stream;
        _stream = null;
        if (s == null) return;
        try { s.Dispose(); }
        catch (IOException ex) { Log.Warning("Releasing the profile lock: " + ex.Message); }
    }
}
