using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>
/// Results-screen support: the doubling button and its payout, and the interstitial countdown.
/// The doubling pays the coins and tokens of the run just ended a second time, at most once per results screen.
/// </summary>
public sealed class MZ_ReklamDestekGame : Behaviour
{
    public const string DoubleVideo = "jingbi2";

    public SceneObject? Reklam;
    public SceneObject? OkPanel;
    /// <summary>The driving controller's object; the player's car once the doubling has paid.</summary>
    public SceneObject? player;
    public SceneObject? x2bttn;
    public static float reklamSure { get => EngineValue<TimerBox, float>.Value; set => EngineValue<TimerBox, float>.Value = value; }
    sealed class TimerBox;

    protected override void OnStart()
    {
        if (player == null) player = VL_GamePlayHandler.Instance?.SceneObject;
        var live = SceneObject.Find(MZ_ReklamAgent.ObjectName);
        if (live == null) { Log.Error("No Reklam(Clone): the doubling cannot pay (open the showroom first)."); return; }
        Reklam = live;
        var agent = live.GetComponent<MZ_ReklamAgent>();
        if (agent != null) agent.ReklamDestek = SceneObject;
    }

    protected override void OnUpdate() => reklamSure -= Time.DeltaTime;

    public void x2Rewarded() => OpenAD.Instance.ADVideo(DoubleVideo, sss);

    public void sss()
    {
        var agent = Reklam?.GetComponent<MZ_ReklamAgent>();
        if (agent == null) { Log.Error("No Reklam(Clone): the doubling cannot pay."); return; }
        agent.XR();
    }

    public void x2Ver()
    {
        Log.Info("5");
        if (OkPanel != null) OkPanel.SetActive(true);
        if (x2bttn != null) x2bttn.SetActive(false);
        var handler = player?.GetComponent<VL_GamePlayHandler>();
        if (handler == null) { Log.Error("The doubling finds no driving controller; nothing is paid."); return; }
        player = handler.player;
        var run = player?.GetComponent<VL_PlayerHandler>();
        if (run == null) { Log.Error("The doubling finds no player car; nothing is paid."); return; }
        Wallet.EarnCoins(run.money, "the doubled run");
        Log.Info("1");
        Wallet.EarnTokens(run.tokenForGame, "the doubled run");
        // The results show what the run paid in all, now twice over.
        var panel = GetComponent<VL_GameOverPanel>();
        if (panel == null) return;
        ShowDoubled(panel.totalMoney, Wallet.SaturatingAdd(run.money, run.money));
        ShowDoubled(panel.totalToken, Wallet.SaturatingAdd(run.tokenForGame, run.tokenForGame));
    }

    // A figure still counting up counts to the doubled one; a finished one shows it at once.
    static void ShowDoubled(Velorin.Platform.UI.Text? figure, int value)
    {
        if (figure == null || figure.IsDestroyed) return;
        var count = figure.SceneObject.GetComponent<VL_CountAnimation>();
        if (count != null && count.Enabled) count.originalValue = value;
        else figure.Content = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shows the doubling button only when it can pay something: the run earned coins or tokens, nothing has been
    /// doubled on this screen yet, the dispatcher exists (the showroom opened first) and the host can play the video.
    /// </summary>
    public void RefreshOffer()
    {
        if (x2bttn == null || (OkPanel != null && OkPanel.ActiveSelf)) return;
        var run = player?.GetComponent<VL_GamePlayHandler>()?.player?.GetComponent<VL_PlayerHandler>();
        x2bttn.SetActive(Reklam != null && run != null && OpenAD.OffersVideo(DoubleVideo) && (run.money > 0 || run.tokenForGame > 0));
    }

    public void FinalInterstitial()
    {
        if (reklamSure >= 0f) return;
        Reklam?.GetComponent<MZ_ReklamAgent>()?.FI();
        reklamSure = 60f;
    }
}
