namespace Velorin.Game.Run;

/// <summary>Run mode; the value is the stored "SelectedModeIndex".</summary>
public enum Mode { OneWay = 0, TwoWay = 1, TimeAttack = 2, Bomb = 3 }
