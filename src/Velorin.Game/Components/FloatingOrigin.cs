using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Components;

/// <summary>
/// Keeps the world near the origin on an endless road: once its object (the driving camera) is farther than
/// <see cref="threshold"/> from the origin, every root object moves back by that position, live particles with them,
/// and the components that remember world positions hear <see cref="Shifted"/>. Physics bodies follow their moved
/// transforms with their speeds unchanged. Far bodies may be let fall asleep (<see cref="physicsThreshold"/>).
/// </summary>
public class FloatingOrigin : Behaviour
{
    public float threshold = 100f;
    /// <summary>Squared distance from the origin beyond which a body may sleep at any speed; 0 leaves sleeping alone.</summary>
    public float physicsThreshold = 1000f;
    public float defaultSleepThreshold = 0.14f;
    /// <summary>
    /// Moves the world along z only: the road's rules read x (its centre line, the oncoming half, the lanes) and y
    /// (the ground) as they are, and only z grows without end.
    /// </summary>
    public bool roadAxisOnly = true;

    // Each engine has its own world and its own moves.
    sealed class State { public Action<Vector3>? Shifted; public Vector3 Total; public int Count; }
    static readonly State Nowhere = new();
    static State Here => GameEngine.CurrentOrNull?.Local<State>() ?? Nowhere;

    /// <summary>Raised after a move with the offset added to every position (minus the old object position).</summary>
    public static event Action<Vector3>? Shifted { add => Here.Shifted += value; remove => Here.Shifted -= value; }

    /// <summary>
    /// How far the world has been moved back in this scene, summed: a position here plus this is the position the
    /// world would have without the moves (what the other player's game is sent).
    /// </summary>
    public static Vector3 TotalShift { get => Here.Total; private set => Here.Total = value; }

    /// <summary>Moves made in this scene.</summary>
    public static int ShiftCount { get => Here.Count; private set => Here.Count = value; }

    readonly List<SceneObject> _roots = new(256);
    readonly List<ParticleSystem> _particles = new(64);
    readonly List<Rigidbody> _bodies = new(128);

    protected override void OnCreate() { TotalShift = Vector3.Zero; ShiftCount = 0; }

    protected override void OnDestroy() { TotalShift = Vector3.Zero; ShiftCount = 0; }

    protected override void OnLateUpdate()
    {
        var p = Transform.Position;
        if (p.Length() <= threshold) return;
        Shift(roadAxisOnly ? new Vector3(0f, 0f, -p.Z) : -p);
    }

    /// <summary>Moves the whole scene by <paramref name="delta"/>.</summary>
    public void Shift(Vector3 delta)
    {
        _roots.Clear();
        _roots.AddRange(SceneManager.ActiveScene.Roots);
        foreach (var root in _roots)
            if (!root.IsDestroyed && root.GetComponent<Velorin.Platform.UI.RectTransform>() == null) root.Transform.Position += delta;

        // Bodies and road pieces take their new places now: the next step's wheel and near-miss rays must see them there.
        PhysicsSystem.Get().SyncTransforms();

        SceneObject.FindAllOfType(_particles, includeInactive: true);
        foreach (var ps in _particles)
            if (ps.ParticleCount > 0) ps.ShiftParticles(delta);

        if (physicsThreshold > 0f)
        {
            SceneObject.FindAllOfType(_bodies);
            foreach (var rb in _bodies)
                rb.SleepThreshold = rb.Transform.Position.LengthSquared() > physicsThreshold ? float.MaxValue : defaultSleepThreshold;
        }

        _particles.Clear();
        _bodies.Clear();
        TotalShift -= delta;
        ShiftCount++;
        try { Here.Shifted?.Invoke(delta); }
        catch (Exception e) { Log.Error("A listener of the origin move failed: " + e.Message); }
    }
}
