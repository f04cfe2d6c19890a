using Velorin.Game.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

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
}
