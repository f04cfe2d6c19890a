using System.Collections;
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Components;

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
