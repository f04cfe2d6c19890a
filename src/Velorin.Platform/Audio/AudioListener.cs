using Velorin.Platform.Engine;

namespace Velorin.Platform.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: spatial sources are attenuated and panned relative to its transform.
/// The most recently enabled live listener is the one heard. The master volume and pause belong to the running engine.
/// </summary>
public sealed class AudioListener : Component
{
    static float _fallbackVolume = 1f;
    static bool _fallbackPause;

    /// <summary>Master volume 0..1 for every source that does not ignore it.</summary>
    public static float Volume
    {
        get => System?.MasterVolume ?? _fallbackVolume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (System is { } s) s.MasterVolume = v; else _fallbackVolume = v;
        }
    }

    /// <summary>Pauses every source that does not ignore the pause; their time stands still until it is lifted.</summary>
    public static bool Pause
    {
        get => System?.Paused ?? _fallbackPause;
        set { if (System is { } s) s.Paused = value; else _fallbackPause = value; }
    }

    static AudioSystem? System => GameEngine.HasCurrent ? AudioSystem.For(GameEngine.Current) : null;

    [NonCloned] AudioSystem? _system;

    protected internal override void OnEnable()
    {
        _system = AudioSystem.For(GameEngine.Current);
        _system.AddListener(this);
    }

    protected internal override void OnDisable()
    {
        _system?.RemoveListener(this);
        _system = null;
    }

    protected internal override void OnDestroy() => OnDisable();
}
