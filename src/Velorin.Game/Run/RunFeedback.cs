using System.Globalization;
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Shell;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.Run;

/// <summary>
/// The driving screen's feedback texts, in one place (each has its English line in the localisation table):
/// why a run ended, the near-miss banner, the bomb and time-attack read-outs and the controls card.
/// </summary>
public static class RunTexts
{
    public const string NearMiss = "擦肩而过！";            // "Near miss!"
    public const string ComboFormat = "连击 x{0}";          // "Combo x{0}"
    public const string CrashFormat = "撞上了{0}";          // "Crashed into a {0}"
    public const string BombEnd = "炸弹爆炸了：车速太慢";    // "The bomb went off: too slow"
    public const string ClockEnd = "时间到";                // "Time's up"
    public const string FinishEnd = "冲过终点线";            // "Across the finish line"
    public const string ComboEndFormat = "达成连击目标 x{0}"; // "Combo target reached x{0}"
    public const string BombLimitFormat = "保持 {0} 以上";   // "Stay above {0}"
    public const string BombArmed = "炸弹已启动";            // "Bomb armed"
    public const string DistanceLeftFormat = "剩余 {0} m";   // "{0} m to go"

    /// <summary>Chinese names of the traffic kinds, by the kind part of a template name ("Traffic_Lorry_Red").</summary>
    public static readonly (string Kind, string Zh)[] TrafficNames =
    {
        ("Saloon", "轿车"), ("Hatchback", "两厢车"), ("Van", "面包车"), ("Lorry", "卡车"), ("Bus", "大巴"),
    };
    public const string SomeCar = "车辆"; // "a vehicle"

    /// <summary>The Chinese name of the traffic car a template or copy name stands for, or "车辆".</summary>
    public static string TrafficName(string? objectName)
    {
        if (objectName != null && objectName.StartsWith("Traffic_", StringComparison.Ordinal))
        {
            int end = objectName.IndexOf('_', 8);
            var kind = end > 8 ? objectName.AsSpan(8, end - 8) : objectName.AsSpan(8);
            foreach (var (k, zh) in TrafficNames)
                if (kind.SequenceEqual(k)) return zh;
        }
        return SomeCar;
    }

    /// <summary>The line under the results title: what ended the run, in the current language ("" for none).</summary>
    public static string Cause(VL_PlayerHandler run) => run.endedBy switch
    {
        RunEnd.Crash => Lang.F(CrashFormat, Lang.T(TrafficName(run.crashedInto))),
        RunEnd.Bomb => Lang.T(BombEnd),
        RunEnd.Clock => Lang.T(ClockEnd),
        RunEnd.Finish => Lang.T(FinishEnd),
        RunEnd.Combo => Lang.F(ComboEndFormat, run.maxCombo.ToString(CultureInfo.InvariantCulture)),
        _ => "",
    };
}

/// <summary>The run's one-off effects, registered as templates by name: "Explosion" (the bomb) and "CrashSparks".</summary>
public static class RunEffects
{
    public const string Explosion = "Explosion";
    public const string CrashSparks = "CrashSparks";

    public static void Register()
    {
        Resources.RegisterTemplate(Explosion, () => Build(Explosion, ParticlePreset.Explosion, new Color(1f, 0.55f, 0.2f), 9f, 14f, ClipSynth.Crash, 3f, 1f));
        Resources.RegisterTemplate(CrashSparks, () => Build(CrashSparks, ParticlePreset.Sparks, new Color(1f, 0.8f, 0.45f), 5f, 7f, ClipSynth.Impact, 1.2f, 0.6f));
    }

    static SceneObject Build(string name, ParticlePreset preset, Color flash, float lightIntensity, float lightRange, string clip, float seconds, float shake)
    {
        var root = SceneObject.CreateTemplate(name);
        var burst = root.AddChild("Burst").AddComponent<ParticleSystem>();
        burst.ApplyPreset(preset);
        if (preset == ParticlePreset.Sparks) { burst.BurstCount = 140; burst.StartSize = burst.EndSize = 0.06f; burst.Lifetime = 0.9f; burst.VelocityRandomness = new Vector3(7f, 5f, 7f); }
        else
        {
            var smoke = root.AddChild("Smoke").AddComponent<ParticleSystem>();
            smoke.ApplyPreset(ParticlePreset.Smoke);
            smoke.BurstCount = 30;
            smoke.EmissionRate = 12f;
        }
        var light = root.AddChild("Flash").AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = flash;
        light.Intensity = lightIntensity;
        light.Range = lightRange;
        light.Halo = true;
        light.HaloSize = preset == ParticlePreset.Sparks ? 1.2f : 4f;
        root.AddComponent<OneShotEffect>(e => { e.seconds = seconds; e.clipName = clip; e.shake = shake; e.flash = light; });
        return root;
    }
}

