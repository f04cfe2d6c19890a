namespace Velorin.Game.Cameras;

/// <summary>Steering modes of the controller buttons ("ControllerType").</summary>
public enum controllerType { keypad = 0, accelerometer = 1 }
