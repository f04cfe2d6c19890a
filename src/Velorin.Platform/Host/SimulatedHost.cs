using System.Globalization;
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;
using Velorin.Platform.UI;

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

/// <summary>
/// Draws the simulated host's placeholders over everything: one rewarded video at a time (later ones wait their turn)
/// and one small advertisement card (a new one replaces it; none shows over a video). Counts real time, so a paused game still sees them close.
/// </summary>
public sealed class HostOverlay : Behaviour
{
    /// <summary>Above every game canvas.</summary>
    public const int SortOrder = 30000;
    /// <summary>Where the card sits unless the game says otherwise (left edge, below the middle), and its size.</summary>
    public static readonly Vector2 CardAnchor = new(0f, 0.5f), CardPosition = new(210f, -170f), CardSize = new(360f, 200f);

    internal SimulatedHost? Host;

    sealed class Request
    {
        public required string Method;
        public required float Seconds;
        public float Left;
        public int RewardsLeft;
        public SceneObject? View;
        public Text? Countdown;
        public int ShownSeconds = -1;
    }

    readonly Queue<Request> _waiting = new();
    Request? _current;
    Request? _card;

    /// <summary>The method of the video on screen, or null.</summary>
    public string? CurrentMethod => _current?.Method;
    /// <summary>The method of the advertisement card on screen, or null.</summary>
    public string? CardMethod => _card?.Method;
    /// <summary>Videos waiting behind the current one.</summary>
    public int Waiting => _waiting.Count;
    /// <summary>The skip button of the video on screen.</summary>
    public Button? CloseButton { get; private set; }
    /// <summary>The title of the video on screen.</summary>
    public Text? Label { get; private set; }
    /// <summary>The close button of the card on screen.</summary>
    public Button? CardCloseButton { get; private set; }
    /// <summary>The message of the card on screen.</summary>
    public Text? CardLabel { get; private set; }
    /// <summary>The countdown of the video on screen.</summary>
    public Text? Countdown => _current?.Countdown;

    internal void ShowVideo(string method, float seconds, int rewardsLeft)
    {
        var r = new Request { Method = method, Seconds = MathF.Max(0.1f, seconds), Left = MathF.Max(0.1f, seconds), RewardsLeft = rewardsLeft };
        if (_current != null) { _waiting.Enqueue(r); return; }
        OpenVideo(r);
    }

    internal void ShowCard(string method, string? message, float seconds)
    {
        if (_current != null) return; // a video is playing: the card would sit on top of it
        CloseCard();
        var r = new Request { Method = method, Seconds = MathF.Max(0.1f, seconds), Left = MathF.Max(0.1f, seconds) };
        _card = r;
        BuildCard(r, message);
    }

    /// <summary>Closes the video as the player's skip button does: no reward.</summary>
    public void CloseCurrent()
    {
        var r = _current;
        if (r == null) return;
        _current = null;
        Drop(r);
        CloseButton = null; Label = null;
        Host?.VideoFinished(r.Method, false);
        Next();
    }

    /// <summary>Closes the advertisement card.</summary>
    public void CloseCard()
    {
        var c = _card;
        if (c == null) return;
        _card = null;
        Drop(c);
        CardCloseButton = null; CardLabel = null;
    }

