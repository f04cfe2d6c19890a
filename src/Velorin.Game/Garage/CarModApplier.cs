using System.Numerics;
using Velorin.Game.Models;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;
using Velorin.Platform.Vehicle;
using PhysicsQuery = Velorin.Platform.Physics.Physics;

namespace Velorin.Game.Garage;

/// <summary>
/// What both modification appliers share: the fields the shop sets, reading the car's stored modifications
/// when created, applying them to body, wheels, calipers, stickers, plates, siren and the vehicle controller,
/// lifting the car onto the ground and the fake shadows. Main thread.
/// </summary>
public abstract class CarModApplier : Behaviour
{
    /// <summary>Name of the showroom scene: calipers and the showroom shadow show only there.</summary>
    public const string ShowroomSceneName = "MainMenu";
    /// <summary>The one car painted by texture instead of by colour.</summary>
    public const string TexturePaintedCar = "2-BMW-1.18(Clone)";
    public const string FrontSirenGroupName = "Front Siren Lights";
    public const string RearSirenGroupName = "Rear Siren Lights";
    public const string MissingLightsError =
        "Vehicle is missing headlights or brakelights! In order to use sirens, you need to create at least two headlights and two brakelights for your vehicles.";

    /// <summary>The paint palette of the shop and the lucky wheel, by paint number (alpha 1).</summary>
    public static readonly Color[] Palette =
    {
        new(1f, 1f, 1f), new(0.22f, 0.22f, 0.22f), new(0f, 0f, 0f), new(1f, 0.75f, 0f), new(1f, 0.35f, 0f), new(1f, 0f, 0f),
        new(0.4f, 0f, 0.4f), new(0f, 0.65f, 0f), new(0f, 0.65f, 0.95f), new(0f, 0.17f, 0.3f), new(1f, 0f, 0.5f),
    };

    /// <summary>The car's vehicle controller, found on the same object when created.</summary>
    public VehicleController? carController;
    /// <summary>Current body colour.</summary>
    public Color bodyColor;
    /// <summary>Runtime: the body colour the profile keeps for this car; differs from <see cref="bodyColor"/> while a paint is only previewed.</summary>
    [NonCloned] public Color storedBodyColor;
    /// <summary>The painted body.</summary>
    public MeshRenderer? bodyRenderer;
    /// <summary>Index of the painted material among the body's materials.</summary>
    public int materialIndex;
    /// <summary>Current wheel model (a wheel catalogue template).</summary>
    public SceneObject? selectedWheel;
    /// <summary>Index into the wheel catalogue.</summary>
    public int wheelIndex;
    public bool isSirenPurchased, isSirenAttached, isNOSPurchased, isTurboPurchased;
    /// <summary>Runtime: the siren light groups, made once when the siren is bought.</summary>
    [NonCloned] public SceneObject? attachedFrontSiren, attachedRearSiren;
    public int _speedLevel, _handlingLevel, _brakeLevel;
    /// <summary>The controller's values at creation (level 0).</summary>
    public float defMaxSpeed, defHandling, defMaxBrake;
    /// <summary>Not used.</summary>
    public Vector2 defSuspension;
    /// <summary>Values at level 5; raised to the controller's own values whenever these are higher.</summary>
    public float maxUpgradeSpeed = 220f, maxUpgradeHandling = 4f, maxUpgradeBrake = 4f;
    /// <summary>Display name shown by the showroom.</summary>
    public string carName = "Car Name";
    /// <summary>Body textures by paint number, for the one car painted by texture.</summary>
    public Texture2DData?[] custonTexture = new Texture2DData?[11];
    /// <summary>The four caliper groups (one per wheel); each group's children are the caliper variants.</summary>
    public SceneObject?[] caliper = new SceneObject?[4];
    /// <summary>Chosen caliper variant (child index in each group).</summary>
    public int caliperIndex;
    /// <summary>Sticker decals 1 to 9.</summary>
    public SceneObject?[] Sticker = new SceneObject?[9];
    /// <summary>Chosen sticker number: 0 none, 1 to 9 the decal Sticker[stickerIndex − 1].</summary>
    public int stickerIndex;
    /// <summary>Front and rear licence plate (each with a <see cref="LicensePlate"/>).</summary>
    public SceneObject? plakaOn, plakaArka;
    /// <summary>Fake shadows: 0 the road shadow, 2 the showroom shadow (1 is not touched).</summary>
    public SceneObject?[] golgeler = new SceneObject?[3];
    /// <summary>The interior, shown and hidden by the chase camera.</summary>
    public SceneObject? icMekan;
    /// <summary>Runtime: local position of the road shadow at creation.</summary>
    public Vector3 ilkpos;
    /// <summary>The car's network identity.</summary>
    public CarNetworkView? m_View;

