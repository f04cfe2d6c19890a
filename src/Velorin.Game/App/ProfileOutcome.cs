namespace Velorin.Game.App;

/// <summary>What became of the profile of a headless run: where it is, whether another game held it, whether the results were kept.</summary>
public readonly record struct ProfileOutcome(string Where, bool InUse, bool Saved);
