using Velorin.Platform.Engine;

namespace Velorin.Game.Settings;

/// <summary>
/// The colours of the game's signals, and their colour-blind-safe forms: near misses, the bomb and "ready" stay apart
/// for red-green and blue-yellow colour blindness (a yellow, a vermilion and a sky blue of different brightness),
/// and each carries a shape beside its colour.
/// </summary>
public static class CueColours
{
    public static readonly Color NearMissNormal = new(1f, 0.74f, 0.16f, 1f);
    public static readonly Color BombNormal = new(0.93f, 0.26f, 0.22f, 1f);
    public static readonly Color ReadyNormal = new(0.3f, 0.85f, 0.45f, 1f);
    public static readonly Color NearMissSafe = new(0.94f, 0.89f, 0.26f, 1f);
    public static readonly Color BombSafe = new(0.84f, 0.37f, 0f, 1f);
    public static readonly Color ReadySafe = new(0.34f, 0.71f, 0.91f, 1f);

    public static Color NearMiss => GameSettings.ColourBlind ? NearMissSafe : NearMissNormal;
    public static Color Bomb => GameSettings.ColourBlind ? BombSafe : BombNormal;
    public static Color Ready => GameSettings.ColourBlind ? ReadySafe : ReadyNormal;
}
