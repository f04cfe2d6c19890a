#pragma warning disable RS0030 // the notice reads the profile session's own store for its save problems
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.UI;

namespace Velorin.Game.Profile;

/// <summary>
/// The profile notice canvas, above everything: tells the player once that their profile is in use elsewhere (with
/// the way out), that it was repaired, or that progress cannot be saved. Polls the store each frame, so a save that
/// starts failing mid-game is told too.
/// </summary>
public sealed class ProfileNoticeOverlay : Behaviour
{
    public const int SortOrder = 31000;
    public const string ObjectName = "ProfileNotice";

    ProfileSession? _profile;
    bool _toldRecovery, _toldNotSaved;
    SceneObject? _card;
    Text? _title, _body;
    Button? _button;
    Action? _onButton;
    bool _blocking;

    /// <summary>The title shown now, or null when no notice is up (tests).</summary>
    public string? ShownTitle => _card != null && _card.ActiveSelf ? _title?.Content : null;
    /// <summary>The body shown now, or null.</summary>
    public string? ShownBody => _card != null && _card.ActiveSelf ? _body?.Content : null;

    /// <summary>The card's one button (quit, or dismiss).</summary>
    public Button? ActionButton => _button;

    /// <summary>Puts the overlay over every scene of the running engine for <paramref name="profile"/>.</summary>
    public static ProfileNoticeOverlay Install(ProfileSession profile)
    {
        var canvas = UiFactory.CreateCanvas(ObjectName, SortOrder);
        SceneObject.KeepAcrossLoads(canvas.SceneObject);
        var overlay = canvas.SceneObject.AddComponent<ProfileNoticeOverlay>(o => o._profile = profile);
        if (profile.InUse)
            overlay.Show(ProfileNotices.InUseTitle, ProfileNotices.InUseBody(profile.Where), ProfileNotices.QuitButton,
                () => GameEngine.Current.Quit(), blocking: true);
        return overlay;
    }

    /// <summary>The overlay of the running engine, or null.</summary>
    public static ProfileNoticeOverlay? Find() => SceneObject.Find(ObjectName)?.GetComponent<ProfileNoticeOverlay>();

    protected override void OnUpdate()
    {
        if (_blocking)
        {
            if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Enter)) _onButton?.Invoke();
            return;
        }
        if (_card != null && _card.ActiveSelf)
        {
            if (Input.GetKeyDown(Key.Enter)) Dismiss();
            return;
        }
        var profile = _profile;
        if (profile == null || profile.InUse) return;
        var store = profile.Store;
        if (!_toldRecovery && store.Recovery is { } r)
        {
            _toldRecovery = true;
            Show(ProfileNotices.RecoveredTitle, ProfileNotices.RecoveredBody(r.Recovered, r.Lost, r.DamagedCopy), ProfileNotices.OkButton, Dismiss, false);
            return;
        }
        if (!_toldNotSaved && store.SaveProblem is { } problem)
        {
            _toldNotSaved = true;
            Show(ProfileNotices.NotSavedTitle, ProfileNotices.NotSavedBody(profile.Where, problem), ProfileNotices.OkButton, Dismiss, false);
        }
    }

    void Dismiss() => _card?.SetActive(false);

    void Show(string title, string body, string button, Action onButton, bool blocking)
    {
        _blocking = blocking;
        _onButton = onButton;
        if (_card == null) Build();
        _title!.Content = title;
        _body!.Content = body;
        _button!.SceneObject.GetComponentInChildren<Text>()!.Content = button;
        _card!.SetActive(true);
    }

    void Build()
    {
        var root = SceneObject.Transform;
        // A dimmed screen that takes every click, so nothing behind the card reacts.
        var shade = UiFactory.CreateImage(root, "Shade", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920f, 1080f),
            new Color(0f, 0f, 0f, 0.72f));
        shade.GetComponent<RectTransform>()!.Stretch();
        _card = shade.SceneObject;
        var card = UiFactory.CreateImage(shade.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1240f, 620f),
            new Color(0.09f, 0.1f, 0.14f, 0.97f));
        card.CornerRadius = 28f;
        _title = UiFactory.CreateText(card.Transform, "Title", "", 56f, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(1100f, 80f));
        _title.Color = new Color(1f, 0.78f, 0.25f);
        _body = UiFactory.CreateText(card.Transform, "Body", "", 34f, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(1140f, 340f));
        _body.Color = Color.White;
        _button = UiFactory.CreateButton(card.Transform, "Button", "", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(360f, 96f),
            new Color(0.96f, 0.6f, 0.12f));
        if (_button.TargetGraphic is Image pill) pill.CornerRadius = 48f;
        _button.OnClick += () => _onButton?.Invoke();
    }
}
