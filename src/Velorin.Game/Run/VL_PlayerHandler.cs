using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Shell;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Services;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Run;

/// <summary>
/// The player car's run: speed and distance score, near misses and their combo, high-speed and oncoming-lane
/// time, the time-attack clock, the bomb, stray-car recovery, the run's endings and the payout of coins,
/// experience and wheel tokens. Scoring runs every frame, near-miss feelers every physics step; neither
/// allocates while driving. Main thread.
/// </summary>
public class VL_PlayerHandler : Behaviour
{
    /// <summary>Achievement for 50 near misses over all runs.</summary>
    public const string NearMissAchievement = "velorin.near_miss_50";
    /// <summary>Achievement for 10 km of total distance.</summary>
    public const string DistanceAchievement = "velorin.distance_10km";
    public const float FeelerLength = 2f;
    public const float HighBeamRange = 40f;
    public const float ComboTimeout = 2f;

    public VehicleController? carController;
    public VL_RoadPooling? roadPooling;
    public Rigidbody? rigid;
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
    /// <summary>The mission reward paid on top of the run's own coins (0 when the run was no won mission).</summary>
    public int missionReward;
    public bool finish;
    public bool q;
    /// <summary>What ended the run first; <see cref="RunEnd.None"/> while it goes on.</summary>
    public RunEnd endedBy;

    sealed class RunEvents
    {
        public Action<VL_PlayerHandler>? Spawned, Died;
        public Action<VL_PlayerHandler, int, VL_DynamicScoreDisplayer.Side>? NearMiss;
        public Action<VL_PlayerHandler, Vector3, float>? Impact;
    }
    // The current engine's listeners.
    static RunEvents Events => GameEngine.Current.Local<RunEvents>();

    /// <summary>A hard hit on a traffic car (at or above the crash threshold): the player, the contact point and the impact speed (m/s).</summary>
    public static event Action<VL_PlayerHandler, Vector3, float>? OnImpact { add => Events.Impact += value; remove => Events.Impact -= value; }

    /// <summary>Template name of the traffic car the run ended on ("Traffic_Lorry_Red"), or null.</summary>
    public string? crashedInto;

    public static event Action<VL_PlayerHandler>? OnPlayerSpawned { add => Events.Spawned += value; remove => Events.Spawned -= value; }
    public static event Action<VL_PlayerHandler, int, VL_DynamicScoreDisplayer.Side>? OnNearMiss { add => Events.NearMiss += value; remove => Events.NearMiss -= value; }
    public static event Action<VL_PlayerHandler>? OnPlayerDied { add => Events.Died += value; remove => Events.Died -= value; }

    protected static void RaiseSpawned(VL_PlayerHandler p) => Events.Spawned?.Invoke(p);
    protected static void RaiseNearMiss(VL_PlayerHandler p, int score, VL_DynamicScoreDisplayer.Side side) => Events.NearMiss?.Invoke(p, score, side);
    protected static void RaiseDied(VL_PlayerHandler p) => Events.Died?.Invoke(p);

    static readonly Action<bool> AchievementDone = ok => Log.Info(ok ? "Helal kanka çark çevirdin." : "kanka hata çıktı ya.");

    [NonCloned] VL_GamePlayHandler? _run;
    [NonCloned] RunSetup _setup = RunSetup.ForMode(0);
    [NonCloned] VL_VelorinProperties? _props;
    [NonCloned] bool _inactive;

    VL_VelorinProperties Props => _props ??= VL_VelorinProperties.Instance;

    /// <summary>The run controller's start flag; false when the scene has no controller.</summary>
    public bool gameStarted => Run?.gameStarted ?? false;
    public int minimumSpeedForGainScore => Props._minimumSpeedForGainScore;
    public int minimumSpeedForHighSpeed => Props._minimumSpeedForHighSpeed;

    /// <summary>The run mode, or -1 without a run controller.</summary>
    Mode CurrentMode => Run?.mode ?? (Mode)(-1);

    VL_GamePlayHandler? Run
    {
        get
        {
            if (_run != null && !_run.IsDestroyed) return _run;
            return _run = VL_GamePlayHandler.Instance;
        }
    }

    /// <summary>The car body's transform (the component may sit below it).</summary>
    Transform Car => rigid != null ? rigid.Transform : Transform;

    // ---------------- life ----------------

