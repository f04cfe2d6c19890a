namespace Velorin.Game.Run;

/// <summary>What ended a run first.</summary>
public enum RunEnd { None = 0, Crash, Clock, Bomb, Finish, Combo }
