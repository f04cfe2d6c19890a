using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>One road segment model of the pool.</summary>
public sealed class RoadObjects
{
    public SceneObject? roadObject;
}