/// <summary>A burst that plays its sound, shakes the chase camera, fades its light and removes itself.</summary>
public sealed class OneShotEffect : Behaviour
{
    public float seconds = 2f;
    public string clipName = ClipSynth.Impact;
    /// <summary>Camera shake strength, 0..1.</summary>
    public float shake = 0.5f;
    public Light? flash;

    [NonCloned] float _age, _intensity;

    protected override void OnStart()
    {
        var clip = ClipSynth.Get(clipName);
        var src = AudioSource.Create(SceneObject, clipName, 2f, 120f, 1f, clip, loop: false, playNow: true, destroyWhenFinished: true);
        // Heard through the slow motion and the results pause that follow a crash.
        src.IgnoreListenerPause = true;
        SceneObject.FindAnyOfType<VL_CarCamera>()?.Impact(shake);
        if (flash != null) _intensity = flash.Intensity;
    }

    protected override void OnUpdate()
    {
        _age += Time.UnscaledDeltaTime;
        if (flash != null) flash.Intensity = _intensity * MathF.Max(0f, 1f - _age / 0.35f);
        if (_age >= seconds) Destroy(SceneObject);
    }
}

/// <summary>
/// What the player feels of a crash and of a near miss, on its own overlay canvas above the HUD: a white flash and
/// sparks at the contact with the crash sound, about half a second of slow motion before the results; a large
/// "擦肩而过！" banner with the combo count that pops in and fades, with a whoosh and a small widening of the view.
/// Main thread; nothing is allocated while driving (the banner texts are made once per combo length).
/// </summary>
public sealed class RunFeedback : Behaviour
{
    /// <summary>Time scale of the slow motion after a crash and how long it lasts in real seconds.</summary>
    public float slowMotionScale = 0.3f, slowMotionSeconds = 0.55f;
    public float bannerSeconds = 1.1f;
    public Image? flash;
    public Text? banner, comboLine;

    [NonCloned] float _flash, _bannerAge = 99f, _slowLeft;
    [NonCloned] AudioSource? _whoosh;
    [NonCloned] bool _slowing;
    [NonCloned] string?[] _comboZh = new string?[100], _comboEn = new string?[100];

    protected override void OnCreate()
    {
        var clip = ClipSynth.Get(ClipSynth.Swoosh);
        _whoosh = AudioSource.Create(SceneObject, "Near Miss Whoosh", 0f, 0f, 0.8f, clip, loop: false, playNow: false, destroyWhenFinished: false);
        Hide();
    }

    protected override void OnEnable()
    {
        VL_PlayerHandler.OnNearMiss += NearMiss;
        VL_PlayerHandler.OnImpact += Impact;
        VL_PlayerHandler.OnPlayerDied += Died;
    }

    protected override void OnDisable()
    {
        VL_PlayerHandler.OnNearMiss -= NearMiss;
        VL_PlayerHandler.OnImpact -= Impact;
        VL_PlayerHandler.OnPlayerDied -= Died;
        if (_slowing && Time.TimeScale == slowMotionScale) Time.TimeScale = 1f;
        _slowing = false;
    }

    void Hide()
    {
        if (flash != null) flash.Color = flash.Color.WithAlpha(0f);
        if (banner != null) banner.Color = banner.Color.WithAlpha(0f);
        if (comboLine != null) comboLine.Color = comboLine.Color.WithAlpha(0f);
    }

    void NearMiss(VL_PlayerHandler player, int score, VL_DynamicScoreDisplayer.Side side)
    {
        if (VL_RunDashboard.IsLocalPlayer != null && !VL_RunDashboard.IsLocalPlayer(player)) return;
        _bannerAge = 0f;
        if (banner != null) banner.Content = Lang.T(RunTexts.NearMiss);
        if (comboLine != null) comboLine.Content = ComboText(player.combo);
        if (_whoosh != null) { _whoosh.Stop(); _whoosh.Play(); }
        SceneObject.FindAnyOfType<VL_CarCamera>()?.NearMissKick();
    }

    string ComboText(int combo)
    {
        var cache = Lang.IsChinese ? _comboZh : _comboEn;
        if (combo < 0 || combo >= cache.Length) return Lang.F(RunTexts.ComboFormat, combo.ToString(CultureInfo.InvariantCulture));
        // Made once per combo length and language, so a near miss allocates nothing once seen.
        return cache[combo] ??= Lang.F(RunTexts.ComboFormat, combo.ToString(CultureInfo.InvariantCulture));
    }

