/*
 * Hangs a smoke-like particle emitter on the player's car and drives it from the car's speed. Each
 * late update first looks for a newly spawned car and builds the emitter on it, then sets the
 * emission rate from that car's rigid body.
 */
using System.Numerics;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Scenes;

/// <summary>In rain the player's car throws a mist of spray behind its rear wheels, thicker the faster it goes.</summary>
public sealed class PlayerCarSpray : Behaviour
{
    SceneObject? _car;
    ParticleSystem? _spray;
    Rigidbody? _body;

    protected override void OnLateUpdate()
    {
        var car = VL_GamePlayHandler.Instance?.player;
        if (car != null && !car.IsDestroyed && !ReferenceEquals(car, _car))
        {
            _car = car;
            _body = car.GetComponent<Rigidbody>();
            var holder = car.AddChild("Spray");
            var b = car.GetComponentInChildren<MeshRenderer>()?.Mesh?.Bounds;
            // The emitter sits 0.2 in front of the mesh's rearmost point (lowest z); without mesh
            // bounds the rear counts as -2.
            float back = b is { } bb ? bb.Min.Z : -2f;
            holder.Transform.LocalPosition = new Vector3(0f, 0.25f, back + 0.2f);
            _spray = holder.AddComponent<ParticleSystem>().ApplyPreset(ParticlePreset.Smoke);
            _spray.MaxParticles = 160;
            _spray.Lifetime = 0.7f;
            _spray.EmitBoxSize = new Vector3(1.6f, 0.1f, 0.3f);
            _spray.Velocity = new Vector3(0f, 1.1f, -2f);
            _spray.VelocityRandomness = new Vector3(1.2f, 0.6f, 1.2f);
            _spray.Gravity = new Vector3(0f, -3f, 0f);
            _spray.StartSize = 0.35f; _spray.EndSize = 1.5f;
            _spray.StartColor = new Color(0.78f, 0.8f, 0.84f, 0.32f);
            _spray.EndColor = new Color(0.8f, 0.82f, 0.85f, 0f);
            _spray.EmissionRate = 0f;
        }
        if (_spray == null || _body == null) return;
        float kmh = _body.Velocity.Length() * 3.6f;
        // Velocity is in metres per second, hence 3.6. Nothing is emitted up to 20 km/h, 70
        // particles a second at 70, and the full 140 from 120 on.
        _spray.EmissionRate = Mathf.Clamp01((kmh - 20f) / 100f) * 140f;
    }
}
