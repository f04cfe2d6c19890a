using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>Floating near-miss labels. (Skeleton.)</summary>
public class VL_DynamicScoreDisplayer : Behaviour
{
    public enum Side { Left = 0, Right = 1, Center = 2 }
}
