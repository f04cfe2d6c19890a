namespace Velorin.Game.Garage;

/// <summary>The eleven paints of the shop and the lucky wheel, by palette number.</summary>
public enum pickedColor { White, Gray, Black, Yellow, Orange, Red, Purple, Green, Blue, Darkblue, Pink }
