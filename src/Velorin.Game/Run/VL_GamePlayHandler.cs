using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>Run mode; the value is the stored "SelectedModeIndex".</summary>
public enum Mode { OneWay = 0, TwoWay = 1, TimeAttack = 2, Bomb = 3 }

/// <summary>Weather of a driving scene.</summary>
public enum DayOrNight { Day = 0, Night = 1, Rainy = 2, Snowy = 3 }

/// <summary>The run controller of a driving scene. (Skeleton: the run logic is filled in by its owner.)</summary>
public class VL_GamePlayHandler : Behaviour
{
    static VL_GamePlayHandler? s_instance;

    public DayOrNight dayOrNight;
    public Mode mode;
    public SceneObject? gameplayCanvas;
    public SceneObject? gameoverCanvas;
    public Velorin.Platform.UI.Text? gameovertext;
    public Transform? spawnLocation;
    public SceneObject? player;
    public int selectedCarIndex;
    public int selectedModeIndex;
    public float minimumSpeed = 20f;
    public bool gameStarted;
    public bool paused;
    public int totalPlayedCount;
    public Velorin.Platform.Audio.AudioSource? gameplaySoundtrack;
    public SceneObject? Finish;
    public bool isOneWay;

    public static event Action? OnPaused;
    public static event Action? OnResumed;

    /// <summary>The scene's controller; none in the showroom.</summary>
    public static VL_GamePlayHandler? Instance
    {
        get
        {
            if (s_instance != null && !s_instance.IsDestroyed) return s_instance;
            s_instance = null;
            if (SceneManager.ActiveScene.Name == "MainMenu") return null;
            s_instance = SceneObject.FindAnyOfType<VL_GamePlayHandler>();
            return s_instance;
        }
    }

    protected static void RaisePaused() => OnPaused?.Invoke();
    protected static void RaiseResumed() => OnResumed?.Invoke();

    protected override void OnDestroy() { if (s_instance == this) s_instance = null; }
}
