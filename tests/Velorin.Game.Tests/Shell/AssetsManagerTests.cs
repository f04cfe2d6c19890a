/*
 * Checks that the asset manager remembers both hits and misses by path, and refuses paths that
 * climb out of the content folder. ContentScope writes the files to be found.
 */
using Velorin.Game.Shell;
using Velorin.Game.Tests.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Shell;

public sealed class AssetsManagerTests : IDisposable
{
    readonly ProfileScope _p = new();
    readonly ContentScope _content = new();
    /// <summary>
    /// The manager is reached through a shared Instance, so a random folder name keeps one test's
    /// cached paths from answering another's.
    /// </summary>
    readonly string _dir = "Test_" + Guid.NewGuid().ToString("N");
    public void Dispose() { _content.Dispose(); _p.Dispose(); }

    [Fact]
    public void Loaded_asset_is_cached_by_path()
    {
        _content.Write(_dir + "/a", "{\"v\":1}");
        var first = AssetsManager.Instance.GetAsset(_dir + "/a");
        Assert.NotNull(first);
        Assert.Same(first, AssetsManager.Instance.GetAsset(_dir + "/a"));
    }

    [Fact]
    public void Miss_is_cached_even_when_the_file_appears_later()
    {
        Assert.Null(AssetsManager.Instance.GetAsset(_dir + "/late"));
        _content.Write(_dir + "/late", "{}");
        Assert.Null(AssetsManager.Instance.GetAsset(_dir + "/late"));
        // A miss is stored as an entry too, so the file written in between is not looked for
        // again.
        Assert.True(AssetsManager.Instance.assetsCache.ContainsKey(_dir + "/late"));
    }

    [Fact]
    public void Path_leaving_the_content_folder_is_a_logged_miss()
    {
        Assert.Null(AssetsManager.Instance.GetAsset("../" + _dir));
        Assert.Contains(_p.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(_dir));
    }
}