    void Impact(VL_PlayerHandler player, Vector3 point, float impact)
    {
        if (VL_RunDashboard.IsLocalPlayer != null && !VL_RunDashboard.IsLocalPlayer(player)) return;
        var sparks = Resources.Template(RunEffects.CrashSparks);
        if (sparks != null) Instantiate(sparks, point, Quaternion.Identity);
        _flash = Math.Clamp(impact / 20f, 0.55f, 0.9f);
    }

    void Died(VL_PlayerHandler player)
    {
        if (VL_RunDashboard.IsLocalPlayer != null && !VL_RunDashboard.IsLocalPlayer(player)) return;
        if (player.endedBy is not (RunEnd.Crash or RunEnd.Bomb) || _slowing) return;
        // Only the first end of the run slows time; the results pause then takes over.
        _slowing = true;
        _slowLeft = slowMotionSeconds;
        Time.TimeScale = slowMotionScale;
    }

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_slowing && _slowLeft > 0f)
        {
            _slowLeft -= dt;
            // Back to normal unless something else (the pause) has set the time scale meanwhile.
            if (_slowLeft <= 0f && Time.TimeScale == slowMotionScale) Time.TimeScale = 1f;
        }

        if (flash != null && (_flash > 0f || flash.Color.A > 0f))
        {
            _flash = MathF.Max(0f, _flash - dt * 1.2f);
            flash.Color = flash.Color.WithAlpha(_flash);
        }

        if (_bannerAge < bannerSeconds + 0.5f)
        {
            _bannerAge += dt;
            float t = _bannerAge;
            // Pops in large, settles, holds, then fades.
            float scale = t < 0.12f ? 1.6f - t / 0.12f * 0.6f : 1f;
            float alpha = t < bannerSeconds ? 1f : MathF.Max(0f, 1f - (t - bannerSeconds) / 0.4f);
            if (banner != null)
            {
                banner.Color = banner.Color.WithAlpha(alpha);
                banner.Transform.LocalScale = new Vector3(scale, scale, 1f);
            }
            if (comboLine != null) comboLine.Color = comboLine.Color.WithAlpha(alpha);
        }
    }

    /// <summary>Builds the overlay canvas with the flash and the banner (sort order above the HUD and the results).</summary>
    public static RunFeedback Build(int sortOrder)
    {
        var root = new SceneObject("FeedbackCanvas");
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        var flash = UiFactory.CreateImage(root.Transform, "ImpactFlash", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(1f, 0.97f, 0.9f, 0f));
        flash.RectTransform.Stretch();
        flash.RaycastTarget = false;
        var banner = UiFactory.CreateText(root.Transform, "NearMissBanner", RunTexts.NearMiss, 96, new(0.5f, 0.5f), new(0, 250), new(900, 130));
        banner.Color = new Color(1f, 0.78f, 0.18f, 0f);
        banner.Outline = true;
        banner.OutlineWidth = 4f;
        var combo = UiFactory.CreateText(root.Transform, "NearMissCombo", "", 56, new(0.5f, 0.5f), new(0, 160), new(700, 80));
        combo.Color = new Color(1f, 1f, 1f, 0f);
        combo.Outline = true;
        combo.OutlineWidth = 3f;
        var fb = root.AddComponent<RunFeedback>(f => { f.flash = flash; f.banner = banner; f.comboLine = combo; });
        root.SetActive(true);
        return fb;
    }
}

/// <summary>
/// The read-outs of the two timed modes, on the driving HUD. Bomb: a bomb beside the speedometer that flashes with
/// every beep, the escape limit written on the speedometer ("保持 120 km/h 以上") and the speed turning red at or
/// below it. Time attack: the metres left to the finish line under the clock, and the clock turning red and pulsing
/// in its last ten seconds. Texts are rewritten only when their whole number changes; nothing is allocated per frame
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
        if (controller.mode == Mode.Bomb) Bomb(run, dt);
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
        var finish = controller.Finish;
        if (distanceLeft == null) return;
        bool has = finish != null && !finish.IsDestroyed && !run.gameOver;
        if (distanceLeft.SceneObject.ActiveSelf != has) distanceLeft.SceneObject.SetActive(has);
        if (!has) return;
        int metres = Math.Max(0, (int)MathF.Ceiling(finish!.Transform.Position.Z - run.Transform.Position.Z));
        if (metres == _shownMetres) return;
        _shownMetres = metres;
        distanceLeft.Content = metres < _metres.Length
            ? _metres[metres] ??= Lang.F(RunTexts.DistanceLeftFormat, metres.ToString(CultureInfo.InvariantCulture))
            : Lang.F(RunTexts.DistanceLeftFormat, metres.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        if (_bombOnCar != null) _bombOnCar.Beeped -= Beep;
    }
}
