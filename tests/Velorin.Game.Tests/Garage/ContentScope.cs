using Velorin.Game.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Garage;

/// <summary>Points the content folder at a temp folder for one test and restores it (and the catalogues) after; a game's catalogues are read from it on their next use.</summary>
public sealed class ContentScope : IDisposable
{
    readonly string _saved = Resources.ContentRoot;
    public readonly string Root = Path.Combine(Path.GetTempPath(), "velorin-content-" + Guid.NewGuid().ToString("N"));

    public ContentScope()
    {
        Directory.CreateDirectory(Path.Combine(Root, "VL_Assets"));
        Resources.ContentRoot = Root;
        ForgetCatalogues();
    }

    // A game made before the folder moved has read the catalogues already.
    static void ForgetCatalogues()
    {
        TestGame.Forget<VL_PlayerCars>();
        TestGame.Forget<VL_Wheels>();
    }

    public void Write(string resourcePath, string text)
    {
        var path = Path.Combine(Root, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        Resources.ContentRoot = _saved;
        ForgetCatalogues();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
