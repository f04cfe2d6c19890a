/*
 * Checks that the wheel currency is shown the same way in the menu scene's interface and in the
 * game's source. One test loads scene 0 in a headless game, opens the lucky wheel menu and
 * compares the labels and icons under the menu canvas with the shared values in UiKit. The other
 * starts no game: it searches the repository's C# and JSON text for the other name.
 */
using Velorin.Game.Garage;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Showroom;

/// <summary>The wheel currency has one name and one icon wherever it shows.</summary>
public class TokenLookTests
{
    [Fact]
    public void The_showroom_and_the_wheel_name_the_token_alike_and_show_the_same_icon()
    {
        using var game = new GameScope();
        game.Engine.Scenes.LoadSceneNow(0);
        game.Engine.RunFrames(3);
        var h = VL_MainMenuHandler.Instance!;
        h.EnableMenu(h.LuckyWheelMenu);
        game.Engine.RunFrames(2);
        var canvas = SceneObject.Find("MenuCanvas")!;
        var texts = canvas.GetComponentsInChildren<Text>(true).Select(t => t.Content).ToList();
        Assert.DoesNotContain(texts, t => t.Contains("代币", StringComparison.Ordinal));
        Assert.Contains(texts, t => t == UiKit.TokenName);                       // the top bar's label
        Assert.Contains(texts, t => t.StartsWith(UiKit.TokenName + "  ", StringComparison.Ordinal));  // the wheel's balance
        // && binds tighter than ||, so this takes an image named TokenIcon anywhere, but one named
        // Icon only directly under Tokens. Inactive objects count too.
        var icons = canvas.GetComponentsInChildren<Image>(true)
            .Where(i => i.Name is "TokenIcon" || i.Name == "Icon" && i.Transform.Parent!.Name == "Tokens").ToList();
        Assert.Equal(2, icons.Count);
        Assert.All(icons, i => Assert.Same(UiKit.TokenIcon, i.Texture));
    }

    [Fact]
    public void No_game_text_uses_another_name_for_the_token()
    {
        // Climbs from the test binaries to the folder holding Velorin.slnx. With no such folder
        // above, root becomes null and the loop throws.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Velorin.slnx"))) root = root.Parent!;
        var hits = Directory.EnumerateFiles(Path.Combine(root.FullName, "src"), "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(root.FullName, "content"), "*.json", SearchOption.AllDirectories))
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) && File.ReadAllText(f).Contains("代币", StringComparison.Ordinal))
            .ToList();
        Assert.Empty(hits);
    }
}
