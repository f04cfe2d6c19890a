/*
 * Judges the wheel icons by their pixels. One test compares each card's icon with the vertex
 * colours of the wheel model it stands for, pairing the card named "Wheel" plus i with wheels[i];
 * the other samples a ring on the icon of Wheel5 and counts its spokes.
 */
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Shop;

public class ShopIconTests
{
    /// <summary>Whether <paramref name="px"/> is a shade (0.35 to 1 of the light) of one of <paramref name="colours"/>.</summary>
    static bool ShadeOfAny(Color32 px, IReadOnlyCollection<Color> colours)
    {
        // One k has to fit all three channels within 0.02. For colour (1, 0, 0) at k = 0.5, a
        // pixel near (128, 0, 0) matches. The bound 1.001 lets the added-up float steps still
        // reach full brightness.
        foreach (var c in colours)
            for (float k = 0.35f; k <= 1.001f; k += 0.01f)
                if (MathF.Abs(px.R / 255f - c.R * k) < 0.02f && MathF.Abs(px.G / 255f - c.G * k) < 0.02f && MathF.Abs(px.B / 255f - c.B * k) < 0.02f)
                    return true;
        return false;
    }

    [Fact]
    public void Every_wheel_card_shows_the_wheel_it_fits_in_its_own_colours()
    {
        using var f = new ShopFixture();
        var wheels = VL_Wheels.Instance.wheels;
        Assert.True(wheels.Length >= 6);
        for (int i = 0; i < wheels.Length; i++)
        {
            var model = wheels[i].WheelTemplate!;
            var colours = new HashSet<Color>();
            foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true))
                foreach (var c in r.Mesh!.Colors!) colours.Add(c);
            var icon = f.Find("Wheel" + i).Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Texture!;
            int opaque = 0, foreign = 0;
            foreach (var px in icon.Pixels)
            {
                // Pixels that are not nearly opaque are left out of both counts, since blending
                // may have changed their colour.
                if (px.A < 250) continue;
                opaque++;
                if (!ShadeOfAny(px, colours)) foreign++;
            }
            // Without this check an empty icon would pass, having no foreign pixels at all.
            Assert.True(opaque > icon.Width * icon.Height / 2, $"wheel {i}: the icon is nearly empty");
            Assert.True(foreign == 0, $"wheel {i}: {foreign} of {opaque} icon pixels are in colours its model does not have");
        }
    }

    [Fact]
    public void Rim_5_shows_its_three_light_spokes_and_no_red()
    {
        using var f = new ShopFixture();
        var icon = f.Find("Wheel5").Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Texture!;
        int red = 0;
        // Light pixels are strong in red too; the low green limit tells them apart from real red.
        foreach (var px in icon.Pixels) if (px.A > 250 && px.R > 150 && px.G < 90) red++;
        Assert.Equal(0, red);
        // Round the middle ring of the rim, light spoke and dark gap alternate three times.
        int runs = 0; bool was = false;
        // For an icon 100 pixels wide the centre is 50 and the radius 20, so the ring spans
        // columns 30 to 70.
        float c = icon.Width / 2f, r = icon.Width * 0.2f;
        for (int step = 0; step <= 360; step++)
        {
            float a = step * MathF.PI / 180f;
            var px = icon[(int)(c + r * MathF.Sin(a)), (int)(c - r * MathF.Cos(a))];
            bool light = px.R + px.G + px.B > 450;
            // Only a change from dark to light counts. A spoke lying across the starting angle is
            // counted at step 0 and again near step 360, which gives 4 instead of 3.
            if (light && !was) runs++;
            was = light;
        }
        Assert.InRange(runs, 3, 4);  // the last may be counted again where the circle closes
    }
}
