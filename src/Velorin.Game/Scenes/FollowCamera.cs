using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Scenes;

/// <summary>Keeps an object at a fixed offset from the main camera (falling weather around the player).</summary>
public sealed class FollowCamera : Behaviour
{
    public Vector3 Offset;
    protected override void OnLateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var p = cam.Transform.Position;
        Transform.Position = new Vector3(0f, 0f, p.Z) + new Vector3(p.X * 0.5f, p.Y, 0f) + Offset;
    }
}
