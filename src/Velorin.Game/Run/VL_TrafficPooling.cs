using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>
/// Owns every traffic car of a driving scene: a fixed pool made from the scene's models before the first frame,
/// hidden until the run starts, then each frame any car more than 15 m behind or 325 m ahead of the camera is put
/// back on a random lane 100 to 299 m ahead (the passing lane of the player's direction drawn less often), turned the
/// right way for the road. A placed car that overlaps another
/// active car is hidden again until the camera has passed it. Main thread.
/// </summary>
public class VL_TrafficPooling : Behaviour
{
    /// <summary>A car this far behind the camera (m) is placed again.</summary>
    public const float BehindLimit = 15f;
    /// <summary>A car this far ahead of the camera (m) is placed again.</summary>
    public const float AheadLimit = 325f;
    /// <summary>Nearest placement ahead of the camera (m).</summary>
    public const int PlaceMin = 100;
    /// <summary>Farthest placement ahead of the camera (m).</summary>
    public const int PlaceMax = 299;

    static readonly Quaternion Oncoming = VMath.Euler(0f, 180f, 0f);
    // One per engine.
    static VL_TrafficPooling? s_instance { get => EngineSlot<VL_TrafficPooling>.Value; set => EngineSlot<VL_TrafficPooling>.Value = value; }

    /// <summary>The main camera; all distances are measured from it.</summary>
    public Transform? reference;
    /// <summary>One marker per lane, ordered from left (lowest x) to right.</summary>
    public Transform[] lines = Array.Empty<Transform>();
    /// <summary>The car models and how many copies of each.</summary>
    public TrafficCars[] trafficCars = Array.Empty<TrafficCars>();
    /// <summary>The pool, in creation order.</summary>
    public List<VL_TrafficCar> _trafficCars = new();
    /// <summary>The object carrying the run controller.</summary>
    public SceneObject? handler;

    /// <summary>Cruising speed of the fastest lane of a side (the one next to the centre line, or the leftmost of a
    /// one-way road), m/s; the lanes slow down evenly towards the slowest, outermost one.</summary>
    public float fastLaneSpeed = 40f;
    /// <summary>Cruising speed of the slowest lane of a side, m/s.</summary>
    public float slowLaneSpeed = 25f;
    /// <summary>Most a lorry or bus cruises at, m/s; heavy vehicles keep to the <see cref="heavyLanes"/> slowest lanes
    /// (never the passing lane of a side with more than one lane).</summary>
    public float heavySpeed = 22f;
    public int heavyLanes = 2;
    /// <summary>Cars in one lane differ by up to this share of the lane's speed either way (none: a lane flows at one
    /// speed, so its cars never close on each other and brake hard; lanes and heavy vehicles still differ).</summary>
    public float laneSpeedSpread = 0f;
    /// <summary>A placement that would leave no lane of its side free within this many metres either way is held back.</summary>
    public float wallGap = 14f;
    /// <summary>Nearest a car lands ahead of the camera when the run's traffic first shows (m), so the road is busy at once.</summary>
    public int firstPlaceMin = 35;

    /// <summary>Share of a car's top speed it cruises at on a clear road: four fifths as the target, and the body's
    /// drag holds it at about three quarters of that.</summary>
    public const float CruiseShare = 0.6f;

    [NonCloned] VL_GamePlayHandler? _run;
    [NonCloned] bool _placedOnce;

    /// <summary>The scene's pool, found at first use.</summary>
    public static VL_TrafficPooling? Instance
    {
        get
        {
            if (s_instance != null && !s_instance.IsDestroyed) return s_instance;
            return s_instance = SceneObject.FindAnyOfType<VL_TrafficPooling>();
        }
    }

    /// <summary>The run controller on <see cref="handler"/>, else the scene's.</summary>
    public VL_GamePlayHandler? RunController
    {
        get
        {
            if (_run != null && !_run.IsDestroyed) return _run;
            _run = handler != null && !handler.IsDestroyed ? handler.GetComponent<VL_GamePlayHandler>() : null;
            return _run ??= VL_GamePlayHandler.Instance;
        }
    }

    /// <summary>True once the run has started (the run controller's <c>gameStarted</c>).</summary>
    public bool animateNow => RunController is { gameStarted: true };

    /// <summary>Number of cars in the pool.</summary>
    public int PoolSize => _trafficCars.Count;