    [NonCloned] bool _materialsOwned;

    /// <summary>Speed upgrade level, 0 to 5; values above 5 are ignored.</summary>
    public int speedLevel { get => _speedLevel; set { if (value <= 5) _speedLevel = value; } }
    /// <summary>Handling upgrade level, 0 to 5; values above 5 are ignored.</summary>
    public int handlingLevel { get => _handlingLevel; set { if (value <= 5) _handlingLevel = value; } }
    /// <summary>Brake upgrade level, 0 to 5; values above 5 are ignored.</summary>
    public int brakeLevel { get => _brakeLevel; set { if (value <= 5) _brakeLevel = value; } }

    /// <summary>The car key name: this object's name, the base of every per-car key.</summary>
    protected string N => SceneObject.Name;

    /// <summary>A remote player's car in an online room.</summary>
    protected bool IsRemote => CarNetworkView.InRoom && m_View != null && !m_View.IsMine;

    /// <summary>A paint is shown on the car but not kept (waiting for the shop's confirmation).</summary>
    public bool PaintPreviewed
    {
        get
        {
            Color a = bodyColor, b = storedBodyColor;
            float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
            return dr * dr + dg * dg + db * db + da * da >= 1e-10f;
        }
    }

    /// <summary>Paint number of a palette colour (squared distance below 1e-10), or −1.</summary>
    public static int PaletteIndexOf(Color c)
    {
        for (int i = 0; i < Palette.Length; i++)
        {
            var p = Palette[i];
            float dr = c.R - p.R, dg = c.G - p.G, db = c.B - p.B, da = c.A - p.A;
            if (dr * dr + dg * dg + db * db + da * da < 1e-10f) return i;
        }
        return -1;
    }

    // ---------------- creation ----------------

    /// <summary>Reads the stored state of an own car (creation steps 2 to 9).</summary>
    protected void ReadStore()
    {
        if (golgeler.Length > 0 && golgeler[0] != null) ilkpos = golgeler[0]!.Transform.LocalPosition;
        carController = GetComponent<VehicleController>();
        if (carController != null)
        {
            defMaxSpeed = carController.MaximumSpeed;
            defHandling = carController.HighwaySteeringHelp;
            defMaxBrake = carController.HighwayBrakingHelp;
        }
        string n = N;
        // Stored values are held to their ranges (logged), so a hand-edited profile gives neither a stronger nor a broken car.
        int wheelCount = VL_Wheels.Instance.wheels.Length;
        wheelIndex = ProfileStore.GetInt(ProfileKeys.SelectedWheel(n), 0);
        if (wheelCount > 0 && (wheelIndex < 0 || wheelIndex >= wheelCount))
        {
            Log.Warning($"Profile: {ProfileKeys.SelectedWheel(n)} = {wheelIndex} is not in the wheel catalogue; wheel 0 is used.");
            wheelIndex = 0;
        }
        selectedWheel = WheelTemplate(wheelIndex);
        if (ProfileStore.HasKey(ProfileKeys.SelectedCaliper(n)))
            caliperIndex = StoredCarLimits.Clamp(ProfileKeys.SelectedCaliper(n), ProfileStore.GetInt(ProfileKeys.SelectedCaliper(n)), 0, CaliperVariants > 0 ? CaliperVariants - 1 : int.MaxValue);
        if (ProfileStore.HasKey(ProfileKeys.SelectedSticker(n)))
            stickerIndex = StoredCarLimits.Clamp(ProfileKeys.SelectedSticker(n), ProfileStore.GetInt(ProfileKeys.SelectedSticker(n)), 0, StoredCarLimits.MaxSticker);
        ShowPlates();
        _speedLevel = StoredCarLimits.Level(ProfileKeys.SpeedLevel(n), ProfileStore.GetInt(ProfileKeys.SpeedLevel(n), 0));
        _handlingLevel = StoredCarLimits.Level(ProfileKeys.HandlingLevel(n), ProfileStore.GetInt(ProfileKeys.HandlingLevel(n), 0));
        _brakeLevel = StoredCarLimits.Level(ProfileKeys.BrakeLevel(n), ProfileStore.GetInt(ProfileKeys.BrakeLevel(n), 0));
        // A car that never stored a paint wears its own factory colour.
        var factory = Velorin.Game.Models.PlayerCarTemplates.FactoryColor(n);
        bodyColor = StoredCarLimits.Colour(ProfileKeys.BodyColor(n), ProfileStore.GetColor(ProfileKeys.BodyColor(n), factory), factory);
        storedBodyColor = bodyColor;
        isSirenPurchased = ProfileStore.GetBool(ProfileKeys.Siren(n));
        isSirenAttached = ProfileStore.GetBool(ProfileKeys.SirenAttached(n));
        isNOSPurchased = ProfileStore.GetBool(ProfileKeys.Nos(n));
        isTurboPurchased = ProfileStore.GetBool(ProfileKeys.Turbo(n));
        if (carController != null)
        {
            var own = StoredCarLimits.Capture(carController);
            VehicleController.LoadStats(carController);
            StoredCarLimits.ClampSnapshot(carController, own, n);
        }
    }

