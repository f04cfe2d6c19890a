using Velorin.Platform.Engine;

namespace Velorin.Game.Components;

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
