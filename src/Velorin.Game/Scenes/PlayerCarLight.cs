using System.Numerics;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Scenes;

/// <summary>
/// At night a soft light rides above the player's car, so its body stands out from the dark road around it.
/// Follows whichever car the run controller spawned (a restart spawns a new one).
/// </summary>
public sealed class PlayerCarLight : Behaviour
{
    SceneObject? _car;
    SceneObject? _lamp;

    protected override void OnLateUpdate()
    {
        var car = VL_GamePlayHandler.Instance?.player;
        if (car == null || car.IsDestroyed || ReferenceEquals(car, _car)) return;
        _car = car;
        if (_lamp != null && !_lamp.IsDestroyed) SceneObject.Destroy(_lamp);
        _lamp = car.AddChild("CarTopLight");
        // Behind and above: it lights the boot, the rear and the roof, the faces the chase camera sees.
        _lamp.Transform.LocalPosition = new Vector3(0f, 2.4f, -3.6f);
        var light = _lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(0.85f, 0.9f, 1f);
        light.Intensity = 2.2f;
        light.Range = 6.5f;
    }
}