    /// <summary>Caliper variants in each group (the largest group); 0 on a car without calipers.</summary>
    int CaliperVariants
    {
        get
        {
            int most = 0;
            foreach (var g in caliper) if (g != null) most = Math.Max(most, g.Transform.ChildCount);
            return most;
        }
    }

    /// <summary>Wheel catalogue template <paramref name="index"/>, or null (logged) outside the catalogue.</summary>
    protected SceneObject? WheelTemplate(int index)
    {
        var wheels = VL_Wheels.Instance.wheels;
        if (index >= 0 && index < wheels.Length) return wheels[index].WheelTemplate;
        Log.Warning($"{N}: wheel {index} is not in the wheel catalogue; the wheels stay as they are.");
        return null;
    }

    /// <summary>Gives the body its own copy of its materials, so painting this car paints no other copy.</summary>
    protected void OwnMaterials()
    {
        if (_materialsOwned || bodyRenderer == null) return;
        _materialsOwned = true;
        if (bodyRenderer.Material != null) bodyRenderer.Material = bodyRenderer.Material.Clone();
        if (bodyRenderer.Materials is { } ms)
        {
            var copy = new Material?[ms.Length];
            for (int i = 0; i < ms.Length; i++) copy[i] = ms[i]?.Clone();
            bodyRenderer.Materials = copy;
        }
    }

    /// <summary>The body material the paint goes on.</summary>
    public Material? PaintMaterial
    {
        get
        {
            if (bodyRenderer == null) return null;
            var ms = bodyRenderer.Materials;
            if (ms != null && materialIndex >= 0 && materialIndex < ms.Length && ms[materialIndex] != null) return ms[materialIndex];
            return bodyRenderer.Material;
        }
    }

    // ---------------- enable, frame, physics step ----------------

    protected override void OnEnable()
    {
        var self = this as VL_ModApplier;
        if (self != null)
            foreach (var button in SceneObject.FindAllOfType<VL_ModificationUpgrade>(true)) button.applier = self;
        UpdateStats();
        CheckGroundGap();
    }

    protected override void OnUpdate()
    {
        var c = carController;
        if (c == null) return;
        if (c.MaximumSpeed > maxUpgradeSpeed) maxUpgradeSpeed = c.MaximumSpeed;
        if (c.HighwaySteeringHelp > maxUpgradeHandling) maxUpgradeHandling = c.HighwaySteeringHelp;
        if (c.HighwayBrakingHelp > maxUpgradeBrake) maxUpgradeBrake = c.HighwayBrakingHelp;
    }

    protected override void OnFixedUpdate()
    {
        if (golgeler.Length < 3) return;
        var road = golgeler[0];
        var showroom = golgeler[2];
        if (road == null && showroom == null) return;
        if (Scenes.MainMenuScene.IsActive)
        {
            if (showroom == null) return;
            showroom.SetActive(true);
            var t = showroom.Transform;
            var p = t.Position;
            t.Position = new Vector3(p.X, 0.41f, p.Z);
            var q = t.Rotation;
            t.EulerAngles = new Vector3(90f, q.Y, q.Z);
        }
        else
        {
            showroom?.SetActive(false);
            if (road == null) return;
            road.SetActive(true);
            var t = road.Transform;
            t.LocalPosition = new Vector3(ilkpos.X, t.LocalPosition.Y, ilkpos.Z);
            var p = t.Position;
            t.Position = new Vector3(p.X, 0.05f, p.Z);
            t.EulerAngles = new Vector3(90f, Transform.EulerAngles.Y, 0f);
        }
    }

    // ---------------- applying ----------------

    /// <summary>Applies every field to the car and stores the applied state (the shop calls it after every change).</summary>
    public abstract void UpdateStats();

