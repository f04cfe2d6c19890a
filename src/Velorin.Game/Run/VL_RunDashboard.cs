using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>The driving HUD. (Skeleton.)</summary>
public class VL_RunDashboard : Behaviour
{
    public VL_PlayerHandler? handler;
}
