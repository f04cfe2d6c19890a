/*
 * Holds the player's options in one Values object per engine and carries them between the profile
 * store and the engine's systems. Reads go through Current, which loads again when the store's
 * source is another object than the one last read. A setter changes Current, writes the key and,
 * where a system uses the value, passes it on; ApplyAll pushes the stored options in one go, as is
 * needed after a profile is loaded. Speed unit and cue changes are also announced through events
 * whose listeners are kept per engine. The last part turns km/h into the player's unit for numbers
 * and authored texts.
 */
using System.Globalization;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Rendering;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Settings;

/// <summary>
/// The player's settings of the settings screen, read from the profile once (when the profile changes) and applied to
/// the window, the renderer, the mixer and the controls. Every setter stores its key and applies it at once.
/// Nothing here is read per frame from the store. Main thread.
/// </summary>
public static class GameSettings
{
    /// <summary>
    /// The accepted caps, with 0 for no limit. Load and SetFrameRateCap both check against this
    /// list, so a cap added here is accepted by both.
    /// </summary>
    public static readonly int[] FrameRateCaps = { 30, 60, 120, 144, 0 };
    public static readonly (int W, int H)[] Resolutions =
        { (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) };
    public const float MphPerKmh = 0.621371f;

    // Each engine keeps the settings of its own profile.
    sealed class Loaded { public object? From; public Values Values = new(); public bool IgnoreFocusLoss; }
    /// <summary>
    /// Looked up on each access rather than kept in a static field, so making another engine
    /// current switches to that engine's settings at once.
    /// </summary>
    static Loaded Here => GameEngine.Current.Local<Loaded>();
    static Values _v { get => Here.Values; set => Here.Values = value; }

    /// <summary>A scripted run (a screenshot) plays on when another window takes the focus, whatever the
    /// player's setting says; nothing is stored.</summary>
    public static bool IgnoreFocusLoss { get => Here.IgnoreFocusLoss; set => Here.IgnoreFocusLoss = value; }

    /// <summary>Everything the settings screen sets, as last read or set.</summary>
    public sealed class Values
    {
        /// <summary>
        /// These initial values are also the fallbacks Load uses for missing or bad entries. The
        /// on/off options and the speed unit are the exception: Load repeats their defaults as 0 or
        /// 1, so change such a default in both places.
        /// </summary>
        public WindowMode WindowMode = WindowMode.Windowed;
        public int Width = 1280, Height = 720;
        public bool VSync;
        public int FrameRateCap = 60;
        public float RenderScale = 1f;
        public float MasterVolume = 1f, MusicVolume = 0.8f, EffectsVolume = 1f;
        public bool MuteOnFocusLoss = true;
        public float KeyboardSteerRate = 1f, PadDeadZone = VehicleInput.DefaultPadDeadZone, PadSensitivity = 1f;
        public bool Vibration = true;
        public SpeedUnit SpeedUnit = SpeedUnit.Kmh;
        public bool ColourBlindCues;
        public bool PauseOnFocusLoss = true;
        public InputBindings Bindings = new();
    }

    /// <summary>The settings of the current profile (read again when the profile was swapped).</summary>
    public static Values Current
    {
        get
        {
            var here = Here;
            // Compared by reference: a swapped profile is noticed, but a key written straight to
            // the same profile is not, and needs a call to Load. Load puts a new Values object in
            // place, so don't hold on to the returned one across a profile swap.
            if (!ReferenceEquals(here.From, ProfileStore.Source)) Load();
            return here.Values;
        }
    }

    public static SpeedUnit Units => Current.SpeedUnit;
    public static bool ColourBlind => Current.ColourBlindCues;

