namespace Velorin.Game.Models;

/// <summary>Kinds of traffic vehicle.</summary>
public enum TrafficKind { Saloon, Hatchback, Van, Lorry, Bus }
