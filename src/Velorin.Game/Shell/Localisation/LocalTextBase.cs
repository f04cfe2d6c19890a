using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Shell;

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
