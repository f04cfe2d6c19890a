using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Components;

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
