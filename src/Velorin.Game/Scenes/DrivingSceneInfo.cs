using Velorin.Game.Models;
using Velorin.Game.Run;

namespace Velorin.Game.Scenes;

/// <summary>One authored driving scene: its weather, scenery and the scene values of the run controller.</summary>
public sealed record DrivingSceneInfo(int BuildIndex, string Name, DayOrNight Weather, RoadTheme Theme, float MinimumSpeed = 20f, float BombFinishZ = 3000f);
