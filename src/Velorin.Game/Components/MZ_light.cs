/*
 * Looks up its light and car once at start, then sets the light from the brake input on fixed
 * steps.
 */
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Components;

/// <summary>A brake light: lit exactly while the car among its parents brakes.</summary>
public class MZ_light : Behaviour
{
    [NonCloned] VehicleController? _car;
    [NonCloned] Light? _light;

    protected override void OnStart()
    {
        _light = GetComponent<Light>();
        // Climbs from the parent and stops at the nearest controller; finding none leaves the
        // light untouched.
        for (var t = Transform.Parent; t != null && _car == null; t = t.Parent) _car = t.SceneObject.GetComponent<VehicleController>();
    }

    protected override void OnFixedUpdate()
    {
        if (_car == null || _light == null) return;
        _light.Enabled = _car.BrakeInput > 0f;
    }
}