    /// <summary>Reads every setting from the profile; bad entries fall back to their defaults with a log line.</summary>
    public static void Load()
    {
        Here.From = ProfileStore.Source;
        // Starts from a fresh object so nothing of the previous profile carries over, and is put
        // in place only at the end, when every field is filled.
        var v = new Values();
        v.WindowMode = (WindowMode)Pick(ProfileKeys.WindowMode, (int)v.WindowMode, 0, 2);
        v.Width = Pick(ProfileKeys.ResolutionWidth, v.Width, 640, 7680);
        v.Height = Pick(ProfileKeys.ResolutionHeight, v.Height, 360, 4320);
        // On/off options are read as 0 or 1. Any other number, such as 5, is out of range and
        // gives the default instead of counting as on.
        v.VSync = Pick(ProfileKeys.VSync, 0, 0, 1) == 1;
        int cap = Pick(ProfileKeys.FrameRateCap, v.FrameRateCap, 0, 1000);
        // Two checks: Pick refuses numbers outside 0 to 1000, then the list refuses the rest. A
        // stored 75 passes the first and fails the second, giving 60 with a warning; a stored -5
        // already becomes 60 in Pick, so it warns only once.
        v.FrameRateCap = Array.IndexOf(FrameRateCaps, cap) >= 0 ? cap : Warn(ProfileKeys.FrameRateCap, v.FrameRateCap);
        v.RenderScale = PickF(ProfileKeys.RenderScale, v.RenderScale, 0.5f, 1f);
        v.MasterVolume = PickF(ProfileKeys.MasterVolume, v.MasterVolume, 0f, 1f);
        v.MusicVolume = PickF(ProfileKeys.MusicVolume, v.MusicVolume, 0f, 1f);
        v.EffectsVolume = PickF(ProfileKeys.EffectsVolume, v.EffectsVolume, 0f, 1f);
        v.MuteOnFocusLoss = Pick(ProfileKeys.MuteOnFocusLoss, 1, 0, 1) == 1;
        v.KeyboardSteerRate = PickF(ProfileKeys.KeyboardSteerRate, v.KeyboardSteerRate, 0.5f, 2f);
        v.PadDeadZone = PickF(ProfileKeys.PadDeadZone, v.PadDeadZone, 0f, 0.6f);
        v.PadSensitivity = PickF(ProfileKeys.PadSensitivity, v.PadSensitivity, 0.5f, 2f);
        v.Vibration = Pick(ProfileKeys.PadVibration, 1, 0, 1) == 1;
        v.SpeedUnit = (SpeedUnit)Pick(ProfileKeys.SpeedUnit, 0, 0, 1);
        v.ColourBlindCues = Pick(ProfileKeys.ColourBlindCues, 0, 0, 1) == 1;
        v.PauseOnFocusLoss = Pick(ProfileKeys.PauseOnFocusLoss, 1, 0, 1) == 1;
        v.Bindings = InputBindings.FromText(ProfileStore.GetString(ProfileKeys.KeyBindings, ""), ProfileStore.GetString(ProfileKeys.PadBindings, ""));
        _v = v;

        // A missing key is normal on a new profile and gives the default silently; only a stored
        // value outside the bounds, which are inclusive, is logged.
        int Pick(string key, int def, int min, int max)
        {
            if (!ProfileStore.HasKey(key)) return def;
            int x = ProfileStore.GetInt(key, def);
            return x >= min && x <= max ? x : Warn(key, def);
        }
        float PickF(string key, float def, float min, float max)
        {
            if (!ProfileStore.HasKey(key)) return def;
            float x = ProfileStore.GetFloat(key, def);
            return float.IsFinite(x) && x >= min && x <= max ? x : Warn(key, def);
        }
    }

    /// <summary>
    /// Returns the fallback so that it can end a conditional expression. The bad entry stays in the
    /// store, so the warning comes again at the next load until a setter overwrites it.
    /// </summary>
    static T Warn<T>(string key, T def)
    {
        Log.Warning($"Setting \"{key}\" holds a value out of range; using {def}.");
        return def;
    }

    /// <summary>Pushes the settings that live outside the store into the engine: window, frame cap, mixer, controls.</summary>
    public static void ApplyAll(GameEngine engine, bool window = true)
    {
        var v = Current;
        // With window false the size, the window mode, VSync and the frame cap are all left alone;
        // the other settings are still applied.
        if (window) ApplyWindow(engine);
        ApplyAudio(engine);
        ApplyControls();
        var render = engine.GetSystem<RenderSystem>();
        if (render != null) render.Settings.RenderScale = v.RenderScale;
        // The quality level is not part of Values; the store and the renderer hold it. -1 stands
        // for a missing key and fails the range test, as does a bad entry, so the renderer then
        // keeps its own level.
        int q = ProfileStore.GetInt(ProfileKeys.QualityLevel, -1);
        if (render != null && q is >= 0 and <= 2) render.QualityLevel = q;
    }

