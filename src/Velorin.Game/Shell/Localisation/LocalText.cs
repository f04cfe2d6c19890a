/*
 * Fills up to three text targets on one object from the localisation table, keyed by the object's
 * name; a null lookup leaves the target unchanged.
 */
namespace Velorin.Game.Shell;

/// <summary>Looks its text up by the name of its scene object.</summary>
public sealed class LocalText : LocalTextBase
{
    /// <summary>
    /// Runs before OnCreate fills the targets; a later rename does not change the key.
    /// </summary>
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

    /// <summary>
    /// RefreshAll updates isChinesization first, so the same key now yields the other language.
    /// </summary>
    protected override void Relocalise()
    {
        UpdataLocalText();
        UpdatalocalTextMeshUI();
        UpdatalocalTextMesh();
    }
}
