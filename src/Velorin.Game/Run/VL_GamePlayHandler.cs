/*
 * Runs one driving scene from load to results. OnCreate reads the stored setup and fixes the mode
 * and finish line, OnStart spawns the car, and a timed routine then hands over control. While
 * driving, OnUpdate fades the sound in, moves the bomb mode's finish line on request and feeds the
 * coins to the results panel. The player's death event starts the game-over routine, which hides
 * the driving canvas, raises the pause event, picks the result text and stores the play count.
 * Pausing only flips a flag and raises events; this class itself sets the time scale to nothing
 * but 1.
 */
using System.Collections;
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Run;

/// <summary>
/// The run controller of a driving scene: turns the stored run setup into a run (mode, finish line, music, the
/// player car and its 4-second start wait), owns the pause state and runs the game-over sequence (mission
/// result text, play counter; the reward and the ladder step are written by the player car at the end). Main thread.
/// </summary>
public class VL_GamePlayHandler : Behaviour
{
    /// <summary>Seconds of game time the car is held before the run starts.</summary>
    public const float StartWaitSeconds = 4f;
    /// <summary>Height of the finish-line trigger's centre when it is placed by code.</summary>
    public const float FinishHeight = 5.5f;

    /// <summary>
    /// The won and lost texts appear only when the stored EkCoin value is nonzero; otherwise time
    /// attack and bomb runs both show ScoreText.
    /// </summary>
    public const string TimeAttackWonText = "你赢了  得分";
    public const string TimeAttackLostText = "你输了  得分";
    public const string BombWonText = "你赢得比赛";
    public const string BombLostText = "你输了比赛";
    public const string ScoreText = "你的分数";

    // One per engine.
    static VL_GamePlayHandler? s_instance { get => EngineSlot<VL_GamePlayHandler>.Value; set => EngineSlot<VL_GamePlayHandler>.Value = value; }

    public DayOrNight dayOrNight;
    public Mode mode;
    public SceneObject? gameplayCanvas;
    public SceneObject? gameoverCanvas;
    public Text? gameovertext;
    public Transform? spawnLocation;
    public SceneObject? player;
    public int selectedCarIndex;
    public int selectedModeIndex;
    /// <summary>
    /// Divided by 1.75 to give the spawn velocity along z, so 20 starts the car at about 11.4 units
    /// per second.
    /// </summary>
    public float minimumSpeed = 20f;
    public bool gameStarted;
    /// <summary>
    /// Changed only by Paused(). The game-over routine raises the pause event without touching it,
    /// so it does not tell whether the run has ended.
    /// </summary>
    public bool paused;
    public int totalPlayedCount;
    public AudioSource? gameplaySoundtrack;
    public SceneObject? Finish;
    public bool isOneWay;
    /// <summary>The run setup, read from the store once when the scene is created.</summary>
    [NonCloned] public RunSetup? Setup;

    /// <summary>
    /// Held per engine through GameEngine.Current, so subscribing, unsubscribing and raising all
    /// act on whichever engine is current at that moment.
    /// </summary>
    sealed class PauseEvents { public Action? Paused, Resumed; }
    static PauseEvents Events => GameEngine.Current.Local<PauseEvents>();

    /// <summary>Raised when the current engine's run pauses.</summary>
    public static event Action? OnPaused { add => Events.Paused += value; remove => Events.Paused -= value; }
    /// <summary>Raised when the current engine's run resumes.</summary>
    public static event Action? OnResumed { add => Events.Resumed += value; remove => Events.Resumed -= value; }

    /// <summary>
    /// The delegates are created once and kept, so OnDisable removes the same objects that OnEnable
    /// added and switching the component on again allocates none.
    /// </summary>
    [NonCloned] Action<VL_PlayerHandler>? _onSpawned, _onDied;
    [NonCloned] Action<VL_PlayerHandler, int, VL_DynamicScoreDisplayer.Side>? _onNearMiss;
    [NonCloned] Action<Scene>? _onSceneLoaded;
    [NonCloned] VL_RunDashboard? _dashboard;
    [NonCloned] VL_GameOverPanel? _panel;
    [NonCloned] VL_PlayerHandler? _playerRun;
    [NonCloned] bool _subscribedScene;

