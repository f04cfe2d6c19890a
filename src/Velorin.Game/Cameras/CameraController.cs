using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.Cameras;

/// <summary>
/// The showroom camera. Sits on a pivot whose child is the main camera. Dragging (mouse or touch) orbits the pivot
/// with inertia that dies away by <see cref="_lerpRate"/> per frame; <see cref="camAnim"/> glides pivot and camera
/// for two seconds towards a section's framing, after which dragging works again from where the glide ended.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>Length of a section glide, seconds.</summary>
    public const float GlideSeconds = 2f;

    /// <summary>Per-frame decay of the drag accumulators (0..1).</summary>
    public float _lerpRate = 0.08f;
    /// <summary>Accumulated horizontal drag (pixels); turns the pivot about its vertical axis.</summary>
    public float _xRotation;
    /// <summary>Accumulated vertical drag (pixels, up positive); tilts the pivot.</summary>
    public float _yYRotation;
    /// <summary>Rate of the section glides, per second.</summary>
    public float deger = 3f;
    /// <summary>Dragging allowed.</summary>
    public bool oynat = true;
    /// <summary>The current preset name.</summary>
    public string anim = "";
    /// <summary>Time left of the current glide; negative while dragging.</summary>
    public float sure = -1f;

    /// <summary>The camera moved by the presets (the pivot's child); found under the pivot when not set.</summary>
    public Transform? cameraTransform;

    /// <summary>The preset names of the sections.</summary>
    public static readonly IReadOnlyList<string> PresetNames =
        ["upgrade", "color", "mainmenu", "garage", "sticker", "wheel", "suspansion", "camber", "plate"];

    // A drag that began on a button or panel does not turn the car.
    [NonCloned] bool _dragBlocked;
    [NonCloned] int _dragId = int.MinValue;

    /// <summary>The showroom's camera controller, or null outside the showroom.</summary>
    public static CameraController? Active => SceneObject.FindAnyOfType<CameraController>();

    protected override void OnCreate()
    {
        if (cameraTransform == null)
            cameraTransform = GetComponentInChildren<Camera>(true)?.Transform;
    }

    /// <summary>Starts a two-second glide to the preset <paramref name="animName"/>, dropping any drag inertia.</summary>
    public void camAnim(string animName)
    {
        anim = animName ?? "";
        sure = GlideSeconds;
        _xRotation = 0f;
        _yYRotation = 0f;
    }

    /// <summary>Allows or forbids dragging.</summary>
    public void Oynat(bool o) => oynat = o;

    /// <summary>True while a glide runs.</summary>
    public bool Gliding => sure >= 0f;

    protected override void OnUpdate()
    {
        if (sure < 0f) Drag();
        else Glide(Time.DeltaTime);
    }

    void Drag()
    {
        if (oynat)
        {
            var touches = Input.Touches;
            if (touches.Count > 0)
            {
                var t = touches[0];
                if (t.Phase == TouchPhase.Began || t.Id != _dragId)
                {
                    _dragId = t.Id;
                    _dragBlocked = OverUi(t.Position - (t.Phase == TouchPhase.Began ? Vector2.Zero : t.Delta));
                }
                if (t.Phase == TouchPhase.Moved && !_dragBlocked)
                {
                    _xRotation += t.Delta.X;
                    _yYRotation -= t.Delta.Y; // screen y grows downwards; up the screen is positive
                }
                if (t.Phase == TouchPhase.Ended) _dragId = int.MinValue;
            }
            else _dragId = int.MinValue;
        }
        _xRotation = Mathf.Lerp(_xRotation, 0f, _lerpRate);
        _yYRotation = Mathf.Lerp(_yYRotation, 0f, _lerpRate);

        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X + _yYRotation / 100f, e.Y + _xRotation / 100f, e.Z);

        e = Transform.EulerAngles;
        float pitch = e.X;
        if (pitch < 100f) pitch = 360f;
        else if (pitch < 300f) pitch = 300f;
        if (pitch != e.X) Transform.EulerAngles = new Vector3(pitch, e.Y, e.Z);
    }

    static bool OverUi(Vector2 screenPoint)
    {
        var ui = GameEngine.HasCurrent ? GameEngine.Current.GetSystem<UiSystem>() : null;
        return ui?.Raycast(screenPoint) != null;
    }

    void Glide(float dt)
    {
        sure -= dt;
        if (!TryGetPreset(anim, out var p)) return;
        float step = Mathf.Clamp01(dt * deger);

        var e = Transform.EulerAngles;
        float pitch = e.X;
        float pitchTarget = pitch > 180f ? p.PitchAbove180 : p.Pitch;
        float newPitch = pitch > 180f
            ? Mathf.Lerp(pitch - 360f, pitchTarget, step)
            : Mathf.Lerp(pitch, pitchTarget, p.PitchFactorByAppTime ? Time.Now / 100f : step);
        Transform.EulerAngles = new Vector3(newPitch, e.Y, e.Z);

        e = Transform.EulerAngles;
        float yaw = e.Y > 180f ? e.Y - 360f : e.Y;
        Transform.EulerAngles = new Vector3(e.X, Mathf.Lerp(yaw, p.Yaw, step), e.Z);

        e = Transform.EulerAngles;
        float roll = e.Z > 180f ? e.Z - 360f : e.Z;
        Transform.EulerAngles = new Vector3(e.X, e.Y, Mathf.Lerp(roll, p.Roll, step));

        if (cameraTransform != null)
        {
            float posStep = p.FastPosition ? Mathf.Clamp01(dt * 5f) : step;
            cameraTransform.LocalPosition = Vector3.Lerp(cameraTransform.LocalPosition, Framed(p.CameraPosition), posStep);
        }
    }

    /// <summary>
    /// The preset's camera position for this screen: the framings are set for 16:9, and a narrower screen sees less to
    /// the sides, so there the sideways offset shrinks with the width and the car keeps its place between the panels.
    /// </summary>
    Vector3 Framed(Vector3 position)
    {
        if (cameraTransform == null) return position;
        var camera = cameraTransform.SceneObject.GetComponent<Camera>();
        if (camera == null) return position;
        float narrower = MathF.Min(1f, camera.Aspect / (16f / 9f));
        return new Vector3(position.X * narrower, position.Y, position.Z);
    }

    /// <summary>A section framing: pivot angles and the camera's local position.</summary>
    public readonly record struct Preset(float Pitch, float PitchAbove180, bool PitchFactorByAppTime, float Yaw, float Roll,
        Vector3 CameraPosition, bool FastPosition);

    /// <summary>The framing called <paramref name="name"/>; false for a name outside the table.</summary>
    public static bool TryGetPreset(string name, out Preset preset)
    {
        preset = name switch
        {
            "upgrade" => new Preset(-2.7f, -2.7f, true, 42f, -8f, new Vector3(-1.7f, 0f, 4.57f), false),
            "color" => new Preset(-5f, -5f, true, 51f, -8f, new Vector3(-1.7f, 0f, 4.57f), false),
            "mainmenu" => new Preset(-5.7f, -5.7f, false, -24f, 0f, new Vector3(0f, 0f, 4.57f), true),
            "garage" => new Preset(-12f, -12f, false, 40f, 0f, new Vector3(-1f, -0.17f, 4.57f), true),
            "sticker" => new Preset(-25f, -25f, true, 58f, -8f, new Vector3(-1.7f, -0.25f, 4.57f), false),
            "wheel" => new Preset(-0.05f, 0f, true, 80f, -8f, new Vector3(-1.7f, -0.25f, 3f), false),
            "suspansion" => new Preset(-0.2f, -0.2f, true, -55f, -8f, new Vector3(-2.2f, -0.25f, 6.22f), false),
            "camber" => new Preset(-2f, -2f, true, -10f, -8f, new Vector3(-1.7f, 0f, 4f), false),
            "plate" => new Preset(-0.05f, 0.55f, true, 13f, -16f, new Vector3(-1f, 0f, 3.5f), false),
            _ => default,
        };
        return name is "upgrade" or "color" or "mainmenu" or "garage" or "sticker" or "wheel" or "suspansion" or "camber" or "plate";
    }
}
