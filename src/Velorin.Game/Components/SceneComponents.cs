using System.Collections;
using System.Numerics;
using Velorin.Game.Run;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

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

/// <summary>
/// The light cone a headlight throws on the road: on while its light is on, coloured by the light (dimmer by day),
/// reaching further and narrower the longer the light's range.
/// </summary>
public class VL_HeadlightProjector : Behaviour
{
    public VL_GamePlayHandler? gpHandler;
    /// <summary>The projected cone, drawn as a spot light on the road.</summary>
    public Light? projector;
    public Light? headlight;
    /// <summary>How far the cone reaches, metres (set from the headlight's range).</summary>
    public float FarClip { get; private set; } = 10f;
    /// <summary>The cone's angle, degrees.</summary>
    public float FieldOfView { get; private set; } = 40f;
    public Color ProjectedColor { get; private set; }

    protected override void OnStart()
    {
        gpHandler ??= VL_GamePlayHandler.Instance;
        if (headlight == null)
            for (var t = Transform.Parent; t != null && headlight == null; t = t.Parent) headlight = t.SceneObject.GetComponent<Light>();
        projector ??= GetComponent<Light>();
    }

    protected override void OnUpdate()
    {
        if (projector == null) return;
        if (headlight == null || !headlight.IsActiveAndEnabled) { projector.Enabled = false; return; }
        projector.Enabled = true;
        bool day = gpHandler != null && gpHandler.dayOrNight == DayOrNight.Day;
        (FarClip, FieldOfView) = Bounds(headlight.Range);
        ProjectedColor = headlight.Color * (headlight.Intensity * (day ? 0.05f : 0.25f));
        projector.Type = LightType.Spot;
        projector.Color = ProjectedColor.WithAlpha(1f);
        projector.Intensity = 1f;
        projector.Range = FarClip;
        projector.SpotAngle = FieldOfView;
    }

    /// <summary>Far clip lerp(10, 40) and field of view lerp(40, 30) over a light range of 50..200 m.</summary>
    public static (float FarClip, float FieldOfView) Bounds(float range)
    {
        float t = Mathf.Clamp01((range - 50f) / 150f);
        return (Mathf.Lerp(10f, 40f, t), Mathf.Lerp(40f, 30f, t));
    }
}

/// <summary>A flare that takes its light's colour and a brightness of intensity / 15.</summary>
public class VL_LensFlare : Behaviour
{
    public Light? light;
    /// <summary>The flare's halo (a glow-only light on this object).</summary>
    public Light? flare;
    public float Brightness { get; private set; }

    protected override void OnStart()
    {
        light ??= Transform.Parent?.SceneObject.GetComponent<Light>();
        flare ??= GetComponent<Light>();
    }

    protected override void OnUpdate()
    {
        if (light == null || flare == null) return;
        flare.Color = light.Color;
        Brightness = light.Intensity / 15f;
        flare.Intensity = Brightness;
        flare.Enabled = light.IsActiveAndEnabled && RenderSettings.Current.LensFlaresEnabled;
    }
}

/// <summary>A brake light: lit exactly while the car among its parents brakes.</summary>
public class MZ_light : Behaviour
{
    [NonCloned] VehicleController? _car;
    [NonCloned] Light? _light;

    protected override void OnStart()
    {
        _light = GetComponent<Light>();
        for (var t = Transform.Parent; t != null && _car == null; t = t.Parent) _car = t.SceneObject.GetComponent<VehicleController>();
    }

    protected override void OnFixedUpdate()
    {
        if (_car == null || _light == null) return;
        _light.Enabled = _car.BrakeInput > 0f;
    }
}

/// <summary>Keeps a blob shadow pointing straight down while it turns with the car.</summary>
public class VL_ShadowRotConst : Behaviour
{
    [NonCloned] Transform? _parent;

    protected override void OnStart() => _parent = Transform.Parent;

    protected override void OnUpdate()
    {
        if (_parent == null) return;
        Transform.Rotation = VMath.Euler(90f, VMath.ToEuler(_parent.Rotation).Y, 0f);
    }
}

