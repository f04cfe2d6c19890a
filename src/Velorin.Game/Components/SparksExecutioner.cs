using Velorin.Platform.Engine;

namespace Velorin.Game.Components;

/// <summary>Removes a spark effect a while after it starts.</summary>
public class SparksExecutioner : Behaviour
{
    public float Lifetime = 1f;

    protected override void OnStart() => Destroy(SceneObject, Lifetime);
}
