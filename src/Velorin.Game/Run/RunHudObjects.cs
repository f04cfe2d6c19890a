using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Run;

/// <summary>What <see cref="RunHud.Build"/> made: the two canvases, the results headline and the wired components.</summary>
public sealed record RunHudObjects(
    SceneObject GameplayCanvas,
    SceneObject GameoverCanvas,
    Text GameOverText,
    VL_RunDashboard Dashboard,
    VL_GameOverPanel Results,
    VL_OptionsHandler Options,
    VL_DynamicScoreDisplayer NearMissLabels);