    /// <summary>The steps an own car runs (online or offline); the caller stores what its case stores.</summary>
    protected void ApplyOwn()
    {
        string n = N;
        var c = carController;
        if (c != null)
        {
            c.MaximumSpeed = Mathf.Lerp(defMaxSpeed, maxUpgradeSpeed, _speedLevel / 5f);
            c.HighwaySteeringHelp = Mathf.Lerp(defHandling, maxUpgradeHandling, _handlingLevel / 5f);
            c.HighwayBrakingHelp = Mathf.Lerp(defMaxBrake, maxUpgradeBrake, _brakeLevel / 5f);
        }
        Paint();
        if (isSirenPurchased && (attachedFrontSiren == null || attachedFrontSiren.IsDestroyed)) CreateSiren();
        if (c != null)
        {
            c.UseNitro = isNOSPurchased;
            c.UseTurbo = isTurboPurchased;
        }
        if (selectedWheel != null && c != null)
        {
            ChangeWheels(c, selectedWheel);
            float radius = VehicleController.MaxBoundsExtent(selectedWheel);
            foreach (var w in new[] { c.FrontLeftWheel, c.FrontRightWheel, c.RearLeftWheel, c.RearRightWheel })
                if (w != null) w.Radius = radius;
            ProfileStore.SetInt(ProfileKeys.SelectedWheel(n), wheelIndex);
        }
        if (ApplyCalipers()) ProfileStore.SetInt(ProfileKeys.SelectedCaliper(n), caliperIndex);
        if (ApplyStickers()) ProfileStore.SetInt(ProfileKeys.SelectedSticker(n), stickerIndex);
        ShowPlates();
    }

    /// <summary>Stores the levels, the body colour and the bought flags (own online car).</summary>
    protected void StoreAll()
    {
        string n = N;
        StoreLevels(n);
        ProfileStore.SetColor(ProfileKeys.BodyColor(n), bodyColor);
        storedBodyColor = bodyColor;
        StoreFlags(n);
    }

    protected void StoreLevels(string n)
    {
        ProfileStore.SetInt(ProfileKeys.SpeedLevel(n), _speedLevel);
        ProfileStore.SetInt(ProfileKeys.HandlingLevel(n), _handlingLevel);
        ProfileStore.SetInt(ProfileKeys.BrakeLevel(n), _brakeLevel);
    }

    protected void StoreFlags(string n)
    {
        ProfileStore.SetBool(ProfileKeys.Siren(n), isSirenPurchased);
        ProfileStore.SetBool(ProfileKeys.Nos(n), isNOSPurchased);
        ProfileStore.SetBool(ProfileKeys.Turbo(n), isTurboPurchased);
    }

    /// <summary>Paints the body: by texture on the texture-painted car, else the paint material's colour.</summary>
    protected void Paint()
    {
        if (bodyRenderer == null) return;
        OwnMaterials();
        if (N == TexturePaintedCar)
        {
            int k = PaletteIndexOf(bodyColor);
            if (k < 0 || k >= custonTexture.Length || custonTexture[k] == null) return;
            if (bodyRenderer.Material != null) bodyRenderer.Material.Texture = custonTexture[k];
            return;
        }
        var m = PaintMaterial;
        if (m != null) m.Color = bodyColor;
    }

    /// <summary>Asks the vehicle controller to swap its wheel models for <paramref name="wheel"/>.</summary>
    public void ChangeWheels(VehicleController car, SceneObject wheel) => VehicleController.ChangeWheels(car, wheel);

    /// <summary>Shows the chosen caliper variant of each group in the showroom only; false when a group is missing.</summary>
    protected bool ApplyCalipers()
    {
        if (caliper.Length < 4) return false;
        for (int g = 0; g < 4; g++) if (caliper[g] == null) return false;
        bool showroom = Scenes.MainMenuScene.IsActive;
        for (int g = 0; g < 4; g++)
        {
            var group = caliper[g]!.Transform;
            for (int i = 0; i < group.ChildCount; i++)
            {
                var r = group.GetChild(i).SceneObject.GetComponent<MeshRenderer>();
                if (r != null) r.Enabled = false;
            }
            if (caliperIndex < 0 || caliperIndex >= group.ChildCount)
            {
                Log.Warning($"{N}: caliper {caliperIndex} is not among the {group.ChildCount} variants of {group.Name}.");
                continue;
            }
            var chosen = group.GetChild(caliperIndex).SceneObject.GetComponent<MeshRenderer>();
            if (chosen != null) chosen.Enabled = showroom;
        }
        return true;
    }

    /// <summary>Shows sticker <see cref="stickerIndex"/> (0: none); false, changing nothing, when that decal is missing.</summary>
    protected bool ApplyStickers()
    {
        if (stickerIndex == 0)
        {
            for (int i = 0; i < Sticker.Length && i < 9; i++) Sticker[i]?.SetActive(false);
            return true;
        }
        int k = stickerIndex - 1;
        if (k < 0 || k >= Sticker.Length || Sticker[k] == null) return false;
        for (int i = 0; i < Sticker.Length && i < 9; i++) Sticker[i]?.SetActive(false);
        Sticker[k]!.SetActive(true);
        return true;
    }

