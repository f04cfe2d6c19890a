using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>The results panel. (Skeleton.)</summary>
public class VL_GameOverPanel : Behaviour
{
    public SceneObject? content;
    public int moneySon;
}
