using Velorin.Platform.Engine;

namespace Velorin.Platform.Vehicle;

/// <summary>Marks the hood (bonnet) camera point of a car when it is not a child named "HoodCamera".</summary>
public sealed class HoodCameraMarker : Component { }
