using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Platform.Host;

/// <summary>What the simulated host shows for one request.</summary>
public enum HostRequestKind
{
    /// <summary>Full-screen placeholder with a close button; closes by itself after a few seconds.</summary>
    Interstitial,
    /// <summary>Full-screen placeholder with a countdown; reports completion at its end, or closure when skipped.</summary>
    RewardedVideo,
    /// <summary>A strip at the top of the screen that does not catch the pointer.</summary>
    Banner,
    /// <summary>A publisher page (privacy policy, account, more games) as a placeholder.</summary>
    Page,
}

/// <summary>
/// The desktop stand-in for the phone's host: a clearly labelled placeholder for every advertisement request,
/// rewarded videos that report completion back through <see cref="HostCallbacks"/>, and compliance queries answered
/// from <see cref="QueryAnswers"/>. Main thread.
/// </summary>
public sealed class SimulatedHost : IHostBridge
{
    readonly HostCallbacks _callbacks;

    public SimulatedHost(HostCallbacks callbacks) { _callbacks = callbacks; }

    public string Name => HostBridge.SimulatedName;

    /// <summary>Methods the host serves as rewarded videos.</summary>
    public HashSet<string> RewardedMethods { get; } = new(StringComparer.Ordinal) { "add20000_1", "add20000_2", "ADDYOKEN", "jingbi2" };
    /// <summary>Methods the host serves as banners.</summary>
    public HashSet<string> BannerMethods { get; } = new(StringComparer.Ordinal) { "Show30s" };
    /// <summary>Methods that open a publisher page.</summary>
    public HashSet<string> PageMethods { get; } = new(StringComparer.Ordinal) { "Policy", "Zhuxiao", "MoreGame" };
    /// <summary>
    /// Answers to the compliance queries (method → value). A query carries (object name, operation, test value);
    /// an answered one calls the operation on that object with the value. Unanswered queries do nothing.
    /// </summary>
    public Dictionary<string, string> QueryAnswers { get; } = new(StringComparer.Ordinal);

    /// <summary>Real seconds an interstitial or page stays up.</summary>
    public float AdSeconds { get; set; } = 3f;
    /// <summary>Real seconds a rewarded video plays.</summary>
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>Real seconds a banner stays up.</summary>
    public float BannerSeconds { get; set; } = 4f;

    /// <summary>Every method called, in order.</summary>
    public List<string> Calls { get; } = new();

    HostOverlay? _overlay;
    GameEngine? _overlayEngine;

    /// <summary>The overlay showing the placeholders, or null before the first request.</summary>
    public HostOverlay? Overlay => _overlay != null && !_overlay.IsDestroyed ? _overlay : null;

    public HostRequestKind KindOf(string method) =>
        RewardedMethods.Contains(method) ? HostRequestKind.RewardedVideo
        : BannerMethods.Contains(method) ? HostRequestKind.Banner
        : PageMethods.Contains(method) ? HostRequestKind.Page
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
        if (!GameEngine.HasCurrent)
        {
            // Nothing to draw on: a video cannot be watched.
            if (kind == HostRequestKind.RewardedVideo) _callbacks.Deliver("", HostCallbacks.RewardedVideoClosed, method);
            return;
        }
        EnsureOverlay().Show(method, kind, kind switch
        {
            HostRequestKind.RewardedVideo => VideoSeconds,
            HostRequestKind.Banner => BannerSeconds,
            _ => AdSeconds,
        });
    }

    /// <summary>A finished placeholder: a completed video reports back; a skipped one reports its closure.</summary>
    internal void Finished(string method, HostRequestKind kind, bool ranToEnd)
    {
        if (kind != HostRequestKind.RewardedVideo) return;
        _callbacks.Deliver("", ranToEnd ? HostCallbacks.RewardedVideoCompleted : HostCallbacks.RewardedVideoClosed, method);
    }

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
/// Draws the simulated host's placeholders over everything: one full-screen request at a time (later ones wait their
/// turn) and a banner strip beside it. Counts real time, so a paused game still sees them close.
/// </summary>
public sealed class HostOverlay : Behaviour
{
    /// <summary>Above every game canvas.</summary>
    public const int SortOrder = 30000;

    internal SimulatedHost? Host;

    sealed class Request
    {
        public required string Method;
        public required HostRequestKind Kind;
        public required float Seconds;
        public float Left;
        public SceneObject? View;
        public Text? Countdown;
        public int ShownSeconds = -1;
    }

    readonly Queue<Request> _waiting = new();
    Request? _current;
    Request? _banner;

    /// <summary>The method of the full-screen placeholder on screen, or null.</summary>
    public string? CurrentMethod => _current?.Method;
    /// <summary>The method of the banner on screen, or null.</summary>
    public string? BannerMethod => _banner?.Method;
    /// <summary>Full-screen requests waiting behind the current one.</summary>
    public int Waiting => _waiting.Count;
    /// <summary>The close (or skip) button of the placeholder on screen.</summary>
    public Button? CloseButton { get; private set; }
    /// <summary>The label of the placeholder on screen.</summary>
    public Text? Label { get; private set; }

