using System.Numerics;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;

namespace Velorin.Platform.Vehicle;

public partial class VehicleController
{
    static readonly string[] WheelNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
    static readonly string[] WheelSuffixes = { "FL", "FR", "RL", "RR" };

    /// <summary>Key that cycles the camera views.</summary>
    public static Key ChangeCameraKey => VehicleInput.ChangeCameraKey;

    /// <summary>The steering mode stored in the profile.</summary>
    public static VehicleInputType StoredInputType => VehicleInput.StoredInputType();

    /// <summary>
    /// Makes <paramref name="root"/> (a template or a live object) a drivable car:
    /// <list type="bullet">
    /// <item>a <see cref="Rigidbody"/> of <see cref="VehicleTuning.Mass"/> (added when missing) and, when the car has no solid
    /// collider, a box around its "Body" renderer;</item>
    /// <item>four <see cref="WheelCollider"/>s under a new child "WheelColliders", placed at the wheel models
    /// "Wheels/Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" (or at <see cref="VehicleTuning.WheelPositions"/>), their mount
    /// half the suspension travel above the wheel centre, radius from the model's size unless given;</item>
    /// <item>spot-light beams on "Lights/Headlight_L|R" and glowing lamps on "Lights/Brakelight_L|R" (made when missing);</item>
    /// <item>the centre of mass at the "COM" child (made when missing), <see cref="Chassis"/> = the "Body" child;</item>
    /// <item>a root on the default layer moves to the game's player layer (<see cref="VehicleProfileKeys.PlayerLayer"/>), so the
    /// wheel rays do not see the car itself.</item>
    /// </list>
    /// Calling it again on the same root re-applies the tuning. Returns the controller.
    /// </summary>
    public static VehicleController Setup(SceneObject root, VehicleTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(root);
        tuning ??= new VehicleTuning();
        if (root.Layer == 0) root.Layer = ProfileKeys.PlayerLayer;
        var rb = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        rb.Mass = tuning.Mass;
        rb.Drag = 0f;
        rb.AngularDrag = 0.3f;
        if (!HasSolidCollider(root)) AddBodyCollider(root);

        var existing = root.GetComponent<VehicleController>();
        if (existing != null)
        {
            Configure(existing, root, tuning);
            if (existing.IsActiveAndEnabled) existing.ApplyCenterOfMass();
            return existing;
        }
        return root.AddComponent<VehicleController>(c => Configure(c, root, tuning));
    }

    static void Configure(VehicleController c, SceneObject root, VehicleTuning t)
    {
        c.MaximumSpeed = t.MaximumSpeed;
        c.MaximumTorque = t.MaximumTorque;
        c.MaximumBrake = t.MaximumBrake;
        c.Grip = t.Grip;
        c.RearGripBias = t.RearGripBias;
        c.MaxSteerAngle = t.MaxSteerAngle;
        c.HighSpeedSteerAngle = t.HighSpeedSteerAngle;
        c.Drivetrain = t.Drivetrain;
        c.Drag = t.Drag;
        c.Downforce = t.Downforce;
        if (t.GearRatios is { Length: > 0 }) c.GearRatios = (float[])t.GearRatios.Clone();
        c.HighwaySteeringHelp = t.HighwaySteeringHelp;
        c.HighwayBrakingHelp = t.HighwayBrakingHelp;
        c.NitroAcceleration = t.NitroAcceleration;
        c.TurboTorqueFactor = t.TurboTorqueFactor;
        c.UseNitro = t.UseNitro;
        c.UseTurbo = t.UseTurbo;
        c.HeadlightsColor = t.HeadlightsColor;
        c.HeadlightIntensity = t.HeadlightIntensity;
        c.HeadlightRange = t.HeadlightRange;

        BuildWheels(c, root, t);
        BuildLights(c, root, t);
        var tr = root.Transform;
        c.CenterOfMass = tr.Find("COM");
        if (c.CenterOfMass == null)
        {
            var com = root.AddChild("COM");
            float wheelY = c.FrontLeftWheel != null ? tr.InverseTransformPoint(c.FrontLeftWheel.Transform.Position).Y - c.FrontLeftWheel.SuspensionDistance * 0.5f : 0.33f;
            com.Transform.LocalPosition = new Vector3(0f, wheelY * 1.1f, 0.05f);
            c.CenterOfMass = com.Transform;
        }
        c.Chassis = tr.Find("Body") ?? tr;
        c._lightState = -1;
    }

