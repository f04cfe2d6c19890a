using System.Text.RegularExpressions;

namespace Velorin.Game.Tests.Architecture;

/// <summary>
/// Every source file under <c>src/</c> declares at most one public type, and the file is named after it
/// (<c>Type.cs</c>, or <c>Type.Concern.cs</c> for a part of a partial type), so a type is found by its name.
/// Nested types and non-public helpers beside their user are fine.
/// </summary>
public sealed class OnePublicTypePerFileTests
{
    // Still holding several public types; they are split once the work in flight on them has landed.
    static readonly HashSet<string> Pending = new(StringComparer.Ordinal)
    {
        "src/Velorin.Game/Models/CarModels.cs", "src/Velorin.Game/Models/RoadModels.cs",
        "src/Velorin.Game/Models/TrafficModels.cs", "src/Velorin.Game/Run/VL_TrafficPooling.cs",
        "src/Velorin.Platform/Engine/GameEngine.cs", "src/Velorin.Platform/Net/NetValues.cs", "src/Velorin.Platform/Net/NetworkSystem.cs",
        "src/Velorin.Platform/Net/Protocol.cs", "src/Velorin.Platform/Net/RoomClient.cs",
        "src/Velorin.Platform/Net/RoomDirectory.cs", "src/Velorin.Platform/Net/RoomService.cs",
        "src/Velorin.Platform/Rendering/Camera.cs", "src/Velorin.Platform/Rendering/Light.cs",
        "src/Velorin.Platform/Rendering/Mesh.cs", "src/Velorin.Platform/Rendering/ParticleSystem.cs",
        "src/Velorin.Platform/Rendering/RenderSystem.cs", "src/Velorin.Platform/Rendering/Texture2DData.cs",
        "src/Velorin.Platform/UI/Canvas.cs", "src/Velorin.Platform/UI/Graphic.cs",
        "src/Velorin.Platform/UI/Selectables.cs", "src/Velorin.Platform/UI/Text.cs",
        "src/Velorin.Platform/UI/UiSystem.cs", "src/Velorin.RoomServer/Directory.cs",
        "src/Velorin.RoomServer/Program.cs",
    };

    // A top-level declaration (file-scoped namespaces put them at column 0): its modifiers, kind and name.
    static readonly Regex Declaration = new(
        @"^(?<mods>(?:(?:public|internal|private|protected|file|sealed|static|abstract|readonly|partial|unsafe|ref|new)\s+)*)" +
        @"(?:(?:record\s+)?(?:class|struct)|record|enum|interface)\s+(?<name>[A-Za-z_]\w*)" +
        @"|^(?<mods>(?:(?:public|internal|file)\s+)*)delegate\s+[^(]*?\b(?<name>[A-Za-z_]\w*)\s*(?:<[^>]*>)?\s*\(",
        RegexOptions.Compiled);

    internal static IReadOnlyList<string> PublicTypes(IEnumerable<string> lines) =>
        lines.Select(l => Declaration.Match(l))
            .Where(m => m.Success && m.Groups["mods"].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains("public"))
            .Select(m => m.Groups["name"].Value)
            .Distinct(StringComparer.Ordinal) // generic arities and partial parts of one name count once
            .ToList();

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velorin.slnx"))) return d.FullName;
        throw new InvalidOperationException("no Velorin.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Each_source_file_holds_one_public_type_named_as_the_file()
    {
        string root = RepoRoot();
        var faults = new List<string>();
        foreach (var path in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (rel.Contains("/obj/", StringComparison.Ordinal) || rel.Contains("/bin/", StringComparison.Ordinal)) continue;
            var types = PublicTypes(File.ReadLines(path));
            string stem = Path.GetFileName(path).Split('.')[0];
            if (types.Count > 1 && !Pending.Contains(rel)) faults.Add($"{rel}: {string.Join(", ", types)}");
            else if (types.Count == 1 && types[0] != stem) faults.Add($"{rel}: holds {types[0]}");
        }
        Assert.True(faults.Count == 0, "one public type per file, named as the file:\n" + string.Join("\n", faults));
    }

    [Theory]
    [InlineData("public sealed class A : B\n{\n    public class Nested { }\n}\npublic enum E { X }", "A,E")]
    [InlineData("/// <summary>x</summary>\npublic readonly record struct R(int X);\ninternal sealed class Helper { }", "R")]
    [InlineData("public delegate void Done(int code);\npublic static partial class P { }\npublic partial class P { }", "Done,P")]
    [InlineData("public sealed class G<T> { }\npublic sealed class G { }", "G")]
    public void Finds_the_top_level_public_types(string source, string expected) =>
        Assert.Equal(expected.Split(','), PublicTypes(source.Split('\n')));
}
