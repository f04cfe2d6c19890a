using Velorin.Game.Run;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.Components;

/// <summary>
/// Plays a click when its button is pressed, on a one-shot source on the main camera that ignores the listener's
/// pause and volume, so clicks are heard in the pause menu too.
/// </summary>
public class VL_ButtonSound : Behaviour
{
    /// <summary>The settings asset's click clip (by name) is used when <see cref="bttn"/> is not set.</summary>
    public string clickSound = "";
    public AudioClip? bttn;
    [NonCloned] Button? _button;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        if (_button != null) _button.OnClick += Play;
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.OnClick -= Play;
    }

    /// <summary>Plays the click (the button calls it).</summary>
    public void Play()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var clip = bttn ?? VL_VelorinProperties.Clip(string.IsNullOrEmpty(clickSound) ? VL_VelorinProperties.Instance.buttonClickAudioClip : clickSound);
        if (clip == null) return;
        var src = cam.SceneObject.GetComponent<AudioSource>() is { IgnoreListenerPause: true, IgnoreListenerVolume: true } own && own.Clip == null
            ? own
            : MakeSource(cam.SceneObject);
        src.PlayOneShot(clip, bttn != null ? 1f : 0.3f);
    }

    static AudioSource MakeSource(SceneObject camera)
    {
        var src = camera.AddComponent<AudioSource>();
        src.IgnoreListenerPause = true;
        src.IgnoreListenerVolume = true;
        return src;
    }
}
