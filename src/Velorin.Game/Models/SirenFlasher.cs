using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>Flashes the siren's two lamps in turn, blue then red, each with a double blink.</summary>
public sealed class SirenFlasher : Behaviour
{
    public Light?[] lamps = Array.Empty<Light?>();
    public Material?[] lenses = Array.Empty<Material?>();
    public Color[] colours = new Color[2];
    /// <summary>Seconds of one blue-and-red cycle.</summary>
    public float period = 0.6f;
    public float intensity = 3f;

    /// <summary>Which lamp is lit (−1 none) at a time of the cycle.</summary>
    public static int LitLamp(float t, float period)
    {
        float k = (t % period + period) % period / period; // 0..1
        int half = k < 0.5f ? 0 : 1;
        float inHalf = (k - half * 0.5f) * 2f; // 0..1 within a lamp's turn
        bool on = inHalf < 0.3f || (inHalf > 0.45f && inHalf < 0.75f);
        return on ? half : -1;
    }

    protected override void OnDisable() => Show(-1);

    protected override void OnUpdate() => Show(LitLamp(Time.Now, MathF.Max(period, 0.05f)));

    void Show(int lit)
    {
        for (int i = 0; i < lamps.Length; i++)
        {
            var l = lamps[i];
            if (l != null && !l.IsDestroyed) l.Intensity = i == lit ? intensity : 0f;
            if (i < lenses.Length && lenses[i] is { } m && i < colours.Length) m.Emission = colours[i] * (i == lit ? 1.6f : 0.15f);
        }
    }
}
