namespace Velorin.Game.Models;

/// <summary>Body shape of a procedural car.</summary>
public enum CarBodyStyle { Hatchback, Saloon, Mini, Coupe, Muscle, Suv, Sports, Supercar, Wedge }
