using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Run;

/// <summary>
/// The bomb's light and beep on the player car: once the bomb is armed it flashes and beeps once a second at full
/// health, speeding up to five times a second near 0. Runs in the physics step.
/// </summary>
public class VL_Bomb : Behaviour
{
    public VL_PlayerHandler? handler;
    /// <summary>The first light among the children.</summary>
    public Light? bombLight;
    public float signalTimer;
    public AudioSource? bombTimerAudioSource;

    protected override void OnStart()
    {
        handler = GetComponentInParent<VL_PlayerHandler>();
        var clip = VL_VelorinProperties.Clip(VL_VelorinProperties.Instance.bombTimerAudioClip);
        bombTimerAudioSource = AudioSource.Create(SceneObject, "Bomb Timer AudioSource", 5f, 60f, 0.25f, clip, loop: false, playNow: false, destroyWhenFinished: false);
        bombLight = GetComponentInChildren<Light>(true);
        if (bombLight != null)
        {
            bombLight.Enabled = true;
            bombLight.Intensity = 0f;
        }
    }

    protected override void OnFixedUpdate()
    {
        var h = handler;
        if (h == null || h.IsDestroyed || !h.bombTriggered) return;
        float dt = Time.DeltaTime;
        signalTimer += dt * Mathf.Lerp(5f, 1f, h.bombHealth / 100f);
        if (bombLight != null)
            bombLight.Intensity = Mathf.Lerp(bombLight.Intensity, signalTimer < 0.5f ? 1f : 0f, dt * 50f);
        if (signalTimer >= 1f)
        {
            signalTimer = 0f;
            bombTimerAudioSource?.Play();
        }
    }
}