    protected override void OnCreate()
    {
        if (s_instance == null || s_instance.IsDestroyed) s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    protected override void OnStart()
    {
        reference ??= SceneObject.FindWithTag("MainCamera")?.Transform;
        if (reference == null) Log.Warning("VL_TrafficPooling: no main camera; traffic waits for one.");
        if (lines.Length == 0) Log.Warning("VL_TrafficPooling: no lane markers; cars keep their x.");

        foreach (var entry in trafficCars)
        {
            if (entry?.trafficCar == null || entry.trafficCar.IsDestroyed)
            {
                Log.Warning("VL_TrafficPooling: a traffic entry has no car model; skipped.");
                continue;
            }
            var model = entry.trafficCar;
            for (int i = 0; i < entry.frequence; i++)
            {
                var copy = Instantiate(model, model.Transform.Position, model.Transform.Rotation);
                var car = copy.GetComponent<VL_TrafficCar>();
                if (car == null)
                {
                    Log.Warning($"VL_TrafficPooling: model {model.Name} carries no VL_TrafficCar; skipped.");
                    Destroy(copy);
                    break;
                }
                car.VL_TrafficPoolingInstance = this;
                _trafficCars.Add(car);
                copy.SetActive(false);
            }
        }
    }

    protected override void OnUpdate()
    {
        if (!animateNow) return;
        var cam = reference;
        if (cam == null || cam.IsDestroyed)
        {
            reference = cam = SceneObject.FindWithTag("MainCamera")?.Transform;
            if (cam == null) return;
        }
        float cz = cam.Position.Z;
        var cars = _trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car == null || car.IsDestroyed) continue;
            float tz = car.Transform.Position.Z;
            if (cz > tz + BehindLimit || cz < tz - AheadLimit) ReAlign(car, cz);
        }
        _placedOnce = true;
    }

    /// <summary>Shows the car on a random lane 100 to 299 m ahead of <paramref name="cameraZ"/>, or hides it there when it overlaps another active car.</summary>
    public void ReAlign(VL_TrafficCar car, float cameraZ)
    {
        var obj = car.SceneObject;
        if (!obj.ActiveSelf) obj.SetActive(true);

        var t = car.Transform;
        var p = t.Position;
        float x = p.X;
        int lane = -1;
        if (lines.Length > 0)
        {
            lane = DrawLane(RunRandom.Value);
            if (car.Heavy) lane = SlowLane(lane);
            car.currentLine = lane;
            if (lines[lane] != null) x = lines[lane].Position.X;
        }
        float z = cameraZ + RunRandom.Range(_placedOnce ? PlaceMin : Math.Min(firstPlaceMin, PlaceMin), PlaceMax + 1);
        var position = new Vector3(x, p.Y, z);
        var rotation = Orientation(x, t.Rotation);
        t.SetPositionAndRotation(position, rotation);
        if (car.rigid != null && car.rigid.IsActiveAndEnabled) car.rigid.Position = position;

        car.OnReAligned();
        if (lane >= 0) KeepLaneSpeed(car, lane, rotation);

        if (Overlaps(car) || (lane >= 0 && WouldWall(car, lane, z))) obj.SetActive(false);
    }

    /// <summary>Share of a normal lane's traffic the fastest lane of the player's direction gets: the passing lane is
    /// kept clearer, so there is a line through at speed. Oncoming lanes keep their full share.</summary>
    public float fastLaneDensity = 0.3f;

    // The lane for a uniform draw u in [0, 1): every lane alike, the passing lane at fastLaneDensity.
    int DrawLane(float u)
    {
        float total = 0f;
        for (int i = 0; i < lines.Length; i++) total += LaneWeight(i);
        float at = u * total;
        for (int i = 0; i < lines.Length; i++)
        {
            at -= LaneWeight(i);
            if (at < 0f) return i;
        }
        return lines.Length - 1;
    }

    float LaneWeight(int i)
    {
        LaneRank(i, out int rank, out int count);
        return rank == 0 && count > 1 && !OncomingAt(LaneX(i)) ? Math.Clamp(fastLaneDensity, 0f, 1f) : 1f;
    }

    // Lanes of the same side as lane i (the same way of travel), and how many of them are faster than lane i.
    void LaneRank(int i, out int rank, out int count)
    {
        rank = 0; count = 0;
        bool oncoming = OncomingAt(LaneX(i));
        for (int j = 0; j < lines.Length; j++)
        {
            if (lines[j] == null || OncomingAt(LaneX(j)) != oncoming) continue;
            count++;
            // Forward traffic is faster to the left (lower x), oncoming traffic towards the centre (higher x).
            if (oncoming ? LaneX(j) > LaneX(i) : LaneX(j) < LaneX(i)) rank++;
        }
    }

    float LaneX(int i) => lines[i] != null ? lines[i].Position.X : 0f;

    bool OncomingAt(float x) => Orientation(x, Quaternion.Identity) != Quaternion.Identity;

    // A heavy vehicle drawn to a fast lane goes to one of the slowest lanes of its side instead.
    int SlowLane(int drawn)
    {
        LaneRank(drawn, out int rank, out int count);
        int keep = HeavyLaneCount(count);
        if (rank >= count - keep) return drawn;
        int want = count - keep + RunRandom.Range(0, keep);
        for (int j = 0; j < lines.Length; j++)
        {
            if (lines[j] == null || OncomingAt(LaneX(j)) != OncomingAt(LaneX(drawn))) continue;
            LaneRank(j, out int r, out _);
            if (r == want) return j;
        }
        return drawn;
    }

    /// <summary>Cruising speed of lane <paramref name="lane"/>, m/s: fastest next to the centre (or on the left of a one-way road).</summary>
    public float LaneSpeed(int lane)
    {
        LaneRank(lane, out int rank, out int count);
        float t = count > 1 ? rank / (float)(count - 1) : 0f;
        float fast = fastLaneSpeed;
        // With a bomb on board the fast lane runs a little above the escape limit, so following it is enough.
        if (RunController is { mode: Mode.Bomb })
        {
            float limit = ProfileStore.GetFloat(ProfileKeys.EscapeSpeedLimit, 0f);
            if (limit > 0f) fast = MathF.Max(fast, (limit + BombLaneMargin) / 3.6f);
        }
        return fast + (slowLaneSpeed - fast) * t;
    }

    /// <summary>How far above the bomb's escape limit the fast lane cruises at least, km/h.</summary>
    public const float BombLaneMargin = 18f;

    // The car takes its lane's speed (a heavy vehicle at most heavySpeed) and is placed already moving at it.
    void KeepLaneSpeed(VL_TrafficCar car, int lane, Quaternion rotation)
    {
        float cruise = LaneCruise(car, lane);
        car.laneSpeedFactor = 1f + RunRandom.Range(-laneSpeedSpread, laneSpeedSpread);
        cruise *= car.laneSpeedFactor;
        car.maximumSpeed = cruise / CruiseShare;
        if (car.rigid != null && !car.rigid.IsKinematic) car.rigid.Velocity = Vector3.Transform(VMath.Forward, rotation) * cruise;
    }

    /// <summary>A car that has moved into <paramref name="lane"/> takes up that lane's speed (its own share of it), so a
    /// slow car that pulls out does not hold up the fast lane.</summary>
    public void TakeLaneSpeed(VL_TrafficCar car, int lane)
    {
        if (lane < 0 || lane >= lines.Length || lines[lane] == null) return;
        car.maximumSpeed = LaneCruise(car, lane) * car.laneSpeedFactor / CruiseShare;
    }

    // A lane's speed for this car: a heavy vehicle keeps to heavySpeed at most.
    float LaneCruise(VL_TrafficCar car, int lane)
    {
        float cruise = LaneSpeed(lane);
        return car.Heavy ? MathF.Min(cruise, heavySpeed) : cruise;
    }

    // How many of a side's count lanes, the slowest, heavy vehicles may use.
    int HeavyLaneCount(int count) => count > 1 ? Math.Clamp(heavyLanes, 1, count - 1) : 1;

    /// <summary>True when a heavy vehicle may drive in <paramref name="lane"/>: one of the slowest lanes of its side.</summary>
    public bool HeavyMayUse(int lane)
    {
        if (lane < 0 || lane >= lines.Length || lines[lane] == null) return false;
        LaneRank(lane, out int rank, out int count);
        return rank >= count - HeavyLaneCount(count);
    }

    // True when every other lane of the car's side holds an active car within wallGap of z: the car would close the road.
    bool WouldWall(VL_TrafficCar car, int lane, float z)
    {
        bool oncoming = OncomingAt(LaneX(lane));
        int others = 0;
        for (int j = 0; j < lines.Length; j++)
        {
            if (j == lane || lines[j] == null || OncomingAt(LaneX(j)) != oncoming) continue;
            if (!LaneTaken(car, LaneX(j), z)) return false;
            others++;
        }
        return others > 0;
    }

    bool LaneTaken(VL_TrafficCar self, float laneX, float z)
    {
        var cars = _trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c == null || c == self || c.IsDestroyed || !c.SceneObject.ActiveSelf) continue;
            var cp = c.Transform.Position;
            if (MathF.Abs(cp.X - laneX) < 1.75f && MathF.Abs(cp.Z - z) < wallGap) return true;
        }
        return false;
    }

    // Heading for a car placed at lane x: oncoming on the left half of a two-way road.
    Quaternion Orientation(float x, Quaternion current)
    {
        var run = RunController;
        if (run == null) return Quaternion.Identity;
        switch (run.mode)
        {
            case Mode.OneWay: return Quaternion.Identity;
            case Mode.TwoWay: return x > 0f ? Quaternion.Identity : Oncoming;
            case Mode.TimeAttack:
            case Mode.Bomb:
                if (run.isOneWay) return Quaternion.Identity;
                return x > 0f ? Quaternion.Identity : Oncoming;
            default: return current;
        }
    }

    /// <summary>True when the car's sensing box overlaps the sensing box of another active car of the pool.</summary>
    public bool Overlaps(VL_TrafficCar car)
    {
        var v = car.triggerCollider;
        if (v == null) return false;
        var vb = v.WorldBounds();
        var vp = v.Transform.Position;
        var cars = _trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c == null || c == car || c.IsDestroyed) continue;
            if (!c.SceneObject.ActiveSelf) continue;
            var other = c.triggerCollider;
            if (other == null) continue;
            if (vb.ContainBounds(other.WorldBounds(), vp)) return true;
        }
        return false;
    }
}
