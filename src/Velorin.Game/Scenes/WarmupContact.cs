using Velorin.Platform.Engine;
using Velorin.Platform.Physics;

namespace Velorin.Game.Scenes;

/// <summary>Takes the warm-up boxes' contact callbacks (the same dispatch a crash goes through) and does nothing.</summary>
public sealed class WarmupContact : Behaviour
{
    public int Contacts { get; private set; }
    protected override void OnContactEnter(Collision collision) => Contacts++;
}
