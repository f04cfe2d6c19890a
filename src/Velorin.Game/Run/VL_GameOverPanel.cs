using System.Collections;
using System.Globalization;
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Run;

/// <summary>
/// The results panel: one second of real time after the player died it shows its body, fills the run's figures and
/// coins, refreshes the experience bar and starts the chain of sliding labels and count-ups (all in real time, so they
/// run during the game-over pause). Main thread.
/// </summary>
public class VL_GameOverPanel : Behaviour
{
    /// <summary>The panel body, hidden until the results show.</summary>
    public SceneObject? content;
    public Text? totalScore, totalMoney, totalToken, totalDistance, totalNearMiss, totalOverspeed, totalOppositeDirection;
    public Text? totalDistanceMoney, totalNearMissMoney, totalOverspeedMoney, totalOppositeDirectionMoney;
    /// <summary>The line under the title that says what ended the run (a crash into which car, the bomb, the clock, the line, the combo).</summary>
    public Text? cause;
    /// <summary>The run's coins, copied in every frame by the run controller.</summary>
    public int moneySon;

    public int totalDistanceMoneyMP => VL_VelorinProperties.Instance._totalDistanceMoneyMP;
    public int totalNearMissMoneyMP => VL_VelorinProperties.Instance._totalNearMissMoneyMP;
    public int totalOverspeedMoneyMP => VL_VelorinProperties.Instance._totalOverspeedMoneyMP;
    public int totalOppositeDirectionMP => VL_VelorinProperties.Instance._totalOppositeDirectionMP;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected override void OnCreate() => content?.SetActive(false);

    protected override void OnEnable() => VL_PlayerHandler.OnPlayerDied += PlayerDied;
    protected override void OnDisable() => VL_PlayerHandler.OnPlayerDied -= PlayerDied;

    void PlayerDied(VL_PlayerHandler player) => StartRoutine(DisplayResults(player));

    /// <summary>The results routine started by the player-died event.</summary>
    public IEnumerator DisplayResults(VL_PlayerHandler player)
    {
        yield return new WaitRealSeconds(1f);
        content?.SetActive(true);
        Set(cause, RunTexts.Cause(player));

        Set(totalScore, MathF.Floor(player.score).ToString("F0", Inv));
        Set(totalDistance, player.distance.ToString("F2", Inv));
        Set(totalNearMiss, ((float)player.nearMisses).ToString("F0", Inv));
        Set(totalOverspeed, player.highSpeedTotal.ToString("F1", Inv));
        Set(totalOppositeDirection, player.opposideDirectionTotal.ToString("F1", Inv));
        Set(totalDistanceMoney, MathF.Floor(player.distance * totalDistanceMoneyMP).ToString("F0", Inv));
        Set(totalNearMissMoney, ((float)(player.nearMisses * totalNearMissMoneyMP)).ToString("F0", Inv));
        Set(totalOverspeedMoney, MathF.Floor(player.highSpeedTotal * totalOverspeedMoneyMP).ToString("F0", Inv));
        Set(totalOppositeDirectionMoney, MathF.Floor(player.opposideDirectionTotal * totalOppositeDirectionMP).ToString("F0", Inv));
        Set(totalMoney, ((float)moneySon).ToString("F0", Inv));

        SceneObject.GetComponentInChildren<MZ_ExpSystem>()?.RefreshExp();

        SceneObject.BroadcastMessage("Animate");
        SceneObject.BroadcastMessage("GetNumber");

        Set(totalToken, player.tokenForGame.ToString(Inv));
    }

    static void Set(Text? text, string value) { if (text != null) text.Content = value; }
}
