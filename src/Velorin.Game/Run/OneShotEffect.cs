using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Run;

/// <summary>A burst that plays its sound, shakes the chase camera, fades its light and removes itself.</summary>
public sealed class OneShotEffect : Behaviour
{
    public float seconds = 2f;
    public string clipName = ClipSynth.Impact;
    /// <summary>Camera shake strength, 0..1.</summary>
    public float shake = 0.5f;
    public Light? flash;

    [NonCloned] float _age, _intensity;

    protected override void OnStart()
    {
        var clip = ClipSynth.Get(clipName);
        var src = AudioSource.Create(SceneObject, clipName, 2f, 120f, 1f, clip, loop: false, playNow: true, destroyWhenFinished: true);
        // Heard through the slow motion and the results pause that follow a crash.
        src.IgnoreListenerPause = true;
        SceneObject.FindAnyOfType<VL_CarCamera>()?.Impact(shake);
        if (flash != null) _intensity = flash.Intensity;
    }

    protected override void OnUpdate()
    {
        _age += Time.UnscaledDeltaTime;
        if (flash != null) flash.Intensity = _intensity * MathF.Max(0f, 1f - _age / 0.35f);
        if (_age >= seconds) Destroy(SceneObject);
    }
}
