using System.Globalization;
using System.Numerics;
using Velorin.Game.Shell;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Run;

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