    /// <summary>The scene's controller; none in the showroom.</summary>
    public static VL_GamePlayHandler? Instance
    {
        get
        {
            // A destroyed controller still sits in the slot as a non-null reference, hence the
            // second test; it is then dropped and the scene searched again.
            if (s_instance != null && !s_instance.IsDestroyed) return s_instance;
            s_instance = null;
            // Checked before the search, so in the main menu scene each call returns null without
            // scanning the objects.
            if (Scenes.MainMenuScene.IsActive) return null;
            s_instance = SceneObject.FindAnyOfType<VL_GamePlayHandler>();
            return s_instance;
        }
    }

    /// <summary>The player run of the spawned car, or null before the spawn.</summary>
    public VL_PlayerHandler? PlayerRun => _playerRun != null && !_playerRun.IsDestroyed ? _playerRun : null;

    protected static void RaisePaused() => Events.Paused?.Invoke();
    protected static void RaiseResumed() => Events.Resumed?.Invoke();

    // ---------------- creation ----------------

    protected override void OnCreate()
    {
        // Time scale and listener state outlive a scene, so a run entered from a paused one must
        // reset them. Volume starts at 0 because OnUpdate fades it in.
        Time.TimeScale = 1f;
        AudioListener.Volume = 0f;
        AudioListener.Pause = false;

        var props = VL_VelorinProperties.Instance;
        if (props.gameplayClips.Length > 0)
        {
            var clipName = props.gameplayClips[RunRandom.Range(0, props.gameplayClips.Length)];
            var src = AudioSource.Create(SceneObject, "GamePlay Soundtrack", 0f, 0f, 0.35f, VL_VelorinProperties.Clip(clipName),
                loop: true, playNow: false, destroyWhenFinished: false);
            // Exempts the music from the listener's pause and volume, so it is heard at once
            // during the fade-in from 0 and plays on while the listener is paused.
            src.IgnoreListenerPause = true;
            src.IgnoreListenerVolume = true;
            src.Group = AudioGroup.Music;
            src.Play();
            gameplaySoundtrack = src;
        }

        var setup = Setup = RunSetup.Load();
        selectedCarIndex = setup.Car ?? 0;
        selectedModeIndex = setup.ModeIndex;
        totalPlayedCount = ProfileStore.GetInt(ProfileKeys.TotalPlayedCount, 0);
        isOneWay = !setup.TwoWay;

        switch (selectedModeIndex)
        {
            case 0:
                mode = Mode.OneWay;
                DestroyFinish();
                break;
            case 1:
                mode = Mode.TwoWay;
                DestroyFinish();
                break;
            case 2:
                mode = Mode.TimeAttack;
                // With a combo limit the run has no line to cross. Otherwise the line is measured
                // from the spawn point: a spawn at z 50 and a distance of 3000 put it at z 3050.
                if (setup.ComboLimit != 0) DestroyFinish();
                // The distance the player is told is the road from where the car starts to the line.
                else MoveFinish((spawnLocation != null ? spawnLocation.Position.Z : 0f) + setup.FinishDistance);
                break;
            case 3:
                // The finish line stays where the scene has it until OnUpdate sees polisFinish on
                // the player run and moves it ahead of the car.
                mode = Mode.Bomb;
                break;
            default:
                Log.Warning($"Stored mode {selectedModeIndex} is not a run mode; the scene's mode {mode} is kept.");
                break;
        }
    }

    void DestroyFinish()
    {
        if (Finish != null && !Finish.IsDestroyed) Destroy(Finish);
    }

    void MoveFinish(float z)
    {
        if (Finish == null || Finish.IsDestroyed) return;
        Finish.Transform.Position = new Vector3(0f, FinishHeight, z);
    }

    /// <summary>Whether the finish line is still in the scene (destruction is applied at the end of the frame).</summary>
    public bool HasFinish => Finish != null && !Finish.IsDestroyed;

    protected override void OnEnable()
    {
        _onSpawned ??= VL_PlayerHandler_OnPlayerSpawned;
        _onNearMiss ??= VL_PlayerHandler_OnNearMiss;
        _onDied ??= VL_PlayerHandler_OnPlayerDied;
        _onSceneLoaded ??= OnSceneLoaded;
        VL_PlayerHandler.OnPlayerSpawned += _onSpawned;
        VL_PlayerHandler.OnNearMiss += _onNearMiss;
        VL_PlayerHandler.OnPlayerDied += _onDied;
        SceneManager.SceneLoaded += _onSceneLoaded;
        _subscribedScene = true;
    }