    [NonCloned] bool _plateWarned;

    /// <summary>Both plates show "plate" + N (held to what the plate editor allows).</summary>
    protected void ShowPlates()
    {
        string stored = ProfileStore.GetString(ProfileKeys.Plate(N), "");
        string text = VL_ModHandler.CleanPlate(stored);
        if (text != stored && !_plateWarned)
        {
            _plateWarned = true;
            Log.Warning($"Profile: {ProfileKeys.Plate(N)} holds {stored.Length} characters the plate cannot show; \"{text}\" is shown.");
        }
        LicensePlate.Show(plakaOn, text);
        LicensePlate.Show(plakaArka, text);
    }

    // ---------------- siren ----------------

    /// <summary>Makes the front and rear siren light groups from the settings' siren model at the car's lamps.</summary>
    public void CreateSiren()
    {
        var c = carController;
        if (c == null || c.HeadLights.Count < 2 || c.BrakeLights.Count < 2)
        {
            Log.Error(MissingLightsError);
            return;
        }
        var template = VL_VelorinProperties.Instance.AttachableSirenTemplate;
        if (template == null)
        {
            Log.Warning($"{N}: no siren model \"{VL_VelorinProperties.Instance.attachableSiren}\" is registered; no siren is fitted.");
            return;
        }
        var chassis = c.Chassis ?? Transform;
        var front = new SceneObject(FrontSirenGroupName, chassis);
        var rear = new SceneObject(RearSirenGroupName, chassis);
        front.Transform.LocalPosition = Vector3.Zero;
        front.Transform.LocalRotation = Quaternion.Identity;
        rear.Transform.LocalPosition = Vector3.Zero;
        rear.Transform.LocalRotation = Quaternion.Identity;
        attachedFrontSiren = front;
        attachedRearSiren = rear;

        var t = Transform;
        var frontCopy = Instantiate(template, t.Position, t.Rotation);
        var rearCopy = Instantiate(template, t.Position, t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        PlaceSirenParts(frontCopy, front, c.HeadLights);
        PlaceSirenParts(rearCopy, rear, c.BrakeLights);
        if (!isSirenAttached)
        {
            front.SetActive(false);
            rear.SetActive(false);
        }
    }

    static void PlaceSirenParts(SceneObject copy, SceneObject group, List<Light> lamps)
    {
        copy.Transform.SetParent(group.Transform, true);
        var parts = copy.GetComponentsInChildren<MeshRenderer>(true);
        for (int i = 0; i < 2 && i < parts.Length; i++)
        {
            var part = parts[i].Transform;
            bool right = part.LocalPosition.X >= 0f;
            part.Position = lamps[i].Transform.Position;
            var p = part.LocalPosition;
            part.LocalPosition = new Vector3(right ? 0.25f : -0.25f, p.Y, p.Z);
        }
    }

    /// <summary>Switches a bought siren on or off and stores the new state.</summary>
    public void ToggleSiren()
    {
        if (!isSirenPurchased || attachedFrontSiren == null || attachedFrontSiren.IsDestroyed) return;
        isSirenAttached = !isSirenAttached;
        attachedFrontSiren.SetActive(isSirenAttached);
        attachedRearSiren?.SetActive(isSirenAttached);
        ProfileStore.SetBool(ProfileKeys.SirenAttached(N), isSirenAttached);
    }

    // ---------------- ground ----------------

    /// <summary>Lifts the car so its tyres touch the ground below the first wheel, and wakes its body.</summary>
    public virtual void CheckGroundGap()
    {
        var w = GetComponentInChildren<WheelCollider>(true);
        if (w != null)
        {
            var t = Transform;
            // Signed: the wheel mount sits above this car's origin.
            float d = w.Transform.Position.Y - t.Position.Y;
            int mask = PhysicsQuery.AllLayers & ~(1 << (SceneObject.Layer & 31)) & ~(1 << Layers.IgnoreRaycast);
            if (PhysicsQuery.Raycast(w.Transform.Position, -Vector3.UnitY, out var hit, 10f, mask))
            {
                var p = t.Position;
                t.Position = new Vector3(p.X, w.Radius - d + hit.Point.Y + 0.5f * w.SuspensionDistance, p.Z);
            }
        }
        if (carController != null) carController.BodySleeping = false;
        else GetComponent<Rigidbody>()?.WakeUp();
    }
}
