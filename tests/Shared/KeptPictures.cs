namespace Velorin.Tests;

/// <summary>
/// Pictures that window tests keep for a person to look at. Test suites run side by side on one machine and share
/// the temp folder, so a test draws into a folder of its own (never read or deleted by another run) and copies its
/// pictures to the shared folder only when it is done with them.
/// </summary>
public static class KeptPictures
{
    /// <summary>A new empty folder for one test's pictures.</summary>
    public static string OwnFolder(string prefix)
    {
        string dir = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Copies <paramref name="picture"/> into the temp folder <paramref name="shared"/>; a copy that fails is only a missed look.</summary>
    public static string Keep(string picture, string shared)
    {
        string dir = Path.Combine(Path.GetTempPath(), shared);
        string kept = Path.Combine(dir, Path.GetFileName(picture));
        try
        {
            Directory.CreateDirectory(dir);
            File.Copy(picture, kept, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return kept;
    }

    /// <summary>Deletes a test's own folder; one left behind is only litter in the temp folder.</summary>
    public static void Remove(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
