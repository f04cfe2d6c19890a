using System.Collections;
using System.Numerics;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Run;

/// <summary>
/// The driving HUD: binds to the local player run when it spawns, slides the combo, high-speed and oncoming badges in
/// and out every frame, shows the time-attack panel, the police chase indicator and the rev needle, and rewrites its
/// numbers 25 times a second of game time (they stand still while the game is paused). Main thread.
/// </summary>
public class VL_RunDashboard : Behaviour
{
    public VL_PlayerHandler? handler;
    public Text? score, timeLeft, combo, speed, distance, highSpeed, oppositeDirection;
    /// <summary>Rev-counter needle.</summary>
    public Image? devir;
    /// <summary>Police car of the escape mode; carries the siren source.</summary>
    public Image? polis;
    /// <summary>Police distance badge; its first child holds a text.</summary>
    public Image? polisIcon;
    public Slider? bombSlider;
    public Image? comboMImage, highSpeedImage, oppositeDirectionImage;
    public Vector2 comboDefPos, highSpeedDefPos, oppositeDirectionDefPos;
    public Image? timeAttackImage;
    /// <summary>The run controller whose mode is shown; the scene's controller when not set.</summary>
    public VL_GamePlayHandler? runController;

    /// <summary>
    /// Decides whether a spawned player is driven on this device; null means every spawn binds (no online room).
    /// The online car sync sets it for a two-player race.
    /// </summary>
    public static Func<VL_PlayerHandler, bool>? IsLocalPlayer { get => EngineValue<VL_RunDashboard, Func<VL_PlayerHandler, bool>>.Value; set => EngineValue<VL_RunDashboard, Func<VL_PlayerHandler, bool>>.Value = value; }

    const float DisplayInterval = 0.04f;
    static readonly Vector2 ComboHidden = new(500f, 0f), BadgeHidden = new(1500f, 0f);
    [NonCloned] Routine? _display;
    [NonCloned] WaitSeconds? _tick;
    [NonCloned] Text? _polisText;
    [NonCloned] AudioSource? _siren;

    protected override void OnCreate()
    {
        HudText.Warm();
        comboMImage = HolderOf(combo) ?? comboMImage;
        highSpeedImage = HolderOf(highSpeed) ?? highSpeedImage;
        oppositeDirectionImage = HolderOf(oppositeDirection) ?? oppositeDirectionImage;
        timeAttackImage = HolderOf(timeLeft) ?? timeAttackImage;
        if (comboMImage != null) comboDefPos = comboMImage.RectTransform.AnchoredPosition;
        if (highSpeedImage != null) highSpeedDefPos = highSpeedImage.RectTransform.AnchoredPosition;
        if (oppositeDirectionImage != null) oppositeDirectionDefPos = oppositeDirectionImage.RectTransform.AnchoredPosition;
        // The badges wait off screen until they have something to show (a run paused at once never slides them away).
        Slide(comboMImage, comboDefPos - ComboHidden, 1f);
        Slide(highSpeedImage, highSpeedDefPos + BadgeHidden, 1f);
        Slide(oppositeDirectionImage, oppositeDirectionDefPos - BadgeHidden, 1f);
        if (polisIcon != null && polisIcon.Transform.ChildCount > 0)
            _polisText = polisIcon.Transform.GetChild(0).SceneObject.GetComponent<Text>();
        if (polis != null) _siren = polis.SceneObject.GetComponentInChildren<AudioSource>(true);
    }

    // The image on the text's own object or the nearest one above it.
    static Image? HolderOf(Text? text)
    {
        if (text == null) return null;
        for (var t = text.Transform.Parent; t != null; t = t.Parent)
        {
            var img = t.SceneObject.GetComponent<Image>();
            if (img != null) return img;
        }
        return null;
    }

    protected override void OnEnable()
    {
        VL_PlayerHandler.OnPlayerSpawned += PlayerSpawned;
        StopRoutine(_display);
        _display = StartRoutine(Display());
    }