    static void ApplyWindow(GameEngine engine)
    {
        var r = engine.GetSystem<RenderSystem>();
        if (r == null) return;
        var v = Current;
        // VSync and the frame cap come before the first-launch return below, so they are applied
        // even when no window mode has been stored.
        r.SetVSync(v.VSync);
        r.SetTargetFps(v.FrameRateCap);
        if (!ProfileStore.HasKey(ProfileKeys.WindowMode)) return; // a first launch keeps the window it was opened with
        // The size goes in before the mode. Borderless skips the stored size, and the mode is set
        // only when it differs from the renderer's.
        if (v.WindowMode != WindowMode.Borderless) r.SetWindowSize(v.Width, v.Height);
        if (r.WindowMode != v.WindowMode) r.SetWindowMode(v.WindowMode);
    }

    /// <summary>
    /// Pushes all four audio values whichever one changed, so every audio setter can share it.
    /// Without an audio system the values are still kept in Current and the store.
    /// </summary>
    static void ApplyAudio(GameEngine engine)
    {
        var v = Current;
        var a = engine.GetSystem<AudioSystem>();
        if (a == null) return;
        a.PlayerVolume = v.MasterVolume;
        a.SetGroupVolume(AudioGroup.Music, v.MusicVolume);
        a.SetGroupVolume(AudioGroup.Effects, v.EffectsVolume);
        a.MuteWhenUnfocused = v.MuteOnFocusLoss;
    }

    /// <summary>
    /// VehicleInput is static and belongs to no engine, so whichever engine applied its controls
    /// last decides how the car is driven.
    /// </summary>
    static void ApplyControls()
    {
        var v = Current;
        VehicleInput.Bindings = v.Bindings;
        VehicleInput.KeyboardSteerRate = v.KeyboardSteerRate;
        VehicleInput.PadDeadZone = v.PadDeadZone;
        VehicleInput.PadSensitivity = v.PadSensitivity;
        VehicleInput.Vibration = v.Vibration;
    }

    static GameEngine Engine => GameEngine.Current;

    // ---- display ----

    public static void SetWindowMode(WindowMode mode)
    {
        // Kept and stored before the renderer is looked up, so the choice survives when there is
        // none.
        Current.WindowMode = mode;
        ProfileStore.SetInt(ProfileKeys.WindowMode, (int)mode);
        var r = Engine.GetSystem<RenderSystem>();
        if (r == null) return;
        if (mode != WindowMode.Borderless) r.SetWindowSize(Current.Width, Current.Height);
        r.SetWindowMode(mode);
    }

    public static void SetResolution(int width, int height)
    {
        // The size is taken as given. Load accepts widths from 640 to 7680 and heights from 360 to
        // 4320, so callers must stay within those for the choice to last.
        var v = Current;
        v.Width = width; v.Height = height;
        ProfileStore.SetInt(ProfileKeys.ResolutionWidth, width);
        ProfileStore.SetInt(ProfileKeys.ResolutionHeight, height);
        // ApplyWindow ignores the stored size as long as no window mode is stored. Without this
        // line, a player who picked only 1600 x 900 on a new profile would lose it at the next
        // start.
        if (!ProfileStore.HasKey(ProfileKeys.WindowMode)) ProfileStore.SetInt(ProfileKeys.WindowMode, (int)v.WindowMode);
        Engine.GetSystem<RenderSystem>()?.SetWindowSize(width, height);
    }

    public static void SetVSync(bool on)
    {
        Current.VSync = on;
        ProfileStore.SetBool(ProfileKeys.VSync, on);
        Engine.GetSystem<RenderSystem>()?.SetVSync(on);
    }

    /// <summary>Frames per second at most (one of <see cref="FrameRateCaps"/>; 0 for none).</summary>
    public static void SetFrameRateCap(int fps)
    {
        // An unlisted cap becomes 60, not the nearest one: 100 gives 60, not 120.
        if (Array.IndexOf(FrameRateCaps, fps) < 0) fps = 60;
        Current.FrameRateCap = fps;
        ProfileStore.SetInt(ProfileKeys.FrameRateCap, fps);
        Engine.GetSystem<RenderSystem>()?.SetTargetFps(fps);
    }

    public static void SetRenderScale(float scale)
    {
        // Math.Clamp lets NaN through, so a value that is not finite is first turned into 1. The
        // bounds equal those in Load: 0.3 is stored as 0.5 and read back without a warning.
        scale = Math.Clamp(float.IsFinite(scale) ? scale : 1f, 0.5f, 1f);
        Current.RenderScale = scale;
        ProfileStore.SetFloat(ProfileKeys.RenderScale, scale);
        var r = Engine.GetSystem<RenderSystem>();
        if (r != null) r.Settings.RenderScale = scale;
    }

