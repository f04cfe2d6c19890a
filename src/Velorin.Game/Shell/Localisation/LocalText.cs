using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Shell;

/// <summary>A text that is not a plain UI text (rich UI text or a world-space text) and can be localised.</summary>
public interface IRichText
{
    /// <summary>True for a text drawn in the world rather than on a canvas.</summary>
    bool WorldSpace { get; }
    string Content { get; set; }
}

/// <summary>
/// Common part of the two localising components: three possible targets on the same object (a plain UI text, a rich
/// UI text, a world-space text), each replaced from block 0 of the table in the chosen language. A target that is
/// missing, a key that is absent, or a text array too short for the language leaves the text as authored.
/// Every live component is refreshed when the player changes the language.
/// </summary>
public abstract class LocalTextBase : Behaviour
{
    sealed class Live { public readonly HashSet<LocalTextBase> Set = new(); }
    // The localised texts of the current engine.
    static HashSet<LocalTextBase> s_live => GameEngine.Current.Local<Live>().Set;
    static bool HasLive => GameEngine.HasCurrent;

    public Text? localText;
    public IRichText? localTextMeshUI;
    public IRichText? localTextMesh;
    /// <summary>Key last used.</summary>
    public string textName = "";
    /// <summary>Language switch copied from <see cref="CommonConst"/>.</summary>
    public bool isChinesization;
    /// <summary>Carried, not used.</summary>
    public bool isTextScal;

    protected override void OnCreate()
    {
        isChinesization = CommonConst.Instance.isChinesization;
        Wake();
        localText = GetComponent<Text>();
        foreach (var r in SceneObject.GetComponents<IRichText>())
        {
            if (r.WorldSpace) localTextMesh ??= r;
            else localTextMeshUI ??= r;
        }
        s_live.Add(this);
        UpdataLocalText();
        UpdatalocalTextMeshUI();
        UpdatalocalTextMesh();
    }

    protected override void OnDestroy() => s_live.Remove(this);

    /// <summary>Step before the targets are found (the key of <see cref="LocalText"/>).</summary>
    protected virtual void Wake() { }

    public abstract void UpdataLocalText();
    public abstract void UpdatalocalTextMeshUI();
    public abstract void UpdatalocalTextMesh();
    public void UpdataUILabel() { }
    public void TextScal() { }

    /// <summary>Re-reads the language and refreshes the targets (after a language change).</summary>
    protected abstract void Relocalise();

    /// <summary>The text of <paramref name="key"/> in the current language, or null (logged when the entry is too short).</summary>
    protected string? Lookup(string key)
    {
        string[]? texts;
        try { texts = JsonDataManager.Instance.FindLocalizationText(key, 0); }
        catch (Exception e) { Log.Error($"Localising {Name} failed: {e.Message}"); return null; }
        if (texts == null) return null;
        int i = isChinesization ? 0 : 1;
        if (texts.Length <= i || texts[i] == null)
        {
            Log.Error($"Localising {Name}: entry '{key}' has no text {i}; kept as authored.");
            return null;
        }
        return texts[i];
    }

    /// <summary>Refreshes every live localising component in the new language.</summary>
    internal static void RefreshAll()
    {
        if (!HasLive) return; // no engine on this thread: nothing is on screen
        bool chinese = CommonConst.Instance.isChinesization;
        foreach (var c in s_live.ToArray())
        {
            if (c.IsDestroyed) { s_live.Remove(c); continue; }
            c.isChinesization = chinese;
            try { c.Relocalise(); }
            catch (Exception e) { Log.Error($"Refreshing the text of {c.Name} failed: {e.Message}"); }
        }
    }

    /// <summary>Live components (tests).</summary>
    internal static int LiveCount => s_live.Count;
}

/// <summary>Looks its text up by the name of its scene object.</summary>
public sealed class LocalText : LocalTextBase
{
    protected override void Wake() => textName = Name;

    public override void UpdataLocalText()
    {
        if (localText == null) return;
        var s = Lookup(textName);
        if (s != null) localText.Content = s;
    }

    public override void UpdatalocalTextMeshUI()
    {
        if (localTextMeshUI == null) return;
        var s = Lookup(textName);
        if (s != null) localTextMeshUI.Content = s;
    }

    public override void UpdatalocalTextMesh()
    {
        if (localTextMesh == null) return;
        var s = Lookup(textName);
        if (s != null) localTextMesh.Content = s;
    }

    protected override void Relocalise()
    {
        UpdataLocalText();
        UpdatalocalTextMeshUI();
        UpdatalocalTextMesh();
    }
}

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
