/*
 * Sends simulated key presses to the showroom and checks which layer answers. Esc closes the
 * topmost thing only: a dialog first, then the screen below it, and on the main screen it opens
 * the quit question. Each Esc is a full press and release, so successive calls peel off one layer
 * at a time. Two further tests check the settings tabs and the arrow keys in the garage.
 */
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;

namespace Velorin.Game.Tests.Showroom;

public class ShowroomEscapeTests
{
    /// <summary>
    /// The key is down for one step and then released, so that the next call counts as a new press.
    /// </summary>
    static void Esc(ShowroomScope s)
    {
        var sim = s.Engine.GetSystem<InputSystem>()!.Simulated;
        sim.PressKey(Key.Escape); s.Engine.Step();
        sim.ReleaseKey(Key.Escape); s.Engine.RunFrames(2);
    }

    [Fact]
    public void Esc_goes_back_from_a_screen_then_asks_before_quitting_and_esc_again_cancels()
    {
        using var s = new ShowroomScope();
        var h = s.Open();
        s.Click("Settings");
        Assert.True(ShowroomScope.Active(h.optionsMenu));
        Esc(s);
        Assert.False(ShowroomScope.Active(h.optionsMenu));
        // The press that closes the settings must not also open the quit question.
        Assert.False(ShowroomScope.Active(h.quitDialog));
        Esc(s);
        Assert.True(ShowroomScope.Active(h.quitDialog));
        Assert.False(s.Engine.QuitRequested);
        // Esc on the quit question means cancel: the dialog goes and no quit is requested.
        Esc(s);
        Assert.False(ShowroomScope.Active(h.quitDialog));
        Assert.False(s.Engine.QuitRequested);
    }

    [Fact]
    public void Esc_closes_a_dialog_over_the_shop_or_the_wheel_before_the_screen_and_keeps_a_turning_wheel()
    {
        using var s = new ShowroomScope();
        var h = s.Open();
        ProfileStore.SetInt(ProfileKeys.Currency, 0);
        // With no tokens, the first click on the spin button below brings up the no-token dialog
        // instead of a spin.
        ProfileStore.SetInt(ProfileKeys.Token, 0);

        // A showroom dialog over the get-coins panel.
        s.Click("Add");
        Assert.True(ShowroomScope.Active(h.getCoinsMenu));
        var paid = SceneObject.Find("MenuCanvas")!.Transform.Find("TokenOkPanel")!.SceneObject;
        // Dialogs are switched on directly, which tests the order of closing without playing
        // through a purchase.
        paid.SetActive(true);
        Esc(s);
        Assert.False(paid.ActiveSelf);
        Assert.True(ShowroomScope.Active(h.getCoinsMenu));
        Esc(s);
        Assert.False(ShowroomScope.Active(h.getCoinsMenu));

        // The shop: a result dialog, then the paint question, whose Esc is its "取消".
        s.Click("Mods");
        Assert.True(ShowroomScope.Active(h.modsSelectionMenu));
        var shop = h.modsSelectionMenu!.Transform;
        var noMoney = shop.FindDeep("EnoughMoneyPanel")!.SceneObject;
        noMoney.SetActive(true);
        Esc(s);
        Assert.False(noMoney.ActiveSelf);
        Assert.True(ShowroomScope.Active(h.modsSelectionMenu));
        var question = shop.FindDeep("OnayPanel")!.SceneObject;
        question.SetActive(true);
        Esc(s);
        Assert.False(question.ActiveSelf);
        Assert.True(ShowroomScope.Active(h.modsSelectionMenu));
        // With both dialogs gone, the next Esc reaches the shop itself.
        Esc(s);
        Assert.False(ShowroomScope.Active(h.modsSelectionMenu));

        // The wheel: the no-token dialog, then a spin that Esc does not cut short.
        s.Click("LuckyWheel");
        Assert.True(ShowroomScope.Active(h.LuckyWheelMenu));
        s.Click("SpinButton");
        var noToken = h.LuckyWheelMenu!.Transform.Find("EnoughTokenPanel")!.SceneObject;
        Assert.True(noToken.ActiveSelf);
        Esc(s);
        Assert.False(noToken.ActiveSelf);
        Assert.True(ShowroomScope.Active(h.LuckyWheelMenu));
        ProfileStore.SetInt(ProfileKeys.Token, 1);
        s.Click("SpinButton");
        var wheel = h.LuckyWheelMenu.GetComponent<MZ_LuckyWheel>()!;
        // Confirms that the wheel turns before Esc is pressed; otherwise the checks below would
        // prove nothing about a running spin.
        Assert.True(wheel.Spinning);
        Esc(s);
        Assert.True(ShowroomScope.Active(h.LuckyWheelMenu));
        // An Esc ignored by the turning wheel must not fall through to the quit question either.
        Assert.False(ShowroomScope.Active(h.quitDialog));
    }

    [Fact]
    public void The_settings_screen_shows_each_group_with_values_of_the_profile()
    {
        using var s = new ShowroomScope();
        var h = s.Open();
        // Set before the screen opens, so the 144 FPS text below has to come from the stored
        // setting.
        GameSettings.SetFrameRateCap(144);
        s.Click("Settings");
        var screen = h.optionsMenu!.GetComponent<SettingsMenu>()!;
        for (int g = 0; g < screen.groups.Length; g++)
        {
            s.Click("Tab" + g);
            Assert.Equal(g, screen.Group);
            // Exactly one group may be active: clicking Tab2 shows group 2 and hides the others.
            for (int i = 0; i < screen.groups.Length; i++) Assert.Equal(i == g, screen.groups[i].ActiveSelf);
        }
        // The loop ends on the last group, so the first is brought back before its texts are read.
        s.Click("Tab0");
        Assert.Contains(screen.groups[0].GetComponentsInChildren<Velorin.Platform.UI.Text>(), t => t.Content == "144 FPS");
    }

    [Fact]
    public void In_the_garage_the_arrows_browse_the_cars_and_leave_the_menu_focus_alone()
    {
        using var s = new ShowroomScope();
        var h = s.Open();
        s.Click("Garage");
        var ui = s.Engine.GetSystem<Velorin.Platform.UI.UiSystem>()!;
        int before = h.carIndex;
        var sim = s.Engine.GetSystem<InputSystem>()!.Simulated;
        sim.PressKey(Key.Right); s.Engine.Step();
        sim.ReleaseKey(Key.Right); s.Engine.RunFrames(2);
        Assert.NotEqual(before, h.carIndex);
        // The arrow key changed the car, so it must not also move or reveal the menu focus.
        Assert.False(ui.FocusVisible);
        Esc(s);
        // Leaving the garage has to hand the horizontal keys back, or arrows would stay dead for
        // menu focus elsewhere.
        Assert.False(ui.ScreenOwnsHorizontalKeys);
    }
}
