namespace Velorin.Platform.Host;

/// <summary>What the simulated host shows for one request.</summary>
public enum HostRequestKind
{
    /// <summary>A small card in the upper left corner, clear of the driving figures; closes by itself or by its button.</summary>
    Interstitial,
    /// <summary>Full-screen placeholder with a countdown; reports completion at its end, or closure when skipped.</summary>
    RewardedVideo,
    /// <summary>A page the game opens itself (privacy policy, account, more games).</summary>
    Page,
}