    protected internal override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_card != null)
        {
            _card.Left -= dt;
            Tick(_card);
            if (_card.Left <= 0f) CloseCard();
        }
        var r = _current;
        if (r == null) return;
        r.Left -= dt;
        Tick(r);
        if (r.Left > 0f) return;
        _current = null;
        Drop(r);
        CloseButton = null; Label = null;
        Host?.VideoFinished(r.Method, true);
        Next();
    }

    void Tick(Request r)
    {
        if (r.Countdown == null) return;
        int s = (int)MathF.Ceiling(MathF.Max(0f, r.Left));
        if (s == r.ShownSeconds) return;
        r.ShownSeconds = s;
        r.Countdown.Content = ReferenceEquals(r, _current)
            ? Host?.Text("奖励视频播放中 · 还剩 {0} 秒", s) ?? s.ToString(CultureInfo.InvariantCulture)
            : Host?.Text("{0} 秒后自动关闭", s) ?? s.ToString(CultureInfo.InvariantCulture);
    }

    void Next()
    {
        if (_current == null && _waiting.Count > 0) OpenVideo(_waiting.Dequeue());
    }

    void Drop(Request r)
    {
        if (r.View == null) return;
        r.View.SetActive(false);
        Destroy(r.View);
        r.View = null;
    }

    void OpenVideo(Request r)
    {
        _current = r;
        CloseCard();
        var dim = UiFactory.CreateImage(Transform, "Placeholder_" + r.Method, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero,
            new Color(0.02f, 0.03f, 0.06f, 0.86f));
        dim.RectTransform.Stretch();
        r.View = dim.SceneObject;
        var card = UiFactory.CreateImage(dim.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1040f, 560f),
            new Color(0.96f, 0.96f, 0.98f, 1f));
        card.CornerRadius = 28f;
        var stripe = UiFactory.CreateImage(card.Transform, "Stripe", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(1040f, 100f),
            new Color(0.95f, 0.62f, 0.1f));
        stripe.CornerRadius = 28f;
        stripe.RaycastTarget = false;
        var tag = UiFactory.CreateText(stripe.Transform, "Tag", "模拟宿主 · 非真实广告", 34f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 80f));
        tag.Color = Color.White;
        Label = UiFactory.CreateText(card.Transform, "Label", "奖励视频", 56f, new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), new Vector2(980f, 90f));
        Label.Color = new Color(0.1f, 0.12f, 0.18f);
        r.Countdown = UiFactory.CreateText(card.Transform, "Countdown", "", 36f, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(980f, 60f));
        r.Countdown.Color = new Color(0.35f, 0.38f, 0.45f);
        Tick(r);
        var left = UiFactory.CreateText(card.Transform, "RewardsLeft", Host?.Text("看完可获得奖励 · 本小时还可领取 {0} 次", r.RewardsLeft) ?? "",
            28f, new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(980f, 50f));
        left.Color = new Color(0.45f, 0.48f, 0.55f);
        var close = UiFactory.CreateButton(card.Transform, "Close", "跳过（无奖励）", new Vector2(0.5f, 0f), new Vector2(0f, 80f),
            new Vector2(360f, 96f), new Color(0.3f, 0.32f, 0.38f), 36f);
        close.GetComponent<Image>()!.CornerRadius = 20f;
        close.OnClick += CloseCurrent;
        CloseButton = close;
    }

    void BuildCard(Request r, string? message)
    {
        var (anchor, position) = (CardAnchor, CardPosition);
        try { if (Host?.CardPlacement != null) (anchor, position) = Host.CardPlacement(); }
        catch (Exception e) { Log.Error("Placing the advertisement card failed: " + e.Message); }
        var card = UiFactory.CreateImage(Transform, "Card_" + r.Method, anchor, position, CardSize, new Color(0.96f, 0.96f, 0.98f, 0.97f));
        card.CornerRadius = 20f;
        r.View = card.SceneObject;
        var stripe = UiFactory.CreateImage(card.Transform, "Stripe", new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(CardSize.X, 48f),
            new Color(0.25f, 0.45f, 0.85f));
        stripe.CornerRadius = 20f;
        stripe.RaycastTarget = false;
        var tag = UiFactory.CreateText(stripe.Transform, "Tag", "模拟宿主 · 非真实广告", 22f, new Vector2(0f, 0.5f), new Vector2(160f, 0f), new Vector2(300f, 40f));
        tag.Color = Color.White;
        tag.Alignment = TextAnchor.MiddleLeft;
        var close = UiFactory.CreateButton(stripe.Transform, "Close", "×", new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(44f, 40f),
            new Color(0.15f, 0.25f, 0.5f), 30f);
        close.GetComponent<Image>()!.CornerRadius = 12f;
        close.OnClick += CloseCard;
        CardCloseButton = close;
        CardLabel = UiFactory.CreateText(card.Transform, "Label", message ?? Host?.Text("广告占位 — {0}", r.Method) ?? r.Method, 26f,
            new Vector2(0.5f, 0.5f), new Vector2(0f, -4f), new Vector2(CardSize.X - 30f, 90f));
        CardLabel.Color = new Color(0.1f, 0.12f, 0.18f);
        CardLabel.Wrap = true;
        r.Countdown = UiFactory.CreateText(card.Transform, "Countdown", "", 22f, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(CardSize.X - 30f, 36f));
        r.Countdown.Color = new Color(0.4f, 0.42f, 0.5f);
        Tick(r);
    }
}
