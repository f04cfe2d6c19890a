using Velorin.Platform.Engine;

namespace Velorin.Game.Settings;

/// <summary>
/// A graphic in one of the signal colours: takes the safe colour and shows its shape mark while the colour-blind cues
/// are on.
/// </summary>
public sealed class ColourBlindCue : Behaviour
{
    public Velorin.Platform.UI.Graphic? target;
    public Color normal, safe;
    /// <summary>A shape shown beside the colour only with the cues on.</summary>
    public SceneObject? mark;

    protected override void OnCreate() => target ??= GetComponent<Velorin.Platform.UI.Graphic>();

    protected override void OnEnable()
    {
        GameSettings.CuesChanged += Apply;
        Apply();
    }

    protected override void OnDisable() => GameSettings.CuesChanged -= Apply;

    void Apply()
    {
        bool on = GameSettings.ColourBlind;
        if (target != null) target.Color = (on ? safe : normal).WithAlpha(target.Color.A);
        mark?.SetActive(on);
    }
}
