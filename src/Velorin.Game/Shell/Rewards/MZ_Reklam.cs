using Velorin.Game.Garage;
using Velorin.Game.Run;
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

    public void OdulVer()
    {
        if (odul == 0 || odul == 1)
        {
            var menu = ReklamDestek?.GetComponent<MZ_ReklamDestekMenu>();
            if (menu == null) { Log.Error("The reward has no showroom to pay from."); return; }
            if (odul == 0) menu.CoinVer();
            else menu.TokenVer();
            return;
        }
        var game = ReklamDestek?.GetComponent<MZ_ReklamDestekGame>();
        if (game == null) { Log.Error("The doubling has no results screen to pay from."); return; }
        game.x2Ver();
    }

    /// <summary>The host's video ended (watched or closed): a new request may be made.</summary>
    public void RequestFinished() => istek = false;

    public void calbacks() { }
    public void RewardedCagir() { }
    public void FI() { }
    public void startVideo() { }
}

/// <summary>
/// Ad-event component: the same reward dispatch as <see cref="MZ_ReklamAgent"/>, handlers that log and toggle the
/// permission flag <see cref="izin"/>, and request/show hooks with no behaviour.
/// </summary>
public sealed class MZ_Reklam : Behaviour
{
    public float deltaTime;
    public static string outputMessage { get => EngineValue<OutputBox, string>.Value ?? ""; set => EngineValue<OutputBox, string>.Value = value; }
    sealed class OutputBox;
    public int odul;
    public SceneObject? ReklamDestek;
    public bool izin = true;

    public static string OutputMessage { get => outputMessage; set => outputMessage = value ?? ""; }

    protected override void OnStart() => SceneObject.KeepAcrossLoads(SceneObject);

    protected override void OnUpdate() => deltaTime += (Time.DeltaTime - deltaTime) * 0.1f;

    public void CR() => odul = 0;
    public void TR() => odul = 1;
    public void XR() => odul = 2;

    public void OdulVer()
    {
        if (odul == 0 || odul == 1)
        {
            var menu = ReklamDestek?.GetComponent<MZ_ReklamDestekMenu>();
            if (menu == null) { Log.Error("The reward has no showroom to pay from."); return; }
            if (odul == 0) menu.CoinVer();
            else menu.TokenVer();
            return;
        }
        var game = ReklamDestek?.GetComponent<MZ_ReklamDestekGame>();
        if (game == null) { Log.Error("The doubling has no results screen to pay from."); return; }
        game.x2Ver();
    }

    public void izinVer() => izin = true;

    public void RewardedGoster()
    {
        if (izin) izin = false;
    }

    public void RequestBanner() { }
    public void RequestInterstitial() { }
    public void RequestRewardBasedVideo() { }
    public void ShowInterstitial() { }
    public void ShowRewardBasedVideo() { }
    public void FI() { }
    public void InterstitialGoster() { }

    public void HandleAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");
    public void HandleAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");
    public void HandleAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");
    public void HandleAdLeftApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeftApplication event received");
    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Log.Info("HandleInterstitialLoaded event received");
    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log.Info("HandleInterstitialOpened event received");
    public void HandleInterstitialClosed(object? sender, EventArgs args) => Log.Info("HandleInterstitialClosed event received");
    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Log.Info("HandleInterstitialLeftApplication event received");
    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) { Log.Info("HandleRewardBasedVideoLoaded event received"); izin = false; }
    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) { Log.Info("HandleRewardBasedVideoOpened event received"); izin = true; }
    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) { Log.Info("HandleRewardBasedVideoStarted event received"); izin = true; }
    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) { Log.Info("HandleRewardBasedVideoClosed event received"); izin = true; }
    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) { Log.Info("HandleRewardBasedVideoLeftApplication event received"); izin = true; }
}

/// <summary>
/// Showroom support: the coin and token video buttons and their payouts. Creates the dispatcher "Reklam(Clone)" once
/// per run and registers this object as the one that pays. Every payout goes through the wallet.
/// </summary>
public sealed class MZ_ReklamDestekMenu : Behaviour
{
    /// <summary>Template name of the dispatcher.</summary>
    public const string TemplateName = "Reklam";
    public const string CoinVideo = "add20000_2", TokenVideo = "ADDYOKEN";
    public const int VideoCoins = 20000, PanelCoins = 2000;

