namespace Velorin.Game.Garage;

/// <summary>Paint names of the wheel's paint prize (same order as the shop's palette); kept for the scene, not read.</summary>
public enum pickedColorHs { White, Gray, Black, Yellow, Orange, Red, Purple, Green, Blue, Darkblue, Pink }
