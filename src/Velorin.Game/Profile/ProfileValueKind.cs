namespace Velorin.Game.Profile;

/// <summary>Kind of value a profile key holds.</summary>
public enum ProfileValueKind { Int, Float, Text, Bool, Colour }
