using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.Host;
using Velorin.Platform.UI;

namespace Velorin.Game.Shell;

/// <summary>
/// Start-up of the host bridge: picks the host, gives the desktop host the game's method names, pages and answers,
/// lets the host call back only the compliance answers, and lets the showroom's rewarded videos go through it.
/// </summary>
public static class HostSetup
{
    /// <summary>Methods the host serves as rewarded videos.</summary>
    public static readonly string[] RewardedMethods =
        [VL_MainMenuHandler.RewardedCoinsAction, MZ_ReklamDestekMenu.CoinVideo, MZ_ReklamDestekMenu.TokenVideo, MZ_ReklamDestekGame.DoubleVideo];

    /// <summary>Operations of the game's objects the host may call back.</summary>
    public static readonly string[] CallbackOperations = ["setPolicy", "setZhuxiao", "setMoreGame", "setEmail"];

    /// <summary>
    /// Selects the host (option, else $VELORIN_HOST, else simulated — or none when <paramref name="quietByDefault"/>,
    /// as for a screenshot of the game itself) and connects the game's video requests.
    /// </summary>
    public static IHostBridge Install(string? hostOption, bool quietByDefault = false)
    {
        if (string.IsNullOrWhiteSpace(hostOption) && quietByDefault
            && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(HostBridge.EnvironmentVariable)))
            hostOption = HostBridge.NoneName;
        HostBridge.Callbacks.Allow(CallbackOperations);
        var settings = ShellSettings.Load();
        EmailManager.MailDomainSuffix = settings.MailDomainSuffix ?? "";
        var host = HostBridge.Select(hostOption, h => Configure(h, settings));
        ConnectRewardedVideos();
        return host;
    }

    /// <summary>Gives a simulated host the game's names, its pages, the contact answer and the authored timings.</summary>
    public static void Configure(SimulatedHost host, ShellSettings settings)
    {
        foreach (var m in RewardedMethods) host.RewardedMethods.Add(m);
        host.Pages["Policy"] = () => CompliancePages.OpenPolicy();
        host.Pages["Zhuxiao"] = () => CompliancePages.OpenZhuxiao();
        host.Pages["MoreGame"] = () => CompliancePages.OpenMoreGame();
        host.QueryAnswers["SetEmail"] = settings.ContactAccount ?? "";
        host.VideoSeconds = settings.VideoSeconds;
        host.RewardsPerHour = settings.RewardsPerHour;
        host.AdSeconds = settings.AdSeconds;
        host.Format = Lang.F;
        host.CardPlacement = () => CardPlacement(host.Overlay?.SceneObject.GetComponent<Canvas>());
    }

    /// <summary>
    /// While driving, the card sits at the left edge between the steering buttons and the badges: clear of the distance, score, clock and police
    /// panels, the combo and oncoming badges, the steering buttons and the results panel. In the menus it sits at the
    /// right, under the top bar; on the mission screen, in the empty right half of the details panel, below the kind
    /// badge and the goal line. Asked again every frame a card shows, so it follows the screen the player opens; <paramref name="overlay"/> is the card's own canvas.
    /// </summary>
    public static (System.Numerics.Vector2 Anchor, System.Numerics.Vector2 Position) CardPlacement(Canvas? overlay)
    {
        if (Velorin.Game.Run.VL_GamePlayHandler.Instance != null) return (new(0f, 0f), new(210f, 370f));
        var missions = VL_MainMenuHandler.Instance?.carrierMenu;
        if (missions != null && !missions.IsDestroyed && missions.ActiveInHierarchy)
        {
            // The menus and the overlay scale differently with the window's shape: place by the panel's pixels.
            var details = missions.Transform.Find("Details")?.SceneObject.GetComponent<RectTransform>();
            if (details != null && overlay != null) return InRightHalf(details.GetScreenRect(), overlay);
            return (new(1f, 1f), new(-320f, -600f));
        }
        return (new(1f, 1f), new(-210f, -230f));
    }

    /// <summary>The card in the right half of <paramref name="panel"/> (pixels), under its top rows, in the overlay's units from its top-right corner.</summary>
    static (System.Numerics.Vector2, System.Numerics.Vector2) InRightHalf(UiRect panel, Canvas overlay)
    {
        float s = overlay.ScaleFactor;
        float halfWidth = HostOverlay.CardSize.X * s / 2f;
        float x = panel.XMax - MathF.Max(panel.Width * 0.25f, halfWidth + 8f * s);
        float y = panel.Y + panel.Height * 0.47f;
        return (new(1f, 1f), new((x - overlay.ScreenSize.X) / s, -y / s));
    }

    /// <summary>The showroom's coin video asks the bridge, which pays when the host reports it watched.</summary>
    public static void ConnectRewardedVideos() =>
        VL_MainMenuHandler.RewardedVideo = (name, payout) => OpenAD.Instance.ADVideo(name, payout);
}
