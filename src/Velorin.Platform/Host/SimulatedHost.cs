using System.Globalization;
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;
using Velorin.Platform.UI;

namespace Velorin.Platform.Host;

/// <summary>
/// The desktop stand-in for the phone's host, and a fair one: an advertisement request shows a short, clearly labelled
/// card that never blocks the screen; a rewarded video is a placeholder of <see cref="VideoSeconds"/> with a countdown
/// and a skip button (skipping pays nothing), and pays at most <see cref="RewardsPerHour"/> times an hour for each
/// method, counted in the profile. Pages are opened by what the game registers in <see cref="Pages"/>; compliance queries
/// are answered from <see cref="QueryAnswers"/>. The game supplies every method name. Main thread.
/// </summary>
public sealed class SimulatedHost : IHostBridge
{
    /// <summary>Profile entries holding the payout times of each rewarded method: this prefix + the method.</summary>
    public const string RewardLogPrefix = "HostRewards_";

    readonly HostCallbacks _callbacks;

    public SimulatedHost(HostCallbacks callbacks) { _callbacks = callbacks; }

    public string Name => HostBridge.SimulatedName;

    /// <summary>Methods the host serves as rewarded videos.</summary>
    public HashSet<string> RewardedMethods { get; } = new(StringComparer.Ordinal);
    /// <summary>Pages by method: the action opens the game's own page.</summary>
    public Dictionary<string, Action> Pages { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Answers to the compliance queries (method → value). A query carries (object name, operation, test value);
    /// an answered one calls the operation on that object with the value. Unanswered queries do nothing.
    /// </summary>
    public Dictionary<string, string> QueryAnswers { get; } = new(StringComparer.Ordinal);

    /// <summary>Real seconds an advertisement card stays up.</summary>
    public float AdSeconds { get; set; } = 4f;
    /// <summary>Real seconds a rewarded video plays.</summary>
    public float VideoSeconds { get; set; } = 30f;
    /// <summary>Paid rewarded videos allowed per method in any hour of real time.</summary>
    public int RewardsPerHour { get; set; } = 5;
    /// <summary>Wall clock for the hourly allowance.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;
    /// <summary>
    /// Where the advertisement card goes (anchor and position on the 1920 × 1080 canvas), asked for each card so the
    /// game can keep it clear of the screen it is on; null: <see cref="HostOverlay.CardAnchor"/>, <see cref="HostOverlay.CardPosition"/>.
    /// </summary>
    public Func<(Vector2 Anchor, Vector2 Position)>? CardPlacement { get; set; }

    /// <summary>Fills the host's texts in the player's language (format key, arguments); set by the game.</summary>
    public Func<string, object?[], string> Format { get; set; } = (f, a) => string.Format(CultureInfo.InvariantCulture, f, a);

    /// <summary>Every method called, in order.</summary>
    public List<string> Calls { get; } = new();

    HostOverlay? _overlay;
    GameEngine? _overlayEngine;

    /// <summary>The overlay showing the placeholders, or null before the first request.</summary>
    public HostOverlay? Overlay => _overlay != null && !_overlay.IsDestroyed ? _overlay : null;

    public bool OffersVideo(string method) => !string.IsNullOrEmpty(method) && RewardedMethods.Contains(method);

    public HostRequestKind KindOf(string method) =>
        RewardedMethods.Contains(method) ? HostRequestKind.RewardedVideo
        : Pages.ContainsKey(method) ? HostRequestKind.Page
        : HostRequestKind.Interstitial;

    public void Call(string method, params string[] args)
    {
        if (string.IsNullOrEmpty(method)) return;
        args ??= [];
        Calls.Add(method);
        Log.Info("模拟宿主: " + method + (args.Length > 0 ? " (" + string.Join(", ", args) + ")" : ""));

        // A compliance query names the object and operation to answer.
        if (args.Length == 3 && method.StartsWith("Set", StringComparison.Ordinal))
        {
            if (QueryAnswers.TryGetValue(method, out var answer)) _callbacks.Deliver(args[0], args[1], answer);
            return;
        }

        var kind = KindOf(method);
        if (kind == HostRequestKind.Page)
        {
            try { Pages[method](); }
            catch (Exception e) { Log.Error($"Opening the page {method} failed: {e.Message}"); }
            return;
        }
        if (!GameEngine.HasCurrent)
        {
            // Nothing to draw on: a video cannot be watched.
            if (kind == HostRequestKind.RewardedVideo) _callbacks.Deliver("", HostCallbacks.RewardedVideoClosed, method);
            return;
        }
        if (kind == HostRequestKind.RewardedVideo)
        {
            int left = RewardsLeft(method);
            if (left <= 0)
            {
                int minutes = MinutesUntilNextReward(method);
                EnsureOverlay().ShowCard(method, Format("本小时的奖励次数已用完，{0} 分钟后再来吧", [minutes]), AdSeconds);
                _callbacks.Deliver("", HostCallbacks.RewardedVideoClosed, method);
                return;
            }
            EnsureOverlay().ShowVideo(method, VideoSeconds, left);
            return;
        }
        EnsureOverlay().ShowCard(method, null, AdSeconds);
    }

    /// <summary>Paid videos of <paramref name="method"/> still allowed in the hour up to now.</summary>
    public int RewardsLeft(string method) => Math.Max(0, RewardsPerHour - RecentPayouts(method).Count);

    int MinutesUntilNextReward(string method)
    {
        var recent = RecentPayouts(method);
        if (recent.Count == 0) return 0;
        long now = Clock().ToUnixTimeSeconds();
        long wait = recent.Min() + 3600 - now;
        return (int)Math.Max(1, (wait + 59) / 60);
    }

    List<long> RecentPayouts(string method)
    {
        var list = new List<long>();
        string text;
        try { text = PreferenceStore.Current.GetString(RewardLogPrefix + method, ""); }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { return list; }
        long now = Clock().ToUnixTimeSeconds();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!long.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out long t))
            {
                Log.Warning($"Ignoring an unreadable entry in {RewardLogPrefix + method}.");
                continue;
            }
            if (t <= now && now - t < 3600) list.Add(t);
        }
        return list;
    }

    void RecordPayout(string method)
    {
        var recent = RecentPayouts(method);
        recent.Add(Clock().ToUnixTimeSeconds());
        try { PreferenceStore.Current.SetString(RewardLogPrefix + method, string.Join(",", recent.Select(t => t.ToString(CultureInfo.InvariantCulture)))); }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { }
    }

    /// <summary>A finished video: one watched to its end is counted and reported; a skipped one reports its closure.</summary>
    internal void VideoFinished(string method, bool ranToEnd)
    {
        if (ranToEnd) RecordPayout(method);
        _callbacks.Deliver("", ranToEnd ? HostCallbacks.RewardedVideoCompleted : HostCallbacks.RewardedVideoClosed, method);
    }

    internal string Text(string format, params object?[] args) => Format(format, args);

    HostOverlay EnsureOverlay()
    {
        var engine = GameEngine.Current;
        if (_overlay != null && !_overlay.IsDestroyed && ReferenceEquals(_overlayEngine, engine)) return _overlay;
        var canvas = UiFactory.CreateCanvas("HostOverlay", HostOverlay.SortOrder);
        SceneObject.KeepAcrossLoads(canvas.SceneObject);
        _overlay = canvas.SceneObject.AddComponent<HostOverlay>(o => o.Host = this);
        _overlayEngine = engine;
        return _overlay;
    }
}
