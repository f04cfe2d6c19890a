
/*
 * Checks that each tab opens its own section, closes the others, lights only its own highlight and
 * sends the camera to the matching preset.
 */
namespace Velorin.Game.Tests.Shop;

public class ShopSectionTests
{
    static readonly string[] Panels = ["Paint", "Wheels", "Upgrades", "Suspension", "Camber", "Calipers", "Stickers", "Plate"];

    [Theory]
    [InlineData("Paint", "color")]
    [InlineData("Wheels", "wheel")]
    [InlineData("Upgrades", "upgrade")]
    [InlineData("Suspension", "suspansion")]
    [InlineData("Camber", "camber")]
    [InlineData("Calipers", "wheel")]
    [InlineData("Stickers", "sticker")]
    [InlineData("Plate", "plate")]
    public void A_tab_shows_its_section_alone_lights_its_highlight_and_glides_the_camera(string panel, string preset)
    {
        using var f = new ShopFixture();
        // Another section is opened first, so the tested tab always has to make a real switch.
        f.Section(panel == "Paint" ? "Plate" : "Paint");
        f.Section(panel);
        foreach (var other in Panels)
        {
            Assert.Equal(other == panel, f.Shown(other));
            // The highlight is taken as the tab's first child, so the child order matters.
            Assert.Equal(other == panel, f.Find("Tab" + other).Transform.GetChild(0).SceneObject.ActiveSelf);
        }
        var cam = CameraController.Active!;
        Assert.Equal(preset, cam.anim);
        Assert.True(cam.Gliding);
    }
}
