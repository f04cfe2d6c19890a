using System.Numerics;
using Velorin.Game.Models;
using Velorin.Platform.Engine;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Garage;

/// <summary>
/// The modification applier on every player car, in the showroom, on the road and online. Created: reads the
/// car's stored modifications (a remote car reads its owner's published choices); enabled: applies them and
/// stores what it applied. The shop sets its fields and calls <see cref="CarModApplier.UpdateStats"/>.
/// </summary>
public sealed class VL_ModApplier : CarModApplier
{
    /// <summary>Runtime, remote cars only: body colour published by the owner.</summary>
    public Vector3 multiBodyColor;
    /// <summary>Runtime, remote cars only: wheel index and sticker number published by the owner.</summary>
    public int multiSelectedWheel, multiSelectedSticker;

    protected override void OnCreate()
    {
        OwnMaterials();
        if (IsRemote)
        {
            multiBodyColor = m_View!.OwnerVector3("BodyColor", Vector3.Zero);
            multiSelectedWheel = m_View.OwnerInt("SelectedWheel", 0);
            multiSelectedSticker = m_View.OwnerInt("SelectedSticker", 0);
            UpdateStats();
            return;
        }
        ReadStore();
    }

    public override void UpdateStats()
    {
        if (IsRemote)
        {
            ApplyRemote();
            return;
        }
        ApplyOwn();
        string n = N;
        if (CarNetworkView.InRoom)
        {
            StoreAll();
            return;
        }
        // Offline a previewed paint is shown but stored only once the paint shop confirmed it.
        if (ProfileStore.GetInt(ProfileKeys.UpgradeOnay) == 1)
        {
            ProfileStore.SetColor(ProfileKeys.BodyColor(n), bodyColor);
            storedBodyColor = bodyColor;
        }
        StoreLevels(n);
        StoreFlags(n);
        ProfileStore.SetInt(ProfileKeys.UpgradeOnay, 0);
    }

    /// <summary>A remote player's car: its owner's paint, wheels, sticker and the plates; nothing is stored.</summary>
    void ApplyRemote()
    {
        bodyColor = new Color(multiBodyColor.X, multiBodyColor.Y, multiBodyColor.Z, 1f);
        wheelIndex = multiSelectedWheel;
        stickerIndex = multiSelectedSticker;
        selectedWheel = WheelTemplate(wheelIndex);
        Paint();
        if (selectedWheel != null)
        {
            foreach (var w in GetComponentsInChildren<WheelCollider>(true))
            {
                var holder = w.Model ?? w.Transform;
                Instantiate(selectedWheel, w.Transform.Position, w.Transform.Rotation).Transform.SetParent(holder, true);
            }
        }
        ApplyStickers();
        ShowPlates();
    }

    public override void CheckGroundGap()
    {
        if (IsRemote) return;
        base.CheckGroundGap();
    }

    /// <summary>
    /// Puts an applier on a player car template: the painted body, caliper groups behind the wheels, the nine
    /// sticker decals, text on both plates, the display name, and (for the texture-painted car) its paint textures.
    /// </summary>
    public static void AttachTo(SceneObject carTemplate)
    {
        ArgumentNullException.ThrowIfNull(carTemplate);
        var parts = ModModels.Dress(carTemplate);
        carTemplate.AddComponent<VL_ModApplier>(a => parts.ApplyTo(a));
    }
}
