namespace Velorin.Platform.Prefs;

/// <summary>What salvaging a damaged profile gave: entries recovered into the fresh store, entries lost, and the damaged file kept aside.</summary>
public sealed record PreferenceRecovery(int Recovered, int Lost, string DamagedCopy);