    /// <summary>The dispatcher's template, replaced by the live copy when this starts.</summary>
    public SceneObject? Reklam;
    public static bool reklamSpawn { get => EngineValue<SpawnBox, bool>.Value; set => EngineValue<SpawnBox, bool>.Value = value; }
    sealed class SpawnBox;
    public SceneObject? CoinOkPanel;
    public SceneObject? TokenOkPanel;

    protected override void OnStart()
    {
        if (!reklamSpawn && Reklam != null)
        {
            reklamSpawn = true;
            Instantiate(Reklam);
        }
        if (Reklam == null || Reklam.Name != MZ_ReklamAgent.ObjectName)
        {
            var live = SceneObject.Find(MZ_ReklamAgent.ObjectName);
            if (live == null) { Log.Error("No Reklam(Clone): the showroom's videos cannot pay."); return; }
            Reklam = live;
            var agent = live.GetComponent<MZ_ReklamAgent>();
            if (agent != null) agent.ReklamDestek = SceneObject;
        }
    }

    MZ_ReklamAgent? Agent => Reklam?.GetComponent<MZ_ReklamAgent>();

    public void CoinRewarded()
    {
        Agent?.CR();
        OpenAD.Instance.ADVideo(CoinVideo, addmoney20000_2);
    }

    public void TokenRewarded()
    {
        Agent?.TR();
        OpenAD.Instance.ADVideo(TokenVideo, addtoken);
    }

    /// <summary>Payout of the coin video.</summary>
    public void addmoney20000_2()
    {
        Wallet.EarnCoins(VideoCoins, "the coin video");
        Show(CoinOkPanel);
    }

    /// <summary>Payout of the token video.</summary>
    public void addtoken()
    {
        Wallet.EarnTokens(1, "the token video");
        Show(TokenOkPanel);
    }

    public void CoinVer()
    {
        Show(CoinOkPanel);
        Wallet.EarnCoins(PanelCoins, "a coin reward");
    }

    public void TokenVer()
    {
        Show(TokenOkPanel);
        Wallet.EarnTokens(1, "a token reward");
    }

    public void IlkStartVidoeIste() { }

    static void Show(SceneObject? panel)
    {
        if (panel != null && !panel.IsDestroyed) panel.SetActive(true);
    }

    /// <summary>Registers the dispatcher template "Reklam".</summary>
    public static void RegisterTemplate() => Resources.RegisterTemplate(TemplateName, () =>
    {
        var t = SceneObject.CreateTemplate(TemplateName);
        t.AddComponent<MZ_ReklamAgent>();
        return t;
    });

    /// <summary>Clears the run-wide flag (tests).</summary>
    internal static void Reset() => reklamSpawn = false;
}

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
    }

    /// <summary>
    /// Shows the doubling button only when it can pay something: the run earned coins or tokens, nothing has been
    /// doubled on this screen yet, and the dispatcher exists (the showroom opened first).
    /// </summary>
    public void RefreshOffer()
    {
        if (x2bttn == null || (OkPanel != null && OkPanel.ActiveSelf)) return;
        var run = player?.GetComponent<VL_GamePlayHandler>()?.player?.GetComponent<VL_PlayerHandler>();
        x2bttn.SetActive(Reklam != null && run != null && (run.money > 0 || run.tokenForGame > 0));
    }

    public void FinalInterstitial()
    {
        if (reklamSure >= 0f) return;
        Reklam?.GetComponent<MZ_ReklamAgent>()?.FI();
        reklamSure = 60f;
    }

    /// <summary>Clears the countdown (tests).</summary>
    internal static void Reset() => reklamSure = 0f;
}

/// <summary>Runs the final interstitial check each time its object is enabled.</summary>
public sealed class MZ_ReklamInterstitialAc : Behaviour
{
    public SceneObject? reklamDestek;

    protected override void OnEnable()
    {
        var game = reklamDestek?.GetComponent<MZ_ReklamDestekGame>();
        if (game == null) return;
        game.FinalInterstitial();
        game.RefreshOffer();
    }
}