    protected override void OnDisable()
    {
        VL_PlayerHandler.OnPlayerSpawned -= _onSpawned;
        VL_PlayerHandler.OnNearMiss -= _onNearMiss;
        VL_PlayerHandler.OnPlayerDied -= _onDied;
        // SceneLoaded is reached through the current engine, which may already be gone when the
        // component is disabled during shutdown; the flag prevents removing a handler that was not
        // added.
        if (_subscribedScene && GameEngine.HasCurrent) SceneManager.SceneLoaded -= _onSceneLoaded;
        _subscribedScene = false;
    }

    protected override void OnStart()
    {
        if (gameplayCanvas != null)
        {
            gameplayCanvas.SetActive(true);
            var canvas = CanvasOf(gameplayCanvas);
            if (canvas != null) canvas.Enabled = true;
            _dashboard = gameplayCanvas.GetComponentInChildren<VL_RunDashboard>(true);
        }
        if (gameoverCanvas != null) _panel = gameoverCanvas.GetComponentInChildren<VL_GameOverPanel>(true);
        // Comes after the dashboard and panel lookups and before the wait routine, which needs the
        // player field set here. A failed spawn leaves it unassigned, yet the wait still runs.
        SpawnCar();
        StartRoutine(WaitForGameStart());
    }

    static Canvas? CanvasOf(SceneObject obj) => obj.GetComponent<Canvas>() ?? obj.GetComponentInChildren<Canvas>(true);

    /// <summary>Makes the selected catalogue car at the spawn point, moving forward at the start speed.</summary>
    public void SpawnCar()
    {
        var cars = VL_PlayerCars.Instance.cars;
        // The unsigned cast covers both ends with one comparison: a stored index of -1 becomes
        // 4294967295 and fails just like an index past the last car.
        if ((uint)selectedCarIndex >= (uint)cars.Length)
        {
            Log.Error($"Car {selectedCarIndex} is not in the car catalogue ({cars.Length} cars); no car is spawned.");
            return;
        }
        var template = cars[selectedCarIndex].PlayerCarTemplate;
        if (template == null)
        {
            Log.Error($"The template {cars[selectedCarIndex].playerCar} of car {selectedCarIndex} is not registered; no car is spawned.");
            return;
        }
        Vector3 at = spawnLocation != null ? spawnLocation.Position : Vector3.Zero;
        var car = Instantiate(template, at, Quaternion.Identity);
        player = car;
        car.Transform.Position = at;
        car.Transform.Rotation = Quaternion.Identity;
        // Cached for PlayerRun, which the per-frame coin copy and the win checks at game over rely
        // on.
        _playerRun = car.GetComponentInChildren<VL_PlayerHandler>();
        var body = car.GetComponent<Rigidbody>() ?? car.GetComponentInChildren<Rigidbody>();
        if (body != null) body.Velocity = new Vector3(0f, 0f, minimumSpeed / 1.75f);
        if (dayOrNight is DayOrNight.Night or DayOrNight.Rainy)
        {
            var controller = car.GetComponentInChildren<VehicleController>();
            if (controller != null) controller.LowBeamHeadlightsOn = true;
        }
    }

    /// <summary>
    /// Started both from OnStart and from the spawn event. The car is looked up only after the
    /// wait, so one destroyed meanwhile is skipped; gameStarted becomes true even without a car.
    /// </summary>
    IEnumerator WaitForGameStart()
    {
        yield return new WaitSeconds(StartWaitSeconds);
        var controller = player != null && !player.IsDestroyed ? player.GetComponentInChildren<VehicleController>() : null;
        if (controller != null) controller.CanControl = true;
        gameStarted = true;
    }

    // ---------------- every frame ----------------

