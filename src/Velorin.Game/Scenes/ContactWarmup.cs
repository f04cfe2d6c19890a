using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;

namespace Velorin.Game.Scenes;

/// <summary>
/// During the start wait, two boxes on the player's and the traffic's layers collide far below the road, so the
/// physics contact path (narrow phase, solver, contact callbacks) is ready before the first real crash; then they go.
/// </summary>
public sealed class ContactWarmup : Behaviour
{
    const float Depth = -600f, Lifetime = 1.5f;
    SceneObject? _a, _b;
    float _age;

    public static ContactWarmup Create() => new SceneObject("ContactWarmup").AddComponent<ContactWarmup>();

    protected override void OnStart()
    {
        _a = Box("WarmupPlayer", GameContent.PlayerLayer, new Vector3(0f, Depth, -400f), gravity: false);
        _b = Box("WarmupTraffic", GameContent.TrafficCarLayer, new Vector3(0.3f, Depth + 1.2f, -400f), gravity: true);
        _b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -6f, 0f);
    }

    static SceneObject Box(string name, int layer, Vector3 at, bool gravity)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4f);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.UseGravity = gravity;
        o.AddComponent<WarmupContact>();
        return o;
    }

    protected override void OnUpdate()
    {
        _age += Time.DeltaTime;
        if (_age < Lifetime) return;
        if (_a != null) SceneObject.Destroy(_a);
        if (_b != null) SceneObject.Destroy(_b);
        SceneObject.Destroy(SceneObject);
        _a = _b = null;
    }
}
