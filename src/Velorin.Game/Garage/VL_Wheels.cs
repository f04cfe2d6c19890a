using Velorin.Platform.Engine;

namespace Velorin.Game.Garage;

/// <summary>The wheel catalogue, loaded once from "VL_Assets/VL_Wheels". The array index is the stored wheel index.</summary>
public sealed class VL_Wheels
{
    public const string ResourcePath = "VL_Assets/VL_Wheels";
    // One per engine.
    static VL_Wheels? s_instance { get => EngineSlot<VL_Wheels>.Value; set => EngineSlot<VL_Wheels>.Value = value; }

    public Wheels[] wheels = [];

    /// <summary>The shared catalogue, loaded on first use; empty (with an error logged) when the asset is missing or broken.</summary>
    public static VL_Wheels Instance => s_instance ??= Load();

    /// <summary>Most wheels a catalogue may list.</summary>
    public const int MaxEntries = 200;

    static VL_Wheels Load()
    {
        using var doc = ContentFile.Read(ResourcePath, "wheel catalogue");
        var wheels = doc == null ? null : ContentFile.Entries<Wheels>(doc.RootElement, nameof(VL_Wheels.wheels), ResourcePath, "wheel", MaxEntries,
            Wheels.Unavailable, w =>
            {
                w.wheel ??= "";
                return w.Check();
            });
        if (wheels == null) { Log.Error($"The wheel catalogue {ResourcePath} is missing or not valid; no wheels are offered."); return new VL_Wheels(); }
        return new VL_Wheels { wheels = wheels };
    }
}