    protected override void OnUpdate()
    {
        float volume = AudioListener.Volume;
        // Rises by 1 per second of game time once the level is half a second old, so full volume
        // comes about 1.5 seconds after loading. A pause holds it where it is.
        if (volume < 1f && !paused && Time.SinceLevelLoad > 0.5f)
            AudioListener.Volume = Mathf.MoveTowards(volume, 1f, Time.DeltaTime);

        if (mode == Mode.Bomb)
        {
            var run = _dashboard?.handler ?? PlayerRun;
            // polisFinish acts as a request to place the line. With the car at z 1200 and a
            // distance of 2000 it goes to z 3200.
            if (run != null && run.polisFinish)
            {
                int distance = Setup?.FinishDistance ?? 0;
                if (distance != 0)
                {
                    MoveFinish(run.Transform.Position.Z + distance);
                    // Cleared so the line is placed once per request; left set, it would be moved
                    // every frame and keep its distance ahead of the car. A distance of 0 moves
                    // nothing and leaves the request pending.
                    run.polisFinish = false;
                }
            }
        }

        var playerRun = PlayerRun;
        // A zero is not copied, so the panel keeps its last nonzero amount. The panel reads this
        // value when it fills in the results, one real second after the death.
        if (playerRun != null && playerRun.money != 0 && _panel != null) _panel.moneySon = playerRun.money;
    }

    // ---------------- player events ----------------

    void VL_PlayerHandler_OnPlayerSpawned(VL_PlayerHandler spawned)
    {
        // Takes control away again for each spawned car and restarts the wait, so gameStarted is
        // false until a wait routine finishes.
        gameStarted = false;
        if (spawned.carController != null) spawned.carController.CanControl = false;
        if (IsActiveAndEnabled) StartRoutine(WaitForGameStart());
    }

    void VL_PlayerHandler_OnNearMiss(VL_PlayerHandler p, int score, VL_DynamicScoreDisplayer.Side side) { }

    void VL_PlayerHandler_OnPlayerDied(VL_PlayerHandler p)
    {
        if (IsActiveAndEnabled) StartRoutine(OnGameOver(1f));
    }

    IEnumerator OnGameOver(float delayTime)
    {
        if (gameplayCanvas != null)
        {
            // Only the Canvas component is switched off; the object stays active, so the drawing
            // stops without deactivating the components under it.
            var canvas = CanvasOf(gameplayCanvas);
            if (canvas != null) canvas.Enabled = false;
        }
        // Counts real time, so the delay passes even if the time scale has been lowered.
        yield return new WaitRealSeconds(delayTime);
        RaisePaused();

        var run = PlayerRun;
        bool mission = ProfileStore.GetInt(ProfileKeys.EkCoin, 0) != 0;
        if (mode == Mode.TimeAttack)
        {
            // Time left decides the result, so reaching exactly 0 is a loss, and so is a missing
            // or destroyed player run. Bomb mode judges bombHealth the same way. The one-way and
            // two-way modes leave the scene's text unchanged.
            bool won = run != null && run.timeLeft > 0f;
            SetGameOverText(!mission ? ScoreText : won ? TimeAttackWonText : TimeAttackLostText);
        }
        else if (mode == Mode.Bomb)
        {
            bool won = run != null && run.bombHealth > 0f;
            SetGameOverText(!mission ? ScoreText : won ? BombWonText : BombLostText);
        }

        // Adds to the count read in OnCreate and writes it back at once, so a run left before this
        // point is not counted.
        totalPlayedCount++;
        ProfileStore.SetInt(ProfileKeys.TotalPlayedCount, totalPlayedCount);
    }

    void SetGameOverText(string text)
    {
        if (gameovertext != null) gameovertext.Content = text;
    }

    /// <summary>
    /// Undoes a pause still in force when a scene is loaded, for instance through RestartGame or
    /// MainMenu, so the new scene does not start frozen or silent.
    /// </summary>
    void OnSceneLoaded(Scene scene)
    {
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
    }

    // ---------------- pause and exits ----------------

    /// <summary>Toggles the pause flag and raises <see cref="OnResumed"/> when it was paused, else <see cref="OnPaused"/>.</summary>
    public void Paused()
    {
        // The flag is flipped before the event goes out, so subscribers that read paused already
        // see the new state.
        bool was = paused;
        paused = !paused;
        if (was) RaiseResumed(); else RaisePaused();
    }

    /// <summary>Loads this driving scene again.</summary>
    public void RestartGame() => SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);

    /// <summary>Back to the showroom (scene 0).</summary>
    public void MainMenu() => SceneManager.LoadScene(0);

    /// <summary>
    /// Clears the slot only if it still holds this object, since another controller may have taken
    /// it by the time this one is destroyed.
    /// </summary>
    protected override void OnDestroy() { if (s_instance == this) s_instance = null; }
}
