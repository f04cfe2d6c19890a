using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>
/// Looks its text up by the element's own text, so an element written with the Chinese key shows the table's text
/// for it. The keys looked up through the plain UI text collect in <see cref="xx"/>. When code later gives the
/// text new content, that content is looked up in turn; a language change looks the last key up again.
/// </summary>
public sealed class LocalText2 : LocalTextBase
{
    /// <summary>Every key looked up through a plain UI text, each followed by a line break.</summary>
    public static string xx { get => EngineValue<LocalText2, string>.Value ?? ""; set => EngineValue<LocalText2, string>.Value = value; }
    /// <summary>Beyond this length <see cref="xx"/> stops growing (scene reloads would grow it without end).</summary>
    public const int MaxCollected = 1 << 16;

    // What this component last wrote into each target, so a later change by code is seen and a language change
    // knows the key behind the shown text.
    [NonCloned] string? _shown, _shownUi, _shownMesh;
    [NonCloned] string? _keyUi, _keyMesh;

    public override void UpdataLocalText() => RefreshText(collect: true);

    void RefreshText(bool collect)
    {
        if (localText == null) return;
        string current = localText.Content;
        string key = ReferenceEquals(current, _shown) && _shown != null ? textName : current;
        textName = key;
        if (collect && xx.Length < MaxCollected) xx += key + "\n";
        var s = Lookup(key);
        if (s != null) localText.Content = s;
        _shown = localText.Content;
    }

    public override void UpdatalocalTextMeshUI()
    {
        if (localTextMeshUI == null) return;
        string current = localTextMeshUI.Content;
        string key = ReferenceEquals(current, _shownUi) && _keyUi != null ? _keyUi : current;
        textName = _keyUi = key;
        var s = Lookup(key);
        if (s != null) localTextMeshUI.Content = s;
        _shownUi = localTextMeshUI.Content;
    }

    public override void UpdatalocalTextMesh()
    {
        if (localTextMesh == null) return;
        string current = localTextMesh.Content;
        string key = ReferenceEquals(current, _shownMesh) && _keyMesh != null ? _keyMesh : current;
        textName = _keyMesh = key;
        var s = Lookup(key);
        if (s != null) localTextMesh.Content = s;
        _shownMesh = localTextMesh.Content;
    }

    protected override void Relocalise()
    {
        RefreshText(collect: false);
        UpdatalocalTextMeshUI();
        UpdatalocalTextMesh();
    }

    protected override void OnCloned(Component source)
    {
        // A copy of a shown text keeps the key behind it.
        if (source is LocalText2 s) { _shown = s._shown; _shownUi = s._shownUi; _shownMesh = s._shownMesh; _keyUi = s._keyUi; _keyMesh = s._keyMesh; }
    }

    protected override void OnEnable() => Follow();

    protected override void OnLateUpdate() => Follow();

    // Content set by code since the last look-up (a screen refreshing its labels) is looked up too.
    void Follow()
    {
        if (localText != null && _shown != null && !ReferenceEquals(localText.Content, _shown)) RefreshText(collect: false);
    }
}
