namespace Velorin.Platform.Engine;

/// <summary>Resumes at the end of the frame, after late callbacks and drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