    protected override void OnCreate()
    {
        if (SceneObject.FindAnyOfType<VL_RunDashboard>(true) == null)
        {
            _inactive = true;
            Enabled = false;
            return;
        }
        carController = GetComponentInParent<VehicleController>();
        roadPooling = SceneObject.FindAnyOfType<VL_RoadPooling>(true);
        rigid = GetComponentInParent<Rigidbody>();
        _props = VL_VelorinProperties.Instance;
        _run = VL_GamePlayHandler.Instance;
        // The run setup is read once: the run controller's when there is one, else the store's.
        _setup = _run?.Setup ?? RunSetup.Load();
        timeLeft = _setup.Clock;
    }

    protected override void OnEnable()
    {
        if (_inactive) { Enabled = false; return; }
        RaiseSpawned(this);
        if (carController != null && !carController.EngineRunning) carController.StartEngine();
        FloatingOrigin.Shifted += OriginMoved;
    }

    protected override void OnDisable() => FloatingOrigin.Shifted -= OriginMoved;

    // The world moved back under the car: the last position moves with it, so no distance is gained or lost.
    void OriginMoved(Vector3 delta) => previousPosition += delta;

    // ---------------- every frame ----------------

    protected override void OnUpdate()
    {
        if (gameOver) return;
        // The car rolls in during the start wait: the speedometer shows that speed too, not 0.
        speed = carController != null ? carController.Speed : (rigid != null ? rigid.Velocity.Length() * 3.6f : 0f);
        if (!gameStarted) return;
        var props = Props;
        float dt = Time.DeltaTime;
        var car = Car;
        Vector3 pos = car.Position;

        distance += Vector3.Distance(previousPosition, pos) / 1000f;
        previousPosition = pos;

        if (speed >= props._minimumSpeedForGainScore) score += speed * (dt * 0.05f);

        if (speed < props._minimumSpeedForHighSpeed) highSpeedCurrent = 0f;
        else { highSpeedCurrent += dt; highSpeedTotal += dt; }

        if (speed >= props._minimumSpeedForHighSpeed * 0.5f && pos.X <= 0f && _setup.TwoWay)
        {
            opposideDirectionCurrent += dt;
            opposideDirectionTotal += dt;
        }
        else opposideDirectionCurrent = 0f;

        var mode = CurrentMode;
        if (mode == Mode.TimeAttack)
        {
            timeLeft -= dt;
            if (timeLeft < 0f)
            {
                timeLeft = 0f;
                End(RunEnd.Clock);
            }
        }

        comboTime += dt;

        if (mode == Mode.Bomb) UpdateBomb(dt, pos, car.Rotation);

        if (comboTime >= ComboTimeout) combo = 0;

        CheckStatus();
    }

    void UpdateBomb(float dt, Vector3 pos, Quaternion rot)
    {
        float limit = _setup.EscapeSpeedLimit;
        if (speed > limit)
        {
            if (bombTriggered) bombHealth += 5f * dt;
            else
            {
                bombTriggered = true;
                polisFinish = true;
            }
        }
        else if (bombTriggered) bombHealth -= 10f * dt;
        bombHealth = Mathf.Clamp(bombHealth, 0f, 100f);
        if (bombHealth <= 0f)
        {
            var effect = Props.ExplosionEffectTemplate;
            if (effect != null) Instantiate(effect, pos, rot);
            if (rigid != null) rigid.IsKinematic = true;
            End(RunEnd.Bomb);
        }
    }

    /// <summary>Throws a stopped, wandering or airborne car back onto the centre line 10 m further on at 36 km/h.</summary>
    public void CheckStatus()
    {
        if (roadPooling == null || rigid == null || rigid.IsKinematic) return;
        var run = Run;
        if (run != null && !run.gameStarted) return;
        var car = rigid.Transform;
        Vector3 p = car.Position;
        if (speed < 5f || MathF.Abs(p.X) > 10f || MathF.Abs(p.Y) > 10f)
        {
            car.Position = new Vector3(0f, 2f, p.Z + 10f);
            car.Rotation = Quaternion.Identity;
            rigid.AngularVelocity = Vector3.Zero;
            rigid.Velocity = new Vector3(0f, 0f, 10f);
        }
    }

    // ---------------- every physics step ----------------

    protected override void OnFixedUpdate()
    {
        if (gameOver || !gameStarted) return;
        CheckNearMiss();
    }