    /// <summary>Makes or refreshes the four wheel colliders from the wheel models (tuning null: defaults from the models).</summary>
    static void BuildWheels(VehicleController c, SceneObject root, VehicleTuning? t)
    {
        t ??= new VehicleTuning { Mass = root.GetComponent<Rigidbody>()?.Mass ?? 1400f };
        var tr = root.Transform;
        var rootRot = tr.Rotation;
        var invRot = Quaternion.Inverse(rootRot);
        var holder = tr.Find("WheelColliders")?.SceneObject ?? root.AddChild("WheelColliders");
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        var wheels = new WheelCollider[4];
        float massShare = MathF.Max(t.Mass, 1f) * 0.25f;
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2, left = (i & 1) == 0;
            var model = tr.Find("Wheels/" + WheelNames[i]) ?? tr.FindDeep(WheelNames[i]);
            float modelRadius = model != null ? MaxBoundsExtent(model.SceneObject) : 0f;
            float radius = t.WheelRadius > 0f ? t.WheelRadius : modelRadius > 0.05f ? modelRadius : 0.33f;
            Vector3 centre;
            if (t.WheelPositions != null && t.WheelPositions.Length > i) centre = t.WheelPositions[i];
            else if (model != null) centre = Vector3.Transform(model.Position - tr.Position, invRot);
            else centre = new Vector3(left ? -0.75f : 0.75f, radius, front ? 1.3f : -1.3f);

            float travel = MathF.Max(0.02f, front ? t.FrontSuspensionDistance : t.RearSuspensionDistance);
            float spring = front ? t.FrontSpring : t.RearSpring;
            if (spring <= 0f) spring = massShare * Gravity / (0.5f * travel);
            float damper = front ? t.FrontDamper : t.RearDamper;
            if (damper <= 0f) damper = 2f * 0.45f * MathF.Sqrt(spring * massShare);

            string name = "WheelCollider_" + WheelSuffixes[i];
            var obj = holder.Transform.Find(name)?.SceneObject ?? holder.AddChild(name);
            obj.Layer = root.Layer;
            var w = obj.GetComponent<WheelCollider>() ?? obj.AddComponent<WheelCollider>();
            obj.Transform.LocalPosition = centre + Vector3.UnitY * (0.5f * travel);
            obj.Transform.LocalRotation = Quaternion.Identity;
            w.IsFront = front;
            w.IsLeft = left;
            w.Radius = radius;
            w.SuspensionDistance = travel;
            w.Spring = spring;
            w.Damper = damper;
            w.Camber = front ? t.FrontCamber : t.RearCamber;
            w.Model = model;
            if (model != null)
            {
                w.ModelBaseRotation = Quaternion.Normalize(invRot * model.Rotation);
                w.ModelBaseScale = model.LocalScale;
                w.ModelReferenceRadius = modelRadius > 0.05f ? modelRadius : radius;
            }
            wheels[i] = w;
        }
        c.FrontLeftWheel = wheels[0]; c.FrontRightWheel = wheels[1]; c.RearLeftWheel = wheels[2]; c.RearRightWheel = wheels[3];
        c.Wheels = wheels;
        c.AntiRoll = t.AntiRoll > 0f ? t.AntiRoll : wheels[0].Spring * 0.8f;
    }

    static void BuildLights(VehicleController c, SceneObject root, VehicleTuning t)
    {
        var tr = root.Transform;
        var lights = tr.Find("Lights")?.SceneObject ?? root.AddChild("Lights");
        c.HeadLights.Clear();
        c.BrakeLights.Clear();
        float front = 2.1f, back = -2.1f, y = 0.65f;
        foreach (var (name, x, head) in new[] { ("Headlight_L", -0.6f, true), ("Headlight_R", 0.6f, true), ("Brakelight_L", -0.62f, false), ("Brakelight_R", 0.62f, false) })
        {
            var lt = lights.Transform.Find(name) ?? tr.FindDeep(name);
            if (lt == null)
            {
                lt = lights.AddChild(name).Transform;
                lt.LocalPosition = new Vector3(x, y, head ? front : back);
            }
            var light = lt.SceneObject.GetComponent<Light>() ?? lt.SceneObject.AddComponent<Light>();
            if (head)
            {
                lt.LocalRotation = VMath.Euler(4f, 0f, 0f); // a little down onto the road
                light.Type = LightType.Spot;
                light.Color = t.HeadlightsColor;
                light.Intensity = t.HeadlightIntensity;
                light.Range = t.HeadlightRange;
                light.SpotAngle = 62f;
                light.Halo = true;
                light.HaloSize = 0.35f;
                c.HeadLights.Add(light);
            }
            else
            {
                light.Type = LightType.Point;
                light.GlowOnly = true;
                light.Color = new Color(1f, 0.06f, 0.03f, 1f);
                light.Intensity = 0.6f;
                light.Range = 3f;
                light.HaloSize = 0.28f;
                c.BrakeLights.Add(light);
            }
            if (GameEngine.HasCurrent) light.Enabled = false; // the controller switches them
        }
    }

    static bool HasSolidCollider(SceneObject root)
    {
        foreach (var col in root.GetComponentsInChildren<Collider>(true)) if (!col.IsTrigger) return true;
        return false;
    }

    static void AddBodyCollider(SceneObject root)
    {
        var tr = root.Transform;
        var body = tr.Find("Body")?.SceneObject ?? root;
        var box = root.AddComponent<BoxCollider>();
        var renderers = body.GetComponentsInChildren<MeshRenderer>(true);
        if (renderers.Length == 0) { box.Center = new Vector3(0f, 0.75f, 0f); box.Size = new Vector3(1.8f, 0.8f, 4.2f); return; }
        var b = renderers[0].WorldBounds;
        for (int i = 1; i < renderers.Length; i++) b.Encapsulate(renderers[i].WorldBounds);
        var min = b.Min - tr.Position;
        var max = b.Max - tr.Position;
        min.Y = MathF.Max(min.Y, 0.25f); // keep the box clear of the road; the wheels carry the car
        if (max.Y < min.Y + 0.2f) max.Y = min.Y + 0.2f;
        box.Center = (min + max) * 0.5f;
        box.Size = max - min;
    }

    // ================= package-wide helpers =================

    /// <summary>Replaces each wheel model by a copy of <paramref name="wheelTemplate"/>, sized to the wheel's radius.</summary>
    public static void ChangeWheels(VehicleController car, SceneObject wheelTemplate)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (wheelTemplate == null) { Log.Warning($"{car.Name}: no wheel model to change to."); return; }
        float reference = MaxBoundsExtent(wheelTemplate);
        if (reference < 1e-3f) { Log.Warning($"{car.Name}: wheel model {wheelTemplate.Name} has no visible size; it is used at its own scale."); reference = 0f; }
        for (int i = 0; i < car.Wheels.Length; i++)
        {
            var w = car.Wheels[i];
            var old = w.Model;
            var parent = old != null && !old.IsDestroyed ? old.Parent ?? car.Transform : car.Transform;
            var copy = SceneObject.Instantiate(wheelTemplate, parent);
            copy.Name = old != null ? old.SceneObject.Name : WheelNames[Math.Min(i, 3)];
            copy.Layer = car.SceneObject.Layer;
            w.Model = copy.Transform;
            w.ModelBaseScale = wheelTemplate.Transform.LocalScale;
            w.ModelReferenceRadius = reference > 0f ? reference : w.Radius;
            w.ModelBaseRotation = w.IsLeft ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
            if (old != null && !old.IsDestroyed) SceneObject.Destroy(old.SceneObject);
        }
        car.UpdateWheelModels(0f);
    }

    /// <summary>The same for a car object: uses the controller on it.</summary>
    public static void ChangeWheels(SceneObject car, SceneObject wheelTemplate)
    {
        var c = car?.GetComponent<VehicleController>();
        if (c == null) { Log.Warning($"ChangeWheels: {car?.Name ?? "null"} has no vehicle controller."); return; }
        ChangeWheels(c, wheelTemplate);
    }

    public static void SetFrontCambers(VehicleController car, float degrees) => ForAxle(car, true, w => w.Camber = degrees);
    public static void SetRearCambers(VehicleController car, float degrees) => ForAxle(car, false, w => w.Camber = degrees);

    /// <summary>Sets the front suspension travel; the mounts stay, so a longer travel lifts the car.</summary>
    public static void SetFrontSuspensionsDistances(VehicleController car, float distance) => ForAxle(car, true, w => w.SuspensionDistance = MathF.Max(0.02f, distance));
    public static void SetRearSuspensionsDistances(VehicleController car, float distance) => ForAxle(car, false, w => w.SuspensionDistance = MathF.Max(0.02f, distance));

    static void ForAxle(VehicleController car, bool front, Action<WheelCollider> set)
    {
        ArgumentNullException.ThrowIfNull(car);
        foreach (var w in car.Wheels) if (w != null && w.IsFront == front) set(w);
        car.Transform.Root.SceneObject.GetComponent<Rigidbody>()?.WakeUp();
    }

    public float FrontCamber { get => FrontLeftWheel?.Camber ?? 0f; set => SetFrontCambers(this, value); }
    public float RearCamber { get => RearLeftWheel?.Camber ?? 0f; set => SetRearCambers(this, value); }
    public float FrontSuspensionsDistance { get => FrontLeftWheel?.SuspensionDistance ?? 0f; set => SetFrontSuspensionsDistances(this, value); }
    public float RearSuspensionsDistance { get => RearLeftWheel?.SuspensionDistance ?? 0f; set => SetRearSuspensionsDistances(this, value); }
    public float FrontSuspensionsSpring { get => FrontLeftWheel?.Spring ?? 0f; set => ForAxle(this, true, w => w.Spring = MathF.Max(0f, value)); }
    public float RearSuspensionsSpring { get => RearLeftWheel?.Spring ?? 0f; set => ForAxle(this, false, w => w.Spring = MathF.Max(0f, value)); }
    public float FrontSuspensionsDamper { get => FrontLeftWheel?.Damper ?? 0f; set => ForAxle(this, true, w => w.Damper = MathF.Max(0f, value)); }
    public float RearSuspensionsDamper { get => RearLeftWheel?.Damper ?? 0f; set => ForAxle(this, false, w => w.Damper = MathF.Max(0f, value)); }

    /// <summary>Largest half-extent (x, y or z) of the combined world bounds of every renderer in <paramref name="obj"/>; 0 with none.</summary>
    public static float MaxBoundsExtent(SceneObject obj)
    {
        if (obj == null) return 0f;
        var renderers = obj.GetComponentsInChildren<MeshRenderer>(true);
        bool any = false;
        Rendering.Bounds b = default;
        foreach (var r in renderers)
        {
            if (r.Mesh == null) continue;
            if (!any) { b = r.WorldBounds; any = true; }
            else b.Encapsulate(r.WorldBounds);
        }
        if (!any) return 0f;
        var e = b.Extents;
        return MathF.Max(e.X, MathF.Max(e.Y, e.Z));
    }

    /// <summary>A named child of <paramref name="owner"/> carrying a new audio source (spatial when the distances differ).</summary>
    public static AudioSource CreateAudioSource(SceneObject owner, string name, float minDistance, float maxDistance, float volume,
        AudioClip? clip, bool loop, bool playNow, bool destroyWhenFinished)
        => AudioSource.Create(owner, name, minDistance, maxDistance, volume, clip, loop, playNow, destroyWhenFinished);

    /// <summary>Any live vehicle controller in the loaded scenes.</summary>
    public static VehicleController? FindAnyController() => SceneObject.FindAnyOfType<VehicleController>();

    /// <summary>The hood camera point of a car: a descendant named "HoodCamera", else one with a <see cref="HoodCameraMarker"/>.</summary>
    public static Transform? FindHoodCamera(SceneObject car)
    {
        if (car == null) return null;
        return car.Transform.FindDeep("HoodCamera") ?? car.GetComponentInChildren<HoodCameraMarker>(true)?.Transform;
    }

    /// <summary>Removes the vehicle controller from a car (its sounds stop); the body, colliders and models stay.</summary>
    public static void RemoveController(SceneObject car)
    {
        var c = car?.GetComponent<VehicleController>();
        if (c == null) return;
        c._engineSound?.Stop();
        c._skidSound?.Stop();
        c._sirenSound?.Stop();
        SceneObject.Destroy(c);
    }
}
