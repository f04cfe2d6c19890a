/*
 * Checks the number plate text both through the input field, with simulated keys, and directly
 * through CleanPlate.
 */
using Velorin.Game.Garage;
using Velorin.Platform.Input;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Shop;

public class PlateEditorTests
{
    [Fact]
    public void Typed_plate_text_is_upper_case_at_most_eight_characters_and_stored_for_the_shown_car()
    {
        using var f = new ShopFixture();
        f.Section("Plate");
        var field = f.Find("PlateInput").GetComponent<InputField>()!;
        Assert.Equal("ROAD MAX", field.Text);

        f.Click(field);
        var input = f.Game.Engine.GetSystem<InputSystem>()!;
        // Press and release each get their own step, so every round is a separate key press.
        // Twelve rounds exceed the eight characters of "ROAD MAX", and the extra ones hit an empty
        // field.
        for (int i = 0; i < 12; i++) { input.Simulated.PressKey(Key.Backspace); f.Game.Engine.Step(); input.Simulated.ReleaseKey(Key.Backspace); f.Game.Engine.Step(); }
        Assert.Equal("", field.Text);
        // Ten characters are typed; the last two are dropped by the limit of eight.
        input.Simulated.TypeText("vl-2o26xyz");
        f.Game.Engine.Step();
        Assert.Equal("VL-2O26X", field.Text);

        f.Click("PlateApply");
        Assert.Equal("VL-2O26X", ProfileStore.GetString("plate" + ShopFixture.Car));
        Assert.Equal("ROAD MAX", ProfileStore.GetString("plate1-Audi-A3(Clone)"));
    }

    /// <summary>
    /// The limit counts the space, and the middle dot is removed instead of being replaced.
    /// </summary>
    [Theory]
    [InlineData("abc", "ABC")]
    [InlineData("road max 2026", "ROAD MAX")]
    [InlineData("京A·12345", "京A12345")]
    [InlineData("", "")]
    public void Plate_text_is_cleaned_before_it_is_stored(string typed, string stored) =>
        Assert.Equal(stored, VL_ModHandler.CleanPlate(typed));
}
