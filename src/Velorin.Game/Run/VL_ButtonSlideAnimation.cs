using System.Numerics;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.Run;

/// <summary>
/// A results label that slides to its rest position at 4000 units per second of real time, after the label it waits
/// for has ended; then it counts up its number (if it has one) and ends. Main thread.
/// </summary>
public class VL_ButtonSlideAnimation : Behaviour
{
    public const float SlideSpeed = 4000f;

    public SlideFrom slideFrom;
    public bool actWhenEnabled;
    public bool playSound;
    public RectTransform? getRect;
    /// <summary>Rest position (anchored).</summary>
    public Vector2 originalPosition;
    public bool actNow;
    public bool endedAnimation;
    /// <summary>The label that must end before this one moves, or none.</summary>
    public VL_ButtonSlideAnimation? playWhenThisEnds;
    public AudioSource? slidingAudioSource;

    protected override void OnCreate()
    {
        getRect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        originalPosition = getRect.AnchoredPosition;
        SetOffset();
    }

    protected override void OnEnable()
    {
        if (!actWhenEnabled) return;
        SetOffset();
        endedAnimation = false;
        Animate();
    }

    /// <summary>Puts the label at its start offset.</summary>
    public void SetOffset()
    {
        if (getRect == null) return;
        getRect.AnchoredPosition = slideFrom switch
        {
            SlideFrom.Left => new Vector2(-1000f, originalPosition.Y),
            SlideFrom.Right => new Vector2(1000f, originalPosition.Y),
            SlideFrom.Top => new Vector2(originalPosition.X, 500f),
            _ => new Vector2(originalPosition.X, -500f),
        };
    }

    /// <summary>"Animate": gets the slide sound and starts moving.</summary>
    public void Animate()
    {
        string clipName = VL_VelorinProperties.Instance.labelSlideAudioClip;
        slidingAudioSource = VL_CountAnimation.FindSource(clipName);
        if (slidingAudioSource == null)
        {
            var clip = VL_VelorinProperties.Clip(clipName);
            if (clip != null)
            {
                var owner = Camera.Main?.SceneObject ?? SceneObject;
                slidingAudioSource = AudioSource.Create(owner, clip.Name, 0f, 0f, 1f, clip, loop: false, playNow: false, destroyWhenFinished: true);
                slidingAudioSource.IgnoreListenerPause = true;
                slidingAudioSource.IgnoreListenerVolume = true;
            }
        }
        actNow = true;
    }

    protected override void OnUpdate()
    {
        if (endedAnimation)
        {
            if (actNow && !actWhenEnabled) Enabled = false;
            return;
        }
        if (!actNow || getRect == null) return;
        if (playWhenThisEnds != null && !playWhenThisEnds.endedAnimation) return;

        var src = slidingAudioSource != null && !slidingAudioSource.IsDestroyed ? slidingAudioSource : null;
        if (playSound && src != null && !src.IsPlaying) src.Play();

        getRect.AnchoredPosition = VMath2.MoveTowards(getRect.AnchoredPosition, originalPosition, SlideSpeed * Time.UnscaledDeltaTime);
        if (Vector2.Distance(getRect.AnchoredPosition, originalPosition) > 0.05f) return;

        if (playSound && src != null && src.IsPlaying) src.Stop();
        getRect.AnchoredPosition = originalPosition;
        var count = SceneObject.GetComponentInChildren<VL_CountAnimation>();
        if (count != null && !count.endedAnimation)
        {
            if (!count.actNow) count.Count();
            return; // the count-up marks this label ended
        }
        endedAnimation = true;
        if (!actWhenEnabled) Enabled = false;
    }
}

static class VMath2
{
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-6f ? target : current + d / len * maxDelta;
    }
}
