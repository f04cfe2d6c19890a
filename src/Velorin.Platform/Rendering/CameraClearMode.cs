namespace Velorin.Platform.Rendering;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClearMode { Sky, SolidColor, DepthOnly, Nothing }
