/*
 * Gives the shop tests a running game and drives it the way a player would. The constructor loads
 * scene 0, sets the coins and opens the mods menu; tests then call Section and Click, which send
 * pointer input through the engine's InputSystem and step frames so that it takes effect. Lookups
 * start at the shop's own Transform, so objects elsewhere in the scene are not found. The fixture
 * owns its GameScope and disposes it.
 */
using Velorin.Game.Garage;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Shop;

/// <summary>The showroom loaded headless with the shop open on the free first car.</summary>
public sealed class ShopFixture : IDisposable
{
    public const string Car = "0-VW-Golf(Clone)";
    public readonly GameScope Game = new();

    public ShopFixture(int coins = 0)
    {
        Game.Engine.Scenes.LoadSceneNow(0);
        Game.Engine.RunFrames(3);
        SceneObject.Find("Tutorial")?.SetActive(false);  // the first-launch welcome
        ProfileStore.SetInt(ProfileKeys.Currency, coins);
        Menu.EnableMenu(Menu.modsSelectionMenu);
        Game.Engine.RunFrames(2);
    }

    /// <summary>
    /// Read from the singleton on each access, so after a scene change it does not hold on to an
    /// earlier handler.
    /// </summary>
    public VL_MainMenuHandler Menu => VL_MainMenuHandler.Instance!;
    public VL_ModHandler Shop => VL_ModHandler.Instance!;
    public VL_ModApplier Applier => Shop.currentApplier!;
    public Transform Root => Shop.Transform;

    public int Coins
    {
        get => ProfileStore.GetInt(ProfileKeys.Currency);
        set => ProfileStore.SetInt(ProfileKeys.Currency, value);
    }

    /// <summary>
    /// Throws instead of returning null, so a misspelt name fails with that name in the message.
    /// </summary>
    public SceneObject Find(string name) => Root.FindDeep(name)?.SceneObject ?? throw new InvalidOperationException("no " + name + " in the shop");

    /// <summary>
    /// A missing name throws in Find, so false means that the object exists but it or a parent is
    /// inactive.
    /// </summary>
    public bool Shown(string name) => Find(name).ActiveInHierarchy;

    /// <summary>Opens a section by its tab, as the player does.</summary>
    public void Section(string panel)
    {
        Click(Find("Tab" + panel).GetComponent<Button>()!);
        Assert.True(Shown(panel));
    }

    /// <summary>Clicks a button through the pointer at its centre, then lets two frames run.</summary>
    public void Click(Selectable b)
    {
        var at = b.GetComponent<RectTransform>()!.GetScreenRect().Center;
        var input = Game.Engine.GetSystem<InputSystem>()!;
        // Press and release fall in separate steps; set within one step, the press would be
        // overwritten before the engine saw it.
        input.Simulated.SetPointer(at.X, at.Y, true);
        Game.Engine.Step();
        input.Simulated.SetPointer(at.X, at.Y, false);
        Game.Engine.RunFrames(2);
    }

    public void Click(string name) => Click(Find(name).GetComponent<Button>()!);

    public string TextOf(string name) => Find(name).GetComponent<Text>()!.Content;

    /// <summary>Closes both result panels.</summary>
    public void ClosePanels()
    {
        Find("UpgradeOkPanel").SetActive(false);
        Find("EnoughMoneyPanel").SetActive(false);
    }

    public void Dispose() => Game.Dispose();
}