    /// <summary>The two side feelers and the forward high-beam ray, from the centre of mass, on the traffic layer only.</summary>
    public void CheckNearMiss()
    {
        var props = Props;
        int mask = props.trafficCarsLayer;
        var car = Car;
        Vector3 origin = carController?.CenterOfMass != null ? carController.CenterOfMass.Position
            : rigid != null ? rigid.WorldCenterOfMass : car.Position;
        Vector3 right = car.Right;

        if (Feeler(origin, -right, mask, ref currentTrafficCarNameLeft, VL_DynamicScoreDisplayer.Side.Left)) return;
        if (Feeler(origin, right, mask, ref currentTrafficCarNameRight, VL_DynamicScoreDisplayer.Side.Right)) return;

        if (Physics.Raycast(origin, car.Forward, out var ahead, HighBeamRange, mask, TriggerQuery.Ignore)
            && carController != null && carController.HighBeamHeadlightsOn)
            ahead.SceneObject.GetComponent<ILaneChanger>()?.ChangeLines();
    }

    /// <summary>One side feeler; true when the combo target ended the run (the rest of the step is skipped).</summary>
    bool Feeler(Vector3 origin, Vector3 direction, int mask, ref string? remembered, VL_DynamicScoreDisplayer.Side side)
    {
        if (Physics.Raycast(origin, direction, out var hit, FeelerLength, mask, TriggerQuery.Ignore))
        {
            remembered = hit.SceneObject.Name;
            return false;
        }
        if (remembered != null && speed > Props._minimumSpeedForGainScore) CountNearMiss(side);
        remembered = null;

        int comboLimit = _setup.ComboLimit;
        if (comboLimit != 0 && CurrentMode == Mode.TimeAttack && combo == comboLimit && !finish)
        {
            finish = true;
            End(RunEnd.Combo);
            return true;
        }
        return false;
    }

    /// <summary>Bonus points of a near miss at combo length <paramref name="combo"/>.</summary>
    public static float NearMissBonus(int combo) => Mathf.Clamp(combo / 1.5f, 1f, 20f) * 100f;

    void CountNearMiss(VL_DynamicScoreDisplayer.Side side)
    {
        nearMisses++;
        combo++;
        comboTime = 0f;
        if (maxCombo <= combo) maxCombo = combo;
        float bonus = NearMissBonus(combo);
        score += bonus;
        RaiseNearMiss(this, (int)bonus, side);
        int total = ProfileStore.GetInt(ProfileKeys.TotalCombo, 0) + 1;
        ProfileStore.SetInt(ProfileKeys.TotalCombo, total);
        // Reported once, when the 50th near miss is reached (and again only while it has not been taken).
        if (total >= 50 && !AchievementService.IsComplete(NearMissAchievement)) comboSuccess();
    }

    // ---------------- contacts ----------------

    protected override void OnContactEnter(Collision collision)
    {
        // A car that runs into the stopped player after the end does not end the run a second time.
        if (gameOver) return;
        combo = 0;
        var props = Props;
        float impact = collision.RelativeVelocity.Length();
        // The pad rumbles with the knock (when vibration is on and the pad has motors).
        if (impact > 2f) VehicleInput.Rumble(Math.Clamp(impact / 25f, 0.25f, 1f), impact >= props._minimumCollisionForGameOver ? 0.6f : 0.25f);
        if (impact < props._minimumCollisionForGameOver) return;
        if ((1 << collision.Collider.SceneObject.Layer) != props.trafficCarsLayer) return;
        Events.Impact?.Invoke(this, collision.Point, impact);
        var mode = CurrentMode;
        if (mode == Mode.Bomb)
        {
            bombHealth -= impact * 0.5f;
            return;
        }
        if (mode == Mode.TimeAttack && !finish) timeLeft = 0f;
        crashedInto = collision.Collider.SceneObject.Transform.Root.Name;
        if (rigid != null) rigid.IsKinematic = true;
        End(RunEnd.Crash);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var mode = CurrentMode;
        if (mode != Mode.TimeAttack && mode != Mode.Bomb) return;
        // A run already over (the clock ran out, a crash) does not end again at the line it coasts into.
        if (IsFinishLine(other) && !finish && !gameOver)
        {
            finish = true;
            End(RunEnd.Finish);
        }
    }

    /// <summary>The run controller's finish line (named "Finish" in every scene); by that name when no controller holds one.</summary>
    bool IsFinishLine(Collider other) =>
        _run?.Finish is { IsDestroyed: false } line ? ReferenceEquals(other.SceneObject, line) : other.SceneObject.Name == "Finish";

    // ---------------- the end ----------------

    void End(RunEnd reason)
    {
        if (endedBy == RunEnd.None) endedBy = reason;
        OnGameOver();
    }