    // ---- graphics ----

    /// <summary>Sets the engine's quality level and keeps it in the profile.</summary>
    public static void SetQualityLevel(int level)
    {
        // The same range ApplyAll accepts, so a level stored here is applied again at the next
        // start.
        level = Math.Clamp(level, 0, 2);
        ProfileStore.SetInt(ProfileKeys.QualityLevel, level);
        var r = Engine.GetSystem<RenderSystem>();
        if (r != null) r.QualityLevel = level;
    }

    /// <summary>The engine's quality level now (2 when no renderer).</summary>
    public static int QualityLevel => GameEngine.HasCurrent ? Engine.GetSystem<RenderSystem>()?.QualityLevel ?? 2 : 2;

    // ---- audio ----

    public static void SetMasterVolume(float v) { Current.MasterVolume = Clamp01(v); ProfileStore.SetFloat(ProfileKeys.MasterVolume, Current.MasterVolume); ApplyAudio(Engine); }
    /// <summary>
    /// The store gets the clamped value read back from Current, not the argument, so the profile
    /// and the mixer agree.
    /// </summary>
    public static void SetMusicVolume(float v) { Current.MusicVolume = Clamp01(v); ProfileStore.SetFloat(ProfileKeys.MusicVolume, Current.MusicVolume); ApplyAudio(Engine); }
    public static void SetEffectsVolume(float v) { Current.EffectsVolume = Clamp01(v); ProfileStore.SetFloat(ProfileKeys.EffectsVolume, Current.EffectsVolume); ApplyAudio(Engine); }
    public static void SetMuteOnFocusLoss(bool on) { Current.MuteOnFocusLoss = on; ProfileStore.SetBool(ProfileKeys.MuteOnFocusLoss, on); ApplyAudio(Engine); }

    /// <summary>
    /// 1.5 gives 1 and -0.2 gives 0; NaN and both infinities give full volume.
    /// </summary>
    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    // ---- controls ----

    /// <summary>Binds a key to a slot of an action, stores the layout and drives with it at once; refused on a conflict.</summary>
    public static BindResult BindKey(DriveAction action, int slot, Key key, out DriveAction? conflict)
    {
        // Works directly on the current layout. Only a Bound result is stored and applied; with
        // any other the profile and VehicleInput are not touched, and the caller gets the result
        // and the conflicting action to show.
        var r = Current.Bindings.BindKey(action, slot, key, out conflict);
        if (r == BindResult.Bound) SaveBindings();
        return r;
    }

    public static BindResult BindPad(DriveAction action, PadControl control, out DriveAction? conflict)
    {
        var r = Current.Bindings.BindPad(action, control, out conflict);
        if (r == BindResult.Bound) SaveBindings();
        return r;
    }

    /// <summary>Back to the factory layout of keys and pad.</summary>
    public static void ResetBindings()
    {
        Current.Bindings.ResetToDefaults();
        SaveBindings();
    }

    /// <summary>
    /// Writes both the key and the pad text whichever changed, then hands the layout to
    /// VehicleInput, so each change of bindings has to end here.
    /// </summary>
    static void SaveBindings()
    {
        ProfileStore.SetString(ProfileKeys.KeyBindings, Current.Bindings.KeysToText());
        ProfileStore.SetString(ProfileKeys.PadBindings, Current.Bindings.PadToText());
        ApplyControls();
    }

    /// <summary>
    /// This and the two setters below clamp to the same bounds Load checks. Widen both together, or
    /// Load will turn the new values back into defaults.
    /// </summary>
    public static void SetKeyboardSteerRate(float v) { Current.KeyboardSteerRate = Math.Clamp(v, 0.5f, 2f); ProfileStore.SetFloat(ProfileKeys.KeyboardSteerRate, Current.KeyboardSteerRate); ApplyControls(); }
    public static void SetPadDeadZone(float v) { Current.PadDeadZone = Math.Clamp(v, 0f, 0.6f); ProfileStore.SetFloat(ProfileKeys.PadDeadZone, Current.PadDeadZone); ApplyControls(); }
    public static void SetPadSensitivity(float v) { Current.PadSensitivity = Math.Clamp(v, 0.5f, 2f); ProfileStore.SetFloat(ProfileKeys.PadSensitivity, Current.PadSensitivity); ApplyControls(); }
    public static void SetVibration(bool on) { Current.Vibration = on; ProfileStore.SetBool(ProfileKeys.PadVibration, on); ApplyControls(); }

