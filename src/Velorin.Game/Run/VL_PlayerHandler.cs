using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>Scoring of the player's run. (Skeleton: filled in by its owner.)</summary>
public class VL_PlayerHandler : Behaviour
{
    public Velorin.Platform.Vehicle.VehicleController? carController;
    public VL_RoadPooling? roadPooling;
    public Velorin.Platform.Physics.Rigidbody? rigid;
    public bool gameOver;
    public float score;
    public float timeLeft = 100f;
    public int combo;
    public int maxCombo;
    public float speed;
    public float distance;
    public float highSpeedCurrent;
    public float highSpeedTotal;
    public float opposideDirectionCurrent;
    public float opposideDirectionTotal;
    public Vector3 previousPosition;
    public string? currentTrafficCarNameLeft;
    public string? currentTrafficCarNameRight;
    public int nearMisses;
    public float comboTime;
    public bool bombTriggered;
    public float bombHealth = 100f;
    public bool polisFinish;
    public int money;
    public int tokenForGame;
    public bool finish;
    public bool q;

    public static event Action<VL_PlayerHandler>? OnPlayerSpawned;
    public static event Action<VL_PlayerHandler, int, VL_DynamicScoreDisplayer.Side>? OnNearMiss;
    public static event Action<VL_PlayerHandler>? OnPlayerDied;

    protected static void RaiseSpawned(VL_PlayerHandler p) => OnPlayerSpawned?.Invoke(p);
    protected static void RaiseNearMiss(VL_PlayerHandler p, int score, VL_DynamicScoreDisplayer.Side side) => OnNearMiss?.Invoke(p, score, side);
    protected static void RaiseDied(VL_PlayerHandler p) => OnPlayerDied?.Invoke(p);
}
