namespace Velorin.Game.Shell;

/// <summary>Attaches the localisation to texts made by the UI factory.</summary>
public static class LocalisedTexts
{
    /// <summary>Gives <paramref name="text"/> a <see cref="LocalText2"/> unless its object already localises itself.</summary>
    public static void Attach(Velorin.Platform.UI.Text text)
    {
        if (text == null || text.IsDestroyed) return;
        if (text.SceneObject.GetComponent<LocalTextBase>() != null) return;
        text.SceneObject.AddComponent<LocalText2>();
    }
}