    internal void Show(string method, HostRequestKind kind, float seconds)
    {
        var r = new Request { Method = method, Kind = kind, Seconds = MathF.Max(0.1f, seconds), Left = MathF.Max(0.1f, seconds) };
        if (kind == HostRequestKind.Banner)
        {
            Close(_banner, false);
            _banner = r;
            BuildBanner(r);
            return;
        }
        if (_current != null) { _waiting.Enqueue(r); return; }
        Open(r);
    }

    /// <summary>Closes the full-screen placeholder as the player's close button does (a video counts as skipped).</summary>
    public void CloseCurrent()
    {
        var r = _current;
        if (r == null) return;
        _current = null;
        Close(r, false);
        Next();
    }

    protected internal override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_banner != null)
        {
            _banner.Left -= dt;
            if (_banner.Left <= 0f) { var b = _banner; _banner = null; Close(b, true); }
        }
        var r = _current;
        if (r == null) return;
        r.Left -= dt;
        if (r.Countdown != null)
        {
            int s = (int)MathF.Ceiling(MathF.Max(0f, r.Left));
            if (s != r.ShownSeconds) { r.ShownSeconds = s; r.Countdown.Content = CountdownText(r.Kind, s); }
        }
        if (r.Left > 0f) return;
        _current = null;
        Close(r, true);
        Next();
    }

    void Next()
    {
        if (_current == null && _waiting.Count > 0) Open(_waiting.Dequeue());
    }

    void Close(Request? r, bool ranToEnd)
    {
        if (r == null) return;
        if (r.View != null) { r.View.SetActive(false); Destroy(r.View); r.View = null; }
        if (r.Kind != HostRequestKind.Banner) { CloseButton = null; Label = null; }
        Host?.Finished(r.Method, r.Kind, ranToEnd);
    }

    static string CountdownText(HostRequestKind kind, int seconds) => kind == HostRequestKind.RewardedVideo
        ? "奖励视频播放中 · 还剩 " + seconds + " 秒"
        : seconds + " 秒后自动关闭";

    void Open(Request r)
    {
        _current = r;
        var dim = UiFactory.CreateImage(Transform, "Placeholder_" + r.Method, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero,
            new Color(0.02f, 0.03f, 0.06f, 0.82f));
        dim.RectTransform.Stretch();
        r.View = dim.SceneObject;
        var card = UiFactory.CreateImage(dim.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1040f, 560f),
            new Color(0.96f, 0.96f, 0.98f, 1f));
        card.CornerRadius = 28f;
        var stripe = UiFactory.CreateImage(card.Transform, "Stripe", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(1040f, 100f),
            r.Kind == HostRequestKind.RewardedVideo ? new Color(0.95f, 0.62f, 0.1f) : new Color(0.25f, 0.45f, 0.85f));
        stripe.CornerRadius = 28f;
        stripe.RaycastTarget = false;
        var tag = UiFactory.CreateText(stripe.Transform, "Tag", "模拟宿主 · 非真实广告", 34f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 80f));
        tag.Color = Color.White;
        string title = (r.Kind == HostRequestKind.Page ? "页面占位 — " : "广告占位 — ") + r.Method;
        Label = UiFactory.CreateText(card.Transform, "Label", title, 56f, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(980f, 120f));
        Label.Color = new Color(0.1f, 0.12f, 0.18f);
        r.Countdown = UiFactory.CreateText(card.Transform, "Countdown", CountdownText(r.Kind, (int)MathF.Ceiling(r.Left)), 34f,
            new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(980f, 60f));
        r.Countdown.Color = new Color(0.35f, 0.38f, 0.45f);
        var close = UiFactory.CreateButton(card.Transform, "Close", r.Kind == HostRequestKind.RewardedVideo ? "跳过（无奖励）" : "关闭",
            new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(360f, 96f), new Color(0.3f, 0.32f, 0.38f), 36f);
        close.GetComponent<Image>()!.CornerRadius = 20f;
        close.OnClick += CloseCurrent;
        CloseButton = close;
    }

    void BuildBanner(Request r)
    {
        var strip = UiFactory.CreateImage(Transform, "Banner_" + r.Method, new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(900f, 72f),
            new Color(0.1f, 0.1f, 0.12f, 0.85f));
        strip.CornerRadius = 14f;
        strip.RaycastTarget = false;
        var t = UiFactory.CreateText(strip.Transform, "Label", "横幅广告占位 — " + r.Method, 32f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880f, 64f));
        t.Color = new Color(1f, 0.85f, 0.35f);
        r.View = strip.SceneObject;
    }
}