    /// <summary>Ends the run: raises the died event (every call), stops the car and pays out once.</summary>
    public void OnGameOver()
    {
        RaiseDied(this);
        gameOver = true;
        if (carController != null)
        {
            carController.CanControl = false;
            carController.KillEngine();
        }
        if (q) return;
        q = true;

        var props = Props;
        int baseCoins = BaseCoins(distance, nearMisses, highSpeedTotal, opposideDirectionTotal, props);
        int ekCoin = ProfileStore.GetInt(ProfileKeys.EkCoin, 0);
        var mode = CurrentMode;
        bool missionWon = ekCoin != 0 && ((mode == Mode.TimeAttack && timeLeft > 0f) || (mode == Mode.Bomb && bombHealth > 0f));
        if (missionWon)
        {
            money = Wallet.SaturatingAdd(Math.Max(0, ekCoin), baseCoins);
            missionReward = money - baseCoins;
            ProfileStore.SetInt(ProfileKeys.EkCoin, ekCoin / 8);
            // The reward and the ladder step land in this frame's one store write, so a reward is never paid twice.
            // A reward below 8 leaves nothing to mark the run as a mission, and the ladder stays, as the results say.
            if (ekCoin / 8 != 0) CarrierMissions.StepLadderAfterWin();
        }
        else money = baseCoins;
        tokenForGame = TokensFor(distance);

        Wallet.EarnCoins(money, "the run");
        ProfileStore.SetInt(ProfileKeys.Exp, Wallet.SaturatingAdd(ProfileStore.GetInt(ProfileKeys.Exp, 0), money));
        Wallet.EarnTokens(tokenForGame, "the run's distance");
        KeepBestScore(mode, score);
        float totalDistance = ProfileStore.GetFloat(ProfileKeys.TotalDistance, 0f) + distance;
        ProfileStore.SetFloat(ProfileKeys.TotalDistance, totalDistance);
        if (ProfileStore.GetFloat(ProfileKeys.TotalDistance, 0f) >= 10f && !AchievementService.IsComplete(DistanceAchievement)) distanceSuccess();
    }

    /// <summary>The profile entry of the best score of <paramref name="mode"/>, shown on its card in the showroom.</summary>
    public static string BestScoreKey(Mode mode) => mode switch
    {
        Mode.TwoWay => ProfileKeys.BestScoreTwoWay,
        Mode.TimeAttack => ProfileKeys.BestScoreTimeAttack,
        Mode.Bomb => ProfileKeys.BestScoreBomb,
        _ => ProfileKeys.BestScoreOneWay,
    };

    /// <summary>Stores the run's score, as the results show it, when it beats the mode's best.</summary>
    static void KeepBestScore(Mode mode, float runScore)
    {
        if (mode is < Mode.OneWay or > Mode.Bomb || float.IsNaN(runScore) || runScore < 1f) return;
        int shown = runScore >= int.MaxValue ? int.MaxValue : (int)MathF.Floor(runScore);
        string key = BestScoreKey(mode);
        if (shown > ProfileStore.GetInt(key, 0)) ProfileStore.SetInt(key, shown);
    }

    /// <summary>
    /// Coins of a run before any mission reward, summed as 32-bit floats and truncated. A term that comes out negative
    /// or not a number (a bad multiplier in content) pays nothing, and the sum is held at <see cref="int.MaxValue"/>.
    /// </summary>
    public static int BaseCoins(float distanceKm, int nearMissCount, float highSpeedSeconds, float oppositeSeconds, VL_VelorinProperties props)
    {
        float b = Term(MathF.Floor(distanceKm * props._totalDistanceMoneyMP))
                  + Term((float)((long)nearMissCount * props._totalNearMissMoneyMP))
                  + Term(MathF.Floor(highSpeedSeconds * props._totalOverspeedMoneyMP))
                  + Term(MathF.Floor(oppositeSeconds * props._totalOppositeDirectionMP));
        return b >= int.MaxValue ? int.MaxValue : (int)b;
    }

    static float Term(float v) => float.IsNaN(v) || v < 0f ? 0f : v;

    /// <summary>Wheel tokens for a run of <paramref name="distanceKm"/> kilometres.</summary>
    public static int TokensFor(float distanceKm) =>
        distanceKm > 10f ? 4 : distanceKm > 7f ? 3 : distanceKm > 4.5f ? 2 : distanceKm > 2f ? 1 : 0;

    void comboSuccess() => Achievements.Report(NearMissAchievement, 100f, AchievementDone);
    void distanceSuccess() => Achievements.Report(DistanceAchievement, 100f, AchievementDone);
}
