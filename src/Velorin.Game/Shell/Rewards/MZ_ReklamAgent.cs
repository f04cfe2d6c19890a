using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>
/// The reward dispatcher on "Reklam(Clone)", kept across loads: remembers the requested reward kind and forwards a
/// payout to the support component of the current scene. A pending request (<see cref="istek"/>) is cleared when the
/// host reports the video watched or closed, so each video pays its own kind once. Main thread.
/// </summary>
public sealed class MZ_ReklamAgent : Behaviour
{
    /// <summary>Name of the live dispatcher object.</summary>
    public const string ObjectName = "Reklam(Clone)";

    /// <summary>0 coins, 1 token, any other value doubling.</summary>
    public int odul;
    public SceneObject? ReklamDestek;
    public bool istek;
    public MZ_ReklamDestekGame? hs;

    /// <summary>The dispatcher on "Reklam(Clone)", or null when none exists.</summary>
    public static MZ_ReklamAgent? Live => SceneObject.Find(ObjectName)?.GetComponent<MZ_ReklamAgent>();

    protected override void OnStart() => SceneObject.KeepAcrossLoads(SceneObject);

    public void CR()
    {
        if (istek) return;
        istek = true;
        odul = 0;
    }

    public void TR()
    {
        if (istek) return;
        istek = true;
        odul = 1;
    }

    public void XR()
    {
        if (istek) return;
        istek = true;
        jingbiX2();
        Log.Info("2");
    }

    public void jingbiX2()
    {
        var game = ReklamDestek?.GetComponent<MZ_ReklamDestekGame>();
        if (game == null) Log.Error("The doubling has no results screen to pay from.");
        else game.x2Ver();
        if (hs == null) Log.Info("3");
    }

    public void OdulVer() => RewardPayout.Pay(ReklamDestek, odul);

    /// <summary>The host's video ended (watched or closed): a new request may be made.</summary>
    public void RequestFinished() => istek = false;

    public void calbacks() { }
    public void RewardedCagir() { }
    public void FI() { }
    public void startVideo() { }
}
