using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Net;
using Velorin.Platform.Physics;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Online;

/// <summary>
/// The online side of a player car. On the owner's device it streams the car's position, rotation and angular
/// velocity; on the other device it strips the car of its driving logic, freezes its body, switches its colliders
/// off and moves it smoothly towards the streamed state. Decides once, at start, from its view's ownership.
/// </summary>
public sealed class NetCarScriptManager : Behaviour, INetObserved
{
    public NetworkView? m_View;
    public List<Component> disabledComponents = new();
    public List<SceneObject> disabledObjects = new();
    /// <summary>Not used.</summary>
    public Transform? spawnLocation;
    public List<Collider> disablingColliders = new();
    public Vector3 position;
    public Quaternion rotation = new(0f, 0f, 0f, 0f);
    public Vector3 angularVelocity;
    public Rigidbody? rBody;

    /// <summary>How far right of the spawn point the joiner's car starts, m (one lane).</summary>
    public const float JoinerLaneOffset = 3.5f;

    /// <summary>Records read from the stream (0 until the first arrives).</summary>
    [NonCloned] public int recordsReceived;
    [NonCloned] bool _remote;

    /// <summary>Whether this car is the other player's puppet (known after start).</summary>
    public bool IsRemote => _remote;

    protected override void OnCreate()
    {
        m_View ??= GetComponent<NetworkView>();
        rBody ??= GetComponent<Rigidbody>();
    }

    protected override void OnStart()
    {
        var view = m_View;
        if (view == null) return;
        if (!view.ObservedComponents.Contains(this)) view.ObservedComponents.Add(this);
        if (view.viewId <= 0)
        {
            // A car made on this device: in a race it becomes this player's object on every device of the room.
            var c = NetworkSystem.Find()?.Client;
            if (c == null || !c.InRoom || SceneManager.ActiveScene.BuildIndex < 1) return;
            // Side by side at the start: the player who joined the room takes the next lane to the right.
            if (!c.IsMasterClient) Transform.Position += new Vector3(JoinerLaneOffset, 0f, 0f);
            view.viewId = c.AllocateViewId();
            view.Register();
            string template = Name.EndsWith("(Clone)", StringComparison.Ordinal) ? Name[..^"(Clone)".Length] : Name;
            c.Instantiate(view.viewId, template, Transform.Position + FloatingOrigin.TotalShift, Transform.Rotation);
        }
        if (view.IsMine)
        {
            var client = NetworkSystem.Find()?.Client;
            var name = client?.LocalPlayer.CustomProperties.GetValueOrDefault("Name") as string ?? "";
            view.RPC("SetName", true, name);
            return;
        }
        _remote = true;
        var handler = GetComponent<VL_PlayerHandler>();
        var applier = GetComponent<VL_ModApplier>();
        var controller = GetComponent<VehicleController>();
        if (handler != null) disabledComponents.Add(handler);
        if (applier != null) disabledComponents.Add(applier);
        if (controller != null) disabledComponents.Add(controller);
        var camera = Transform.Find("TPS Camera") ?? Transform.Find("TPCamera");
        if (camera != null) disabledObjects.Add(camera.SceneObject);
        foreach (var c in disabledComponents) Destroy(c);
        if (rBody != null)
        {
            rBody.Constraints = RigidbodyConstraints.FreezeAll;
            rBody.Velocity = Vector3.Zero;
        }
        disablingColliders.AddRange(GetComponentsInChildren<Collider>(true));
        foreach (var c in disablingColliders) c.Enabled = false;
    }

    public void OnNetSerialize(NetStream stream)
    {
        if (stream.IsWriting)
        {
            // Sent as the position without this game's origin moves; the other game takes its own off.
            stream.SendNext(Transform.Position + FloatingOrigin.TotalShift);
            stream.SendNext(Transform.Rotation);
            stream.SendNext(rBody != null ? rBody.AngularVelocity : Vector3.Zero);
            return;
        }
        var p = stream.ReceiveVector3();
        var q = stream.ReceiveQuaternion();
        var w = stream.ReceiveVector3();
        position = p; rotation = q; angularVelocity = w;
        recordsReceived++;
    }

    /// <summary>Remote call from the owner's device: its player name. Nothing more is done with it.</summary>
    public void SetName(string playerName) { }

    protected override void OnUpdate()
    {
        // Decided once at start: the own car stays the own car after the room is left or the connection lost.
        if (!_remote) return;
        float t = Math.Clamp(Time.DeltaTime * 10f, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, position - FloatingOrigin.TotalShift, t);
        // An all-zero target (nothing received yet) keeps the current rotation; normalising it at t = 1 would give no rotation at all.
        if (rotation != default) Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, rotation, t));
        if (rBody != null) rBody.AngularVelocity = Vector3.Lerp(rBody.AngularVelocity, angularVelocity, 0.1f);
    }
}
