/*
 * Holds a chosen reward kind and pays it on request through RewardPayout, which finds the paying
 * component on ReklamDestek. One of the three kind setters runs first, then OdulVer pays whatever
 * kind is stored. Separately, the reward video handlers and RewardedGoster switch izin, which no
 * payout here consults. The object survives scene loads, so the stored kind and flag carry over.
 */
using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>
/// Ad-event component: the same reward dispatch as <see cref="MZ_ReklamAgent"/>, handlers that log and toggle the
/// permission flag <see cref="izin"/>, and request/show hooks with no behaviour.
/// </summary>
public sealed class MZ_Reklam : Behaviour
{
    public float deltaTime;
    public static string outputMessage { get => EngineValue<OutputBox, string>.Value ?? ""; set => EngineValue<OutputBox, string>.Value = value; }
    /// <summary>
    /// Empty type that only serves as the key for outputMessage's stored value.
    /// </summary>
    sealed class OutputBox;
    public int odul;
    /// <summary>
    /// Kinds 0 and 1 need a MZ_ReklamDestekMenu on this object, kind 2 a MZ_ReklamDestekGame; if
    /// missing, Pay logs an error and pays nothing.
    /// </summary>
    public SceneObject? ReklamDestek;
    public bool izin = true;

    public static string OutputMessage { get => outputMessage; set => outputMessage = value ?? ""; }

    protected override void OnStart() => SceneObject.KeepAcrossLoads(SceneObject);

    /// <summary>
    /// Smoothed frame time: each frame closes a tenth of the gap. From 0 with steady 0.02 s frames
    /// it reads 0.002, then 0.0038.
    /// </summary>
    protected override void OnUpdate() => deltaTime += (Time.DeltaTime - deltaTime) * 0.1f;

    /// <summary>
    /// Unlike the agent's CR, no pending check applies, so the latest choice wins.
    /// </summary>
    public void CR() => odul = 0;
    public void TR() => odul = 1;
    /// <summary>
    /// Only stores the kind; the doubling waits for OdulVer.
    /// </summary>
    public void XR() => odul = 2;

    /// <summary>
    /// The kind is not reset, so a second call pays again.
    /// </summary>
    public void OdulVer() => RewardPayout.Pay(ReklamDestek, odul);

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
    /// <summary>
    /// Loading clears the flag; the four handlers below set it again.
    /// </summary>
    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) { Log.Info("HandleRewardBasedVideoLoaded event received"); izin = false; }
    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) { Log.Info("HandleRewardBasedVideoOpened event received"); izin = true; }
    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) { Log.Info("HandleRewardBasedVideoStarted event received"); izin = true; }
    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) { Log.Info("HandleRewardBasedVideoClosed event received"); izin = true; }
    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) { Log.Info("HandleRewardBasedVideoLeftApplication event received"); izin = true; }
}
