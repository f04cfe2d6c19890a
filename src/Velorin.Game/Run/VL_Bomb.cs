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

    /// <summary>How many times faster the beep gets right at the escape limit (it starts to quicken 40 km/h above it).</summary>
    public const float NearLimitRate = 2.5f;

    static float Limit => ProfileStore.GetFloat(ProfileKeys.EscapeSpeedLimit, 0f);

    /// <summary>Beep-rate factor at a speed: 1 well above the limit, rising to <see cref="NearLimitRate"/> at or below it.</summary>
    public static float NearLimitFactor(float speedKmh, float limitKmh)
    {
        if (!(limitKmh > 0f)) return 1f;
        float margin = Mathf.Clamp01((speedKmh - limitKmh) / 40f);
        return NearLimitRate + (1f - NearLimitRate) * margin;
    }

    /// <summary>Raised at every beep, for the dashboard's bomb to flash with it.</summary>
    public event Action? Beeped;

    protected override void OnFixedUpdate()
    {
        var h = handler;
        if (h == null || h.IsDestroyed || !h.bombTriggered) return;
        float dt = Time.DeltaTime;
        signalTimer += dt * Mathf.Lerp(5f, 1f, h.bombHealth / 100f) * NearLimitFactor(h.speed, Limit);
        if (bombLight != null)
            bombLight.Intensity = Mathf.Lerp(bombLight.Intensity, signalTimer < 0.5f ? 1f : 0f, dt * 50f);
        if (signalTimer >= 1f)
        {
            signalTimer = 0f;
            bombTimerAudioSource?.Play();
            Beeped?.Invoke();
        }
    }
}
