/*
 * Inserts a container between the object and its former parent at creation, then turns that
 * container on each update, which leaves the object's own local rotation free.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Components;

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
        // Aims along the camera's rotated -Z axis, not at its position: with an unrotated camera
        // the target lies one unit toward -Z and up is +Y.
        t.LookAt(t.Position + Vector3.Transform(-Vector3.UnitZ, camRot), Vector3.Transform(Vector3.UnitY, camRot));
    }
}
