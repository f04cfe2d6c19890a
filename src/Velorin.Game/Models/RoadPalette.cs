using Velorin.Platform.Engine;

namespace Velorin.Game.Models;

/// <summary>Ground and scenery colours of one weather.</summary>
public sealed record RoadPalette(Color Verge, Color Asphalt, Color Marking, Color Foliage, Color Trunk, Color Building, Color Rock, bool SnowOnTrees);
