namespace Velorin.Game.Missions;

/// <summary>How a mission button looks against the stored ladder level.</summary>
public enum CarrierButtonState { Unset, Locked, Current, Won }
