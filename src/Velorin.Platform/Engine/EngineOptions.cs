namespace Velorin.Platform.Engine;

/// <summary>Options fixed when an engine is made.</summary>
public sealed class EngineOptions
{
    /// <summary>No window, no sound device; frames advance by <see cref="FixedFrameTime"/>.</summary>
    public bool Headless { get; init; } = true;
    public float FixedFrameTime { get; init; } = 1f / 60f;
    /// <summary>Exceptions from callbacks are rethrown instead of logged (tests).</summary>
    public bool RethrowExceptions { get; init; }
}
