using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velorin.Game.Tests.Architecture;

/// <summary>
/// Game and engine state lives in the engine (<c>engine.Local&lt;T&gt;()</c>, <c>EngineSlot&lt;T&gt;</c>,
/// <c>EngineValue&lt;TOwner, T&gt;</c>), so several games can run in one process. A mutable static field (or auto-property)
/// anywhere in the game or the platform fails here unless it is listed below with its reason.
/// </summary>
public sealed class NoHiddenGlobalsTests
{
    // Process-wide on purpose: the same for every engine, or guarded, or window-only (one window per process).
    static readonly HashSet<string> Allowed = new(StringComparer.Ordinal)
    {
        // Immutable meshes, materials and textures built once and shared by every engine (built under a lock or benignly twice).
        "Velorin.Game.Models.TrafficModels._trimMaterial", "Velorin.Game.Models.TrafficModels._tailMaterial",
        "Velorin.Game.Models.RoadModels._asphaltTexture", "Velorin.Game.Models.CarModels._plateMesh",
        "Velorin.Game.Models.ModModels.s_paintTextures", "Velorin.Game.Models.PlateModels.s_plateFront",
        "Velorin.Game.Models.PlateModels.s_plateRear", "Velorin.Game.Garage.ShopUi.s_coin", "Velorin.Game.Garage.ShopUi.s_caliper",
        "Velorin.Game.Garage.ShopUi.s_disc", "Velorin.Game.Garage.ShopUi.s_noSticker", "Velorin.Game.Ui.UiKit.s_coin",
        "Velorin.Game.Ui.UiKit.s_token",
        // Texts made ahead once per process; the same for every engine.
        "Velorin.Game.Run.HudText.s_warm",
        // Configuration every engine sets to the same value.
        "Velorin.Platform.UI.UiFactory.<TextCreated>k__BackingField", "Velorin.Platform.UI.UiFactory.<ButtonCreated>k__BackingField",
        "Velorin.Platform.Services.AchievementService.<NoticeText>k__BackingField", "Velorin.Game.Settings.LanguageSlot.<Names>k__BackingField",
        "Velorin.Game.Settings.LanguageSlot.<Current>k__BackingField", "Velorin.Game.Settings.LanguageSlot.<Set>k__BackingField",
        // The log file and its settings are one per process.
        "Velorin.Platform.Engine.Log._file", "Velorin.Platform.Engine.Log._filePath",
        "Velorin.Platform.Engine.Log.<WriteToStderr>k__BackingField", "Velorin.Platform.Engine.Log.<MinimumLevel>k__BackingField",
        // The content folder's process default (a flow may point elsewhere).
        "Velorin.Platform.Engine.Resources._contentRoot",
        // Ids handed out with Interlocked.
        "Velorin.Platform.Rendering.Material.s_nextId",
        // The volume and pause asked for while no engine runs.
        "Velorin.Platform.Audio.AudioListener._fallbackVolume", "Velorin.Platform.Audio.AudioListener._fallbackPause",
        // The native SQLite library is set up once per process.
        "Velorin.Platform.Prefs.PreferenceFile.s_nativeReady",
    };

    static bool IsFontState(FieldInfo f) => f.DeclaringType?.FullName == "Velorin.Platform.UI.FontLibrary"; // the window's atlas, under a lock

    [Fact]
    public void No_assembly_keeps_game_state_in_a_mutable_static()
    {
        var found = new List<string>();
        foreach (var asm in new[] { typeof(VelorinGame).Assembly, typeof(Velorin.Platform.Engine.GameEngine).Assembly })
            foreach (var type in asm.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue; // lambda caches and the like
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                    if (f.Name.StartsWith("<>", StringComparison.Ordinal)) continue;
                    string name = type.FullName + "." + f.Name;
                    if (Allowed.Contains(name) || IsFontState(f)) continue;
                    found.Add(name);
                }
            }
        Assert.True(found.Count == 0,
            "Mutable statics hold state every engine in the process shares; keep it per engine (engine.Local<T>(), " +
            "EngineSlot<T>, EngineValue<TOwner, T>) or, if it truly is process-wide, list it with its reason in this test:\n  " +
            string.Join("\n  ", found));
    }
}

/// <summary>Window tests open one window at a time: each is a window fact in the window collection.</summary>
public sealed class WindowTestPlacementTests
{
    [Fact]
    public void Every_window_test_is_in_the_window_collection() =>
        Assert.Empty(Velorin.Tests.WindowTestRules.OutsideTheCollection(typeof(WindowTestPlacementTests).Assembly));
}
