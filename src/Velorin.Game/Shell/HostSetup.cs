using Velorin.Game.Garage;
using Velorin.Platform.Host;

namespace Velorin.Game.Shell;

/// <summary>Start-up of the host bridge: picks the host and lets the showroom's rewarded videos go through it.</summary>
public static class HostSetup
{
    /// <summary>
    /// Selects the host (option, else $VELORIN_HOST, else simulated — or none when <paramref name="quietByDefault"/>,
    /// as for a screenshot of the game itself) and connects the game's video requests.
    /// </summary>
    public static IHostBridge Install(string? hostOption, bool quietByDefault = false)
    {
        if (string.IsNullOrWhiteSpace(hostOption) && quietByDefault
            && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(HostBridge.EnvironmentVariable)))
            hostOption = HostBridge.NoneName;
        var host = HostBridge.Select(hostOption);
        ConnectRewardedVideos();
        return host;
    }

    /// <summary>The showroom's coin video asks the bridge, which pays when the host reports it watched.</summary>
    public static void ConnectRewardedVideos() =>
        VL_MainMenuHandler.RewardedVideo = (name, payout) => OpenAD.Instance.ADVideo(name, payout);
}
