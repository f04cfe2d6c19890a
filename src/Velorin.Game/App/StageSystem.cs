using System.Numerics;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.App;

/// <summary>
/// Sets up one moment of a run as soon as it starts, so pictures of the feedback can be taken: the road is cleared,
/// the player's car runs at 100 km/h on full throttle, and one traffic car is put either just beside its path
/// ("nearmiss") or in it ("crash", a lorry). Only for the command line's --stage.
/// </summary>
public sealed class StageSystem(string stage) : IEngineSystem
{
    sealed class FullThrottle : IVehicleDriver
    {
        public void Drive(VehicleController controller, ref VehicleInputs inputs) => inputs.Throttle = 1f;
    }

    bool _done;

    public void EndFrame()
    {
        if (_done) return;
        var run = VL_GamePlayHandler.Instance;
        var pool = VL_TrafficPooling.Instance;
        if (run is not { gameStarted: true } || pool == null || run.player == null) return;
        _done = true;
        foreach (var c in pool._trafficCars) c.SceneObject.SetActive(false);
        var car = run.player.GetComponent<VehicleController>();
        if (car?.Body == null) return;
        car.Driver = new FullThrottle();
        car.Body.Velocity = new Vector3(0f, 0f, 100f / 3.6f);
        bool crash = stage == "crash";
        var other = crash ? pool._trafficCars.Find(c => c.Name.StartsWith("Traffic_Lorry", StringComparison.Ordinal)) : pool._trafficCars.FirstOrDefault();
        if (other == null) return;
        other.SceneObject.SetActive(true);
        var p = car.Transform.Position;
        var at = new Vector3(p.X + (crash ? 0f : 2.5f), other.Transform.Position.Y, p.Z + (crash ? 16f : 12f));
        other.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        if (other.rigid != null) other.rigid.Position = at;
        other.OnReAligned();
        other._maximumSpeed = other.maximumSpeed = 2f;
    }

    public void SceneChanged(Scene scene) => _done = false;
}
