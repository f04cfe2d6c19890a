using System.Globalization;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.Run;

/// <summary>
/// A results number that counts up from 0 at 1500 per second of real time once its sliding label has arrived, with a
/// looping tick; when done it marks that label ended and switches itself off. Main thread.
/// </summary>
public class VL_CountAnimation : Behaviour
{
    public const float CountSpeed = 1500f;

    public Text? text;
    /// <summary>The number to reach.</summary>
    public float originalValue;
    /// <summary>The number shown.</summary>
    public float targetValue;
    public bool actNow;
    public bool endedAnimation;
    public AudioSource? countingAudioSource;

    protected override void OnCreate() => text = GetComponent<Text>();

    /// <summary>"GetNumber": reads the number to reach from the text and shows 0.</summary>
    public void GetNumber()
    {
        if (text == null) return;
        if (decimal.TryParse(text.Content, NumberStyles.Number, CultureInfo.InvariantCulture, out var v)) originalValue = (float)v;
        else
        {
            Log.Warning($"{Name}: \"{text.Content}\" is not a number; counting to 0.");
            originalValue = 0f;
        }
        targetValue = 0f;
        text.Content = "0";
    }

    /// <summary>Starts counting with the counting sound.</summary>
    public void Count()
    {
        string clipName = VL_VelorinProperties.Instance.countingPointsAudioClip;
        countingAudioSource = FindSource(clipName);
        if (countingAudioSource == null)
        {
            var clip = VL_VelorinProperties.Clip(clipName);
            var owner = Camera.Main?.SceneObject ?? SceneObject;
            if (clip != null)
            {
                countingAudioSource = AudioSource.Create(owner, clip.Name, 0f, 0f, 1f, clip, loop: true, playNow: false, destroyWhenFinished: true);
                countingAudioSource.IgnoreListenerPause = true;
                countingAudioSource.IgnoreListenerVolume = true;
                countingAudioSource.Play();
            }
        }
        actNow = true;
    }

    internal static AudioSource? FindSource(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return SceneObject.Find(name)?.GetComponent<AudioSource>();
    }

    protected override void OnUpdate()
    {
        if (!actNow || endedAnimation) return;
        var src = countingAudioSource;
        if (src != null && !src.IsDestroyed && !src.IsPlaying) src.Play();
        targetValue = Mathf.MoveTowards(targetValue, originalValue, CountSpeed * Time.UnscaledDeltaTime);
        if (text != null) text.Content = HudText.Whole(targetValue);
        if (originalValue - targetValue <= 0.05f)
        {
            if (src != null && !src.IsDestroyed) src.Stop();
            if (text != null) text.Content = originalValue.ToString("F0", CultureInfo.InvariantCulture);
            var label = GetComponentInParent<VL_ButtonSlideAnimation>();
            if (label != null) label.endedAnimation = true;
            endedAnimation = true;
            Enabled = false;
        }
    }
}