    protected override void OnDisable()
    {
        VL_PlayerHandler.OnPlayerSpawned -= PlayerSpawned;
        StopRoutine(_display);
        _display = null;
    }

    void PlayerSpawned(VL_PlayerHandler player)
    {
        if (IsLocalPlayer != null && !IsLocalPlayer(player)) return;
        handler = player;
    }

    Mode CurrentMode
    {
        get
        {
            if (runController == null || runController.IsDestroyed) runController = VL_GamePlayHandler.Instance;
            return runController?.mode ?? Mode.OneWay;
        }
    }

    protected override void OnUpdate()
    {
        var h = handler;
        if (h == null || h.IsDestroyed) return;
        float f = Time.DeltaTime * 5f;

        Slide(comboMImage, h.combo >= 2 ? comboDefPos : comboDefPos - ComboHidden, f);
        Slide(highSpeedImage, h.highSpeedCurrent > 0.1f ? highSpeedDefPos : highSpeedDefPos + BadgeHidden, f);
        Slide(oppositeDirectionImage, h.opposideDirectionCurrent > 0.1f ? oppositeDirectionDefPos : oppositeDirectionDefPos - BadgeHidden, f);

        if (timeLeft != null && timeAttackImage != null)
        {
            bool shown = timeLeft.SceneObject.ActiveInHierarchy;
            if (CurrentMode == Mode.TimeAttack) { if (!shown) timeAttackImage.SceneObject.SetActive(true); }
            else if (shown) timeAttackImage.SceneObject.SetActive(false);
        }

        if (h.bombTriggered)
        {
            polis?.SceneObject.SetActive(true);
            if (polisIcon != null)
            {
                polisIcon.SceneObject.SetActive(true);
                if (_polisText != null) _polisText.Content = HudText.PoliceMetres(h.bombHealth);
            }
        }
        else
        {
            polis?.SceneObject.SetActive(false);
            polisIcon?.SceneObject.SetActive(false);
        }

        if (devir != null)
        {
            float r = h.carController?.EngineRpm ?? 0f;
            devir.Transform.LocalRotation = VMath.Euler(50.54f, 0f, r < 1500f ? 35f : 70f - r / 52f);
        }
    }

    static void Slide(Image? badge, Vector2 target, float fraction)
    {
        if (badge == null) return;
        var rt = badge.RectTransform;
        rt.AnchoredPosition = Vector2.Lerp(rt.AnchoredPosition, target, Mathf.Clamp01(fraction));
    }

    IEnumerator Display()
    {
        _tick ??= new WaitSeconds(DisplayInterval);
        while (true)
        {
            var h = handler;
            if (h != null && !h.IsDestroyed) Refresh(h);
            yield return _tick;
        }
    }

    /// <summary>Writes the numbers of the bound run (the display routine calls it every 0.04 s).</summary>
    public void Refresh(VL_PlayerHandler h)
    {
        if (score != null) score.Content = HudText.Whole(h.score);
        if (speed != null) speed.Content = HudText.Whole(GameSettings.ShownSpeed(h.speed));
        if (distance != null) distance.Content = HudText.Kilometres(h.distance);
        if (highSpeed != null) highSpeed.Content = HudText.Tenths(h.highSpeedCurrent);
        if (oppositeDirection != null) oppositeDirection.Content = HudText.Tenths(h.opposideDirectionCurrent);
        if (timeLeft != null) timeLeft.Content = HudText.TwoDigits(h.timeLeft);
        if (combo != null) combo.Content = HudText.Combo(h.combo);

        if (CurrentMode != Mode.Bomb) return;
        if (bombSlider != null) bombSlider.Value = h.bombHealth / 100f;
        if (_siren != null) _siren.Volume = Mathf.Clamp01(h.bombHealth / -110f + 0.5f);
        if (polis != null)
        {
            var rt = polis.RectTransform;
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -5f * h.bombHealth);
        }
    }
}
