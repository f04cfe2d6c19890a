namespace Velorin.Platform.Physics;

/// <summary>
/// The 32 named object layers and which pairs of them collide, for the current engine; set up once at start-up on its thread.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0, TransparentFX = 1, IgnoreRaycast = 2, Water = 4, UI = 5;

    /// <summary>One engine's layer names and collision matrix.</summary>
    internal sealed class Table
    {
        public readonly string[] Names = new string[Count];
        // Bit b of Ignore[a] set: layers a and b never collide (kept symmetric).
        public readonly uint[] Ignore = new uint[Count];
        public Table() => Reset(this);
        public bool Collides(int a, int b) => (Ignore[a & 31] & (1u << (b & 31))) == 0;
    }

    // With no engine the defaults answer and writes go nowhere.
    static Table Current => Engine.GameEngine.CurrentOrNull?.Local<Table>() ?? new Table();
    static string[] Names => Current.Names;
    static uint[] Ignore => Current.Ignore;

    /// <summary>Restores the default names and a matrix where every pair collides.</summary>
    public static void Reset() => Reset(Current);

    static void Reset(Table t)
    {
        var Names = t.Names;
        var Ignore = t.Ignore;
        Array.Fill(Names, "");
        Names[Default] = "Default";
        Names[TransparentFX] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
        Array.Clear(Ignore);
    }

    /// <summary>Names layer <paramref name="layer"/> (0..31); an empty name clears it.</summary>
    public static void SetName(int layer, string name)
    {
        if (!Valid(layer)) { Engine.Log.Warning($"Layers.SetName: layer {layer} is outside 0..31."); return; }
        Names[layer] = name ?? "";
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty when unnamed or out of range.</summary>
    public static string LayerToName(int layer) => Valid(layer) ? Names[layer] : "";

    /// <summary>A bit mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public static void IgnoreCollision(int a, int b, bool ignore = true)
    {
        var Ignore = Layers.Ignore;
        if (!Valid(a) || !Valid(b)) { Engine.Log.Warning($"Layers.IgnoreCollision: layers {a}, {b} must be 0..31."); return; }
        if (ignore) { Ignore[a] |= 1u << b; Ignore[b] |= 1u << a; }
        else { Ignore[a] &= ~(1u << b); Ignore[b] &= ~(1u << a); }
    }

    public static bool GetIgnoreCollision(int a, int b) => Valid(a) && Valid(b) && (Ignore[a] & (1u << b)) != 0;

    internal static bool Collides(int a, int b) => Current.Collides(a, b);

    static bool Valid(int layer) => (uint)layer < Count;
}
