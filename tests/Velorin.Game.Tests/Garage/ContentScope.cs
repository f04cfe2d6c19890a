using Velorin.Game.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Garage;

/// <summary>Points the content folder at a temp folder for one test and restores it (and the catalogues) after.</summary>
public sealed class ContentScope : IDisposable
{
    readonly string _saved = Resources.ContentRoot;
    public readonly string Root = Path.Combine(Path.GetTempPath(), "velorin-content-" + Guid.NewGuid().ToString("N"));

    public ContentScope()
    {
        Directory.CreateDirectory(Path.Combine(Root, "VL_Assets"));
        Resources.ContentRoot = Root;
        VL_PlayerCars.Reset();
        VL_Wheels.Reset();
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
        VL_PlayerCars.Reset();
        VL_Wheels.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
