using System.Globalization;
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Platform.Host;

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
        public RectTransform? Rect;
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
            else Place(_card); // the player may have opened another screen under it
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

    (Vector2 Anchor, Vector2 Position) Placement()
    {
        var placement = (CardAnchor, CardPosition);
        if (Host?.CardPlacement == null || _placementFailed) return placement;
        try { placement = Host.CardPlacement(); }
        catch (Exception e)
        {
            _placementFailed = true; // said once; the default place is used from now on
            Log.Error("Placing the advertisement card failed: " + e.Message);
        }
        return placement;
    }

    bool _placementFailed;

    void Place(Request r)
    {
        if (r.Rect == null || Host?.CardPlacement == null) return;
        var (anchor, position) = Placement();
        if (r.Rect.AnchorMin == anchor && r.Rect.AnchoredPosition == position) return;
        r.Rect.AnchorMin = anchor; r.Rect.AnchorMax = anchor;
        r.Rect.AnchoredPosition = position;
    }

    void BuildCard(Request r, string? message)
    {
        var (anchor, position) = Placement();
        var card = UiFactory.CreateImage(Transform, "Card_" + r.Method, anchor, position, CardSize, new Color(0.96f, 0.96f, 0.98f, 0.97f));
        card.CornerRadius = 20f;
        r.View = card.SceneObject;
        r.Rect = card.GetComponent<RectTransform>();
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