/// <summary>Places this object at the screen point beside its target (the first car when not set).</summary>
public class VL_Viewport : Behaviour
{
    public Transform? target;
    public bool leftSide;

    protected override void OnLateUpdate()
    {
        if (target == null)
        {
            target = SceneObject.FindAnyOfType<VehicleController>()?.Transform;
            return;
        }
        var cam = Camera.Main;
        if (cam == null) return;
        var p = target.Position;
        Transform.Position = cam.WorldToScreenPoint(new Vector3(p.X + (leftSide ? -1f : 1f), p.Y, p.Z));
    }
}

/// <summary>One watermark kept across scene loads; a second copy removes itself.</summary>
public class VL_Watermark : Behaviour
{
    // One per engine.
    static VL_Watermark? s_instance { get => EngineSlot<VL_Watermark>.Value; set => EngineSlot<VL_Watermark>.Value = value; }

    protected override void OnStart()
    {
        if (s_instance != null && !s_instance.IsDestroyed && s_instance != this) { Destroy(SceneObject); return; }
        s_instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
    }
}

/// <summary>Gives the listed materials the scene's reflection (the sky) at <see cref="reflectionIntensity"/>.</summary>
public class VL_ReflectiveShaderSwitcher : Behaviour
{
    public Material[] reflectiveMaterials = [];
    public float reflectionIntensity = 0.5f;

    protected override void OnStart()
    {
        float k = Mathf.Clamp01(reflectionIntensity);
        foreach (var m in reflectiveMaterials)
        {
            if (m == null) continue;
            m.Metallic = k;
            m.Glossiness = MathF.Max(m.Glossiness, 0.6f + 0.4f * k);
        }
    }
}

/// <summary>
/// Sets the frame cap from the player's setting (the settings screen's frame-rate cap stands where a fixed 600 was),
/// and switches its object off unless it is wanted in the showroom.
/// </summary>
public class objeSil : Behaviour
{
    public bool mainmenuSorgu;

    protected override void OnCreate() => GameEngine.Current.GetSystem<RenderSystem>()?.SetTargetFps(GameSettings.Current.FrameRateCap);

    protected override void OnStart()
    {
        if (!(mainmenuSorgu && SceneManager.ActiveScene.Name == "MainMenu")) SceneObject.SetActive(false);
    }
}

/// <summary>Keeps its object 150 m ahead of the camera on the road's centre line (every 0.1 s).</summary>
public class rotSabitle : Behaviour
{
    protected override void OnStart() => StartRoutine(Follow());

    IEnumerator Follow()
    {
        while (true)
        {
            var cam = Camera.Main;
            if (cam != null) Transform.Position = new Vector3(0f, 0f, cam.Transform.Position.Z + 150f);
            yield return new WaitSeconds(0.1f);
        }
    }
}

/// <summary>A marker on sticker objects.</summary>
public class stickerKapat : Behaviour { }

/// <summary>Outside the showroom: child 1 off, child 2 on.</summary>
public class wheelAc : Behaviour
{
    protected override void OnStart()
    {
        if (SceneManager.ActiveScene.Name == "MainMenu") return;
        if (Transform.ChildCount > 1) Transform.GetChild(1).SceneObject.SetActive(false);
        if (Transform.ChildCount > 2) Transform.GetChild(2).SceneObject.SetActive(true);
    }
}

/// <summary>Turns about the vertical axis at 100 degrees a second.</summary>
public class Rotate : Behaviour
{
    [NonCloned] Vector3 _euler;

    protected override void OnStart() => _euler = VMath.ToEuler(Transform.LocalRotation);

    protected override void OnUpdate()
    {
        _euler.Y += 100f * Time.DeltaTime;
        Transform.LocalRotation = VMath.Euler(_euler.X, _euler.Y, _euler.Z);
    }
}

/// <summary>Follows the object with a tag at an offset.</summary>
public class ObjectFollow : Behaviour
{
    public string m_sTagToFollow = "MainCamera";
    public Vector3 m_vOffset;
    [NonCloned] Transform? _followed;

    protected override void OnStart()
    {
        _followed = SceneObject.FindWithTag(m_sTagToFollow)?.Transform;
        if (_followed == null) Log.Info("GO with tag: " + m_sTagToFollow);
    }

