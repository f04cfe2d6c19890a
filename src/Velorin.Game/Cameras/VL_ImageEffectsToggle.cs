using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Cameras;

/// <summary>A settings toggle for one picture key: tinted while on, flips the key on click and re-applies the effects.</summary>
public abstract class VL_ImageEffectsToggle : Behaviour
{
    public VL_ImageEffects? imageEffects;
    /// <summary>The button image that shows the state.</summary>
    public Image? sprite;
    public Color defCol = Color.White;
    /// <summary>Optional text that reads "开" or "关".</summary>
    public Text? stateText;

    static readonly Color DarkText = new(0.08f, 0.12f, 0f);

    /// <summary>The profile key.</summary>
    protected abstract string Key { get; }
    /// <summary>Stored when the key is absent at start.</summary>
    protected abstract int DefaultValue { get; }

    protected override void OnStart()
    {
        imageEffects ??= SceneObject.FindAnyOfType<VL_ImageEffects>();
        sprite ??= GetComponent<Image>();
        if (sprite != null) defCol = sprite.Color;
        if (!ProfileStore.HasKey(Key)) ProfileStore.SetInt(Key, DefaultValue);
        Check();
    }

    public void Check()
    {
        int v = ProfileStore.GetInt(Key);
        if (sprite != null)
        {
            if (v == 1) sprite.Color = OptionTints.Active;
            else if (v == 0) sprite.Color = defCol;
        }
        if (stateText != null)
        {
            stateText.Content = Shell.Lang.T(v == 1 ? "开" : "关");
            stateText.Color = v == 1 ? DarkText : Color.White;
        }
        imageEffects ??= SceneObject.FindAnyOfType<VL_ImageEffects>();
        imageEffects?.Check();
    }

    public void OnClick()
    {
        int v = ProfileStore.GetInt(Key);
        if (v == 0) ProfileStore.SetInt(Key, 1);
        else if (v == 1) ProfileStore.SetInt(Key, 0);
        Check();
    }
}
