using System.Globalization;
using System.Numerics;
using Velorin.Game.Shell;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Run;

/// <summary>
/// The read-outs of the two timed modes, on the driving HUD. Bomb: a bomb beside the speedometer that flashes with
/// every beep, the escape limit written on the speedometer ("保持 120 km/h 以上"), the speed turning red at or
/// below it and the metres to the line that ends it (in an escape mission, once its bomb is armed and the line moved). Time attack: the metres left to the finish line under the clock (a score mission: its combo against the
/// target), and the clock turning red and pulsing in its last ten seconds. Texts are rewritten only when their whole number changes; nothing is allocated per frame
/// once the numbers have been seen.
/// </summary>
public sealed class ModeHud : Behaviour
{
    public SceneObject? bomb;
    public Image? bombBody, fuseSpark;
    public Text? limitText, speedText, clockText, distanceLeft;

    static readonly Color Warning = new(1f, 0.25f, 0.2f, 1f);
    static readonly Color Normal = new(1f, 1f, 1f, 1f);
    [NonCloned] VL_RunDashboard? _dashboard;
    [NonCloned] VL_Bomb? _bombOnCar;
    [NonCloned] float _flash;
    [NonCloned] int _shownMetres = -1;
    [NonCloned] string?[] _metres = new string?[10001];

    protected override void OnStart()
    {
        _dashboard = SceneObject.GetComponentInParent<VL_RunDashboard>() ?? SceneObject.FindAnyOfType<VL_RunDashboard>();
        var mode = VL_GamePlayHandler.Instance?.mode;
        bomb?.SetActive(mode == Mode.Bomb);
        distanceLeft?.SceneObject.SetActive(false);
        // No clock in a bomb run: the metres sit right under the score. Beside the clock in a timed run, where the
        // near-miss banner (which pops up under the clock after every near miss) cannot cover them.
        if (mode == Mode.Bomb && distanceLeft != null)
            distanceLeft.RectTransform.AnchoredPosition = new Vector2(distanceLeft.RectTransform.AnchoredPosition.X, -178f);
        else if (mode == Mode.TimeAttack && distanceLeft != null)
        {
            distanceLeft.RectTransform.AnchoredPosition = new Vector2(135f + distanceLeft.RectTransform.SizeDelta.X / 2f, -200f);
            distanceLeft.Alignment = TextAnchor.MiddleLeft;
        }
        if (mode == Mode.Bomb && limitText != null)
            limitText.Content = Lang.F(RunTexts.BombLimitFormat, GameSettings.FormatSpeed(ProfileStore.GetFloat(ProfileKeys.EscapeSpeedLimit, 0f)));
    }

    void Beep() => _flash = 1f;

    protected override void OnUpdate()
    {
        var run = _dashboard?.handler;
        var controller = VL_GamePlayHandler.Instance;
        if (run == null || controller == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (controller.mode == Mode.Bomb)
        {
            Bomb(run, dt);
            // How far the line is: in an ordinary run it stands where the road has it from the start; an escape
            // mission moves it ahead when the bomb arms, so it is told from then.
            bool escape = (controller.Setup?.FinishDistance ?? 0) != 0;
            if (distanceLeft != null) DistanceLeft(run, controller, !escape || (run.bombTriggered && !run.polisFinish));
        }
        else if (controller.mode == Mode.TimeAttack) Clock(run, controller);
    }

    void Bomb(VL_PlayerHandler run, float dt)
    {
        if (_bombOnCar == null || _bombOnCar.IsDestroyed)
        {
            _bombOnCar = run.Transform.Root.SceneObject.GetComponentInChildren<VL_Bomb>(true);
            if (_bombOnCar != null) _bombOnCar.Beeped += Beep;
        }
        float limit = ProfileStore.GetFloat(ProfileKeys.EscapeSpeedLimit, 0f);
        bool slow = run.bombTriggered && run.speed <= limit;
        if (speedText != null) speedText.Color = slow ? Warning : Normal;
        if (limitText != null) limitText.Color = slow ? Warning : new Color(1f, 0.8f, 0.3f, 1f);
        _flash = MathF.Max(0f, _flash - dt * 5f);
        if (bombBody != null) bombBody.Color = Color.Lerp(new Color(0.1f, 0.1f, 0.12f, 1f), Warning, run.bombTriggered ? _flash : 0f);
        if (fuseSpark != null) fuseSpark.Color = fuseSpark.Color.WithAlpha(run.bombTriggered ? 0.5f + 0.5f * _flash : 0.25f);
    }

    void Clock(VL_PlayerHandler run, VL_GamePlayHandler controller)
    {
        if (clockText != null)
        {
            bool late = run.timeLeft < 10f;
            float pulse = late ? 0.5f + 0.5f * MathF.Cos(run.timeLeft * MathF.PI * 2f) : 0f;
            clockText.Color = late ? Color.Lerp(Normal, Warning, 0.5f + 0.5f * pulse) : Normal;
            float s = late ? 1f + 0.08f * pulse : 1f;
            clockText.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        if (distanceLeft == null) return;
        int target = controller.Setup?.ComboLimit ?? 0;
        if (target > 0) { ComboTarget(run, target); return; }
        DistanceLeft(run, controller, true);
    }

    void DistanceLeft(VL_PlayerHandler run, VL_GamePlayHandler controller, bool wanted)
    {
        var finish = controller.Finish;
        bool has = wanted && finish != null && !finish.IsDestroyed && !run.gameOver;
        if (distanceLeft!.SceneObject.ActiveSelf != has) distanceLeft.SceneObject.SetActive(has);
        if (!has) return;
        int metres = Math.Max(0, (int)MathF.Ceiling(finish!.Transform.Position.Z - run.Transform.Position.Z));
        if (metres == _shownMetres) return;
        _shownMetres = metres;
        distanceLeft.Content = metres < _metres.Length
            ? _metres[metres] ??= Lang.F(RunTexts.DistanceLeftFormat, metres.ToString(CultureInfo.InvariantCulture))
            : Lang.F(RunTexts.DistanceLeftFormat, metres.ToString(CultureInfo.InvariantCulture));
    }

    // A score mission has no line: the same label counts the combo toward its target.
    void ComboTarget(VL_PlayerHandler run, int target)
    {
        bool show = !run.gameOver;
        if (distanceLeft!.SceneObject.ActiveSelf != show) distanceLeft.SceneObject.SetActive(show);
        if (!show) return;
        int combo = Math.Clamp(run.combo, 0, target);
        if (combo == _shownCombo) return;
        _shownCombo = combo;
        int size = Math.Min(target, 1000) + 1;
        if (_combos.Length != size) _combos = new string?[size];
        distanceLeft.Content = combo < _combos.Length
            ? _combos[combo] ??= ComboText(combo, target)
            : ComboText(combo, target);
    }

    static string ComboText(int combo, int target) =>
        Lang.F(RunTexts.ComboTargetFormat, combo.ToString(CultureInfo.InvariantCulture), target.ToString(CultureInfo.InvariantCulture));

    [NonCloned] int _shownCombo = -1;
    [NonCloned] string?[] _combos = Array.Empty<string?>();

    protected override void OnDestroy()
    {
        if (_bombOnCar != null) _bombOnCar.Beeped -= Beep;
    }
}
