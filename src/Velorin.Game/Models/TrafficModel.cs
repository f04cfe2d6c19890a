using Velorin.Platform.Engine;

namespace Velorin.Game.Models;

/// <summary>One traffic model: size (m), top speed (m/s), mass (kg), its paints and how many copies of each paint the default mix holds.</summary>
public sealed record TrafficModel(
    TrafficKind Kind, float Length, float Width, float Height, float Clearance,
    float MaximumSpeed, float Mass, int CopiesPerPaint, (string Name, Color Color)[] Paints);
