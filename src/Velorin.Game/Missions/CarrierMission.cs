namespace Velorin.Game.Missions;

/// <summary>One mission of the ladder as authored in "VL_Assets/Missions".</summary>
public sealed class CarrierMission
{
    /// <summary>The kind: <see cref="CarrierMissions.TimeRace"/>, <see cref="CarrierMissions.EscapeRace"/> or <see cref="CarrierMissions.ScoreRace"/>.</summary>
    public string missionTitle = "";
    /// <summary>Short name shown with the number.</summary>
    public string name = "";
    /// <summary>The target in one line.</summary>
    public string description = "";
    /// <summary>Time race: metres to the finish line.</summary>
    public int timeAttackDistance;
    /// <summary>Time race: seconds on the clock.</summary>
    public float timeAttackTime;
    /// <summary>Escape race: metres to the finish line, counted from where the bomb arms.</summary>
    public int escapeDistance;
    /// <summary>Escape race: km/h to stay above.</summary>
    public float escapeMinSpeed;
    /// <summary>Score race: near misses in one chain.</summary>
    public int comboPiece;
    /// <summary>Score race: seconds on the clock.</summary>
    public float comboTime;
    /// <summary>True: traffic in one direction only.</summary>
    public bool isOneWay;
    /// <summary>Coins for the first win.</summary>
    public int coin;
}
