using Velorin.Platform.Engine;

namespace Velorin.Game.Cameras;

/// <summary>Marks where the third-person chase camera sits on a car (no behaviour).</summary>
public class TPSCameraMarker : Behaviour { }
