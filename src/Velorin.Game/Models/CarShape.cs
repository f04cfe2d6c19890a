using Velorin.Platform.Engine;

namespace Velorin.Game.Models;

/// <summary>Proportions of one car model (metres).</summary>
public sealed record CarShape(
    CarBodyStyle Style, float Length, float Width, float BodyHeight, float RideHeight,
    float CabinLength, float CabinHeight, float CabinOffset, float WheelRadius, float WheelBase,
    bool Spoiler, Color DefaultPaint);