    // ---- game ----

    /// <summary>Raised when the player picks another speed unit (texts showing speeds rewrite themselves).</summary>
    sealed class UnitListeners { public Action? Changed; }
    /// <summary>
    /// Handlers are added to the engine that is current at that moment, so remove them while the
    /// same engine is current; otherwise the removal finds nothing and the handler stays.
    /// </summary>
    public static event Action? SpeedUnitChanged
    {
        add => GameEngine.Current.Local<UnitListeners>().Changed += value;
        remove => GameEngine.Current.Local<UnitListeners>().Changed -= value;
    }

    public static void SetSpeedUnit(SpeedUnit unit)
    {
        // Compared before the assignment, which would hide the change. Picking the same unit again
        // still writes the key but raises nothing.
        bool changed = Current.SpeedUnit != unit;
        Current.SpeedUnit = unit;
        ProfileStore.SetInt(ProfileKeys.SpeedUnit, (int)unit);
        if (changed) GameEngine.Current.Local<UnitListeners>().Changed?.Invoke();
    }

    /// <summary>Raised when the colour-blind-safe cues are switched (cue colours and marks redraw themselves).</summary>
    sealed class CueListeners { public Action? Changed; }
    /// <summary>
    /// Raised by the setter only, not by Load, so a listener should also read the state once when
    /// it subscribes, as ColourBlindCue does in OnEnable.
    /// </summary>
    public static event Action? CuesChanged
    {
        add => GameEngine.Current.Local<CueListeners>().Changed += value;
        remove => GameEngine.Current.Local<CueListeners>().Changed -= value;
    }

    public static void SetColourBlindCues(bool on)
    {
        bool changed = Current.ColourBlindCues != on;
        // Set before the event is raised, because handlers read ColourBlind to choose their
        // colours.
        Current.ColourBlindCues = on;
        ProfileStore.SetBool(ProfileKeys.ColourBlindCues, on);
        if (changed) GameEngine.Current.Local<CueListeners>().Changed?.Invoke();
    }

    /// <summary>
    /// Nothing is pushed to a system here; the new value takes effect when it is next read from
    /// Current.
    /// </summary>
    public static void SetPauseOnFocusLoss(bool on) { Current.PauseOnFocusLoss = on; ProfileStore.SetBool(ProfileKeys.PauseOnFocusLoss, on); }

    // ---- speeds ----

    /// <summary>A speed in km/h in the player's unit.</summary>
    public static float SpeedIn(float kmh, SpeedUnit unit) => unit == SpeedUnit.Mph ? kmh * MphPerKmh : kmh;
    public static float ShownSpeed(float kmh) => SpeedIn(kmh, Units);
    public static string UnitLabel(SpeedUnit unit) => unit == SpeedUnit.Mph ? "mph" : "km/h";
    public static string UnitLabel() => UnitLabel(Units);

    /// <summary>
    /// Group 1 is the number, with an optional decimal part after a point; group 2 is the unit,
    /// which decides the language of the replacement.
    /// </summary>
    static readonly System.Text.RegularExpressions.Regex SpeedInText =
        new(@"(\d+(?:\.\d+)?)\s*(km/h|公里/小时)", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>An authored text with its speeds ("60 公里/小时", "120 km/h") in the player's unit.</summary>
    public static string SpeedsInText(string text)
    {
        // Authored speeds are in km/h, so with that unit the text is returned unchanged, as is a
        // null or empty one.
        if (Units == SpeedUnit.Kmh || string.IsNullOrEmpty(text)) return text;
        return SpeedInText.Replace(text, m =>
        {
            float kmh = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            // Rounded to whole miles: "120 km/h" is 74.56 and becomes "75 mph", and "60 公里/小时" is
            // 37.28 and becomes "37 英里/小时". The invariant culture keeps the parsing and the digits
            // the same under any system language.
            string n = MathF.Round(kmh * MphPerKmh).ToString("0", CultureInfo.InvariantCulture);
            return m.Groups[2].Value == "km/h" ? n + " mph" : n + " 英里/小时";
        });
    }

    /// <summary>"120 km/h" or "75 mph", rounded to whole units.</summary>
    public static string FormatSpeed(float kmh) =>
        MathF.Round(ShownSpeed(kmh)).ToString("0", CultureInfo.InvariantCulture) + " " + UnitLabel();
}
