namespace Velorin.Game.Garage;

/// <summary>The upgrade lines and single purchases of the shop.</summary>
public enum UpgradeClass { Speed, Handling, Brake, Siren, NOS, Turbo }
