using Velorin.Platform.Engine;
using Velorin.Platform.Host;

namespace Velorin.Game.Shell;

/// <summary>
/// The one bridge to the host application: every advertisement request goes through here by method name.
/// Host failures are swallowed silently. A rewarded request keeps its payout until the host reports the video
/// complete (then it runs once) or closed early (then it is dropped). Main thread.
/// </summary>
public sealed class OpenAD
{
    /// <summary>Number of lock slots.</summary>
    public const int LockCount = 15;

    // One per engine.
    static OpenAD? instance { get => EngineSlot<OpenAD>.Value; set => EngineSlot<OpenAD>.Value = value; }

    /// <summary>The bridge, made on first use.</summary>
    public static OpenAD Instance => instance ??= new OpenAD();

    /// <summary>Lock slots 0–14; all locked (false) at creation.</summary>
    public readonly bool[] ADLock = new bool[LockCount];

    readonly Dictionary<string, Action> _payouts = new(StringComparer.Ordinal);

    OpenAD()
    {
        HostBridge.Callbacks.Register(HostCallbacks.RewardedVideoCompleted, VideoCompleted);
        HostBridge.Callbacks.Register(HostCallbacks.RewardedVideoClosed, VideoClosed);
    }

    /// <summary>Rewarded requests waiting for the host's report.</summary>
    public int PendingVideos => _payouts.Count;

    /// <summary>Requests <paramref name="actionName"/>; the banner intent is not forwarded.</summary>
    public void YSAD(string actionName, bool openBanner) => HostCall(actionName);

    /// <summary>Requests <paramref name="actionName"/> after a log line.</summary>
    public void YSAD(string actionName)
    {
        Log.Info(actionName + " 播放广告");
        HostCall(actionName);
    }

    /// <summary>Whether the host can play the rewarded video <paramref name="actionName"/>; a host that fails to say offers none.</summary>
    public static bool OffersVideo(string actionName)
    {
        try { return HostBridge.Current.OffersVideo(actionName); }
        catch (Exception e) { Log.Warning($"The host could not say whether it plays '{actionName}': {e.Message}"); return false; }
    }

    /// <summary>Requests the rewarded video <paramref name="actionName"/>; <paramref name="action"/> runs when the host reports it watched.</summary>
    public void ADVideo(string actionName, Action? action) => RequestVideo(actionName, action);

    public void ADVideo(string actionName, Action? action, int index) => RequestVideo(actionName, action);

    public void ADVideo(string actionName, Action? action, string objectName) => RequestVideo(actionName, action, objectName);

    public void ADVideo(string actionName, Action? action, string objectName, int index) => RequestVideo(actionName, action, objectName);

    /// <summary>Locks every slot, then unlocks <paramref name="index"/> (0–14, else an error after locking all).</summary>
    public void UnLock(int index)
    {
        Array.Clear(ADLock);
        CheckSlot(index);
        ADLock[index] = true;
        Log.Info("锁" + index + "解锁");
    }

    public bool IsUnLock(int index)
    {
        CheckSlot(index);
        if (ADLock[index]) Log.Info("锁" + index + "已经解锁");
        return ADLock[index];
    }

    public void Lock(int index)
    {
        CheckSlot(index);
        ADLock[index] = false;
        Log.Info("锁" + index + "锁住");
    }

    static void CheckSlot(int index)
    {
        if ((uint)index >= LockCount) throw new ArgumentOutOfRangeException(nameof(index), index, "Lock slots run from 0 to 14.");
    }

    void RequestVideo(string actionName, Action? action, params string[] args)
    {
        if (string.IsNullOrEmpty(actionName)) return;
        // The latest request for a name owns its payout.
        if (action != null) _payouts[actionName] = action;
        else _payouts.Remove(actionName);
        HostCall(actionName, args);
    }

    void VideoCompleted(string actionName)
    {
        if (!_payouts.Remove(actionName ?? "", out var payout))
        {
            Log.Warning($"The host reported video '{actionName}' watched, but nothing was waiting for it.");
            return;
        }
        try { payout(); }
        catch (Exception e) { Log.Error($"Payout of video '{actionName}' failed: {e.Message}"); }
        finally { RequestFinished(); }
    }

    void VideoClosed(string actionName)
    {
        if (_payouts.Remove(actionName ?? "")) Log.Info($"Video '{actionName}' closed before its end; no reward.");
        RequestFinished();
    }

    // The dispatcher's pending mark ends with the video, so the next video can pay its own kind.
    static void RequestFinished()
    {
        if (!GameEngine.HasCurrent) return;
        MZ_ReklamAgent.Live?.RequestFinished();
    }

    /// <summary>Calls the host; a failure of any kind is dropped without a word.</summary>
    static void HostCall(string method, params string[] args)
    {
        if (string.IsNullOrEmpty(method)) return;
        try { HostBridge.Current.Call(method, args); }
        catch (Exception) { }
    }
}