    protected override void OnUpdate()
    {
        if (_followed != null && !_followed.SceneObject.IsDestroyed) Transform.Position = _followed.Position + m_vOffset;
    }
}

/// <summary>
/// Esc (the back key): in a driving run it belongs to the pause menu; in the showroom, at the main menu, it asks
/// whether to quit (<see cref="quitDialog"/>), and closes that question when it is open.
/// </summary>
public class QuitOnEscapeOrBack : Behaviour
{
    public SceneObject? quitDialog;
    /// <summary>True when the showroom has a sub-screen open (Esc goes back there instead).</summary>
    public Func<bool>? busy;

    protected override void OnUpdate()
    {
        if (!MenuInput.BackPressed() || SettingsMenu.OwnsEscape) return;
        if (VL_GamePlayHandler.Instance != null) return; // a run: the pause menu takes Esc
        if (quitDialog == null) { GameEngine.Current.Quit(); return; }
        if (quitDialog.ActiveSelf) { quitDialog.SetActive(false); return; }
        if (busy != null && busy()) return;
        quitDialog.SetActive(true);
    }
}

/// <summary>Keys of menus: back is Esc or pad B.</summary>
public static class MenuInput
{
    /// <summary>Esc or pad B went down this frame (a text field being typed in keeps Esc).</summary>
    public static bool BackPressed()
    {
        if (GameEngine.Current.GetSystem<UiSystem>()?.FocusedField != null) return false;
        if (Input.GetKeyDown(Key.Escape)) return true;
        for (int p = 0; p < RawInput.MaxPads; p++)
            if (Input.IsGamepadConnected(p)) return Input.GetGamepadButtonDown(p, GamepadButton.B);
        return false;
    }
}

/// <summary>A button target that goes back to the showroom.</summary>
public class ReturnHome : Behaviour
{
    public void LoadScence() => SceneManager.LoadScene(0);
}

/// <summary>Removes a spark effect a while after it starts.</summary>
public class SparksExecutioner : Behaviour
{
    public float Lifetime = 1f;

    protected override void OnStart() => Destroy(SceneObject, Lifetime);
}

/// <summary>Turns its object to face the camera, through a container made when it is created.</summary>
public class CameraFacingBillboard : Behaviour
{
    public Camera? m_Camera;
    public bool amActive;
    public bool autoInit;
    public SceneObject? myContainer;

    protected override void OnCreate()
    {
        if (autoInit) { m_Camera = Camera.Main; amActive = true; }
        var container = new SceneObject("GRP_" + SceneObject.Name);
        container.Transform.Position = Transform.Position;
        var parent = Transform.Parent;
        if (parent != null) container.Transform.SetParent(parent, true);
        Transform.SetParent(container.Transform, true);
        myContainer = container;
    }

    protected override void OnUpdate()
    {
        if (!amActive || m_Camera == null || myContainer == null) return;
        var t = myContainer.Transform;
        var camRot = m_Camera.Transform.Rotation;
        t.LookAt(t.Position + Vector3.Transform(-Vector3.UnitZ, camRot), Vector3.Transform(Vector3.UnitY, camRot));
    }
}

/// <summary>Reports the pointer's movement while it is held ("Mouse X", "Mouse Y").</summary>
public class InputManager : Behaviour
{
    public float _xMovement, _yMovement;
    sealed class Moves { public Action<float, float>? Moved; }
    /// <summary>Raised with the pointer's movement in the current engine.</summary>
    public static event Action<float, float>? MouseMoved
    {
        add => GameEngine.Current.Local<Moves>().Moved += value;
        remove => GameEngine.Current.Local<Moves>().Moved -= value;
    }

    protected override void OnUpdate()
    {
        if (!Input.GetMouseButton(MouseButton.Left)) return;
        // Pointer axes in the usual units: pixels / 10, y up.
        var d = Input.MouseDelta;
        _xMovement = d.X * 0.1f;
        _yMovement = -d.Y * 0.1f;
        GameEngine.Current.Local<Moves>().Moved?.Invoke(_xMovement, _yMovement);
    }
}
