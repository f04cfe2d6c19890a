namespace Velorin.Platform.Engine;

/// <summary>
/// A value of <typeparamref name="T"/> per engine, kept for <typeparamref name="TOwner"/> (so two facades holding the
/// same type keep apart); with no engine it reads as default and a write is dropped.
/// </summary>
public static class EngineValue<TOwner, T>
{
    sealed class Box { public T? Value; }

    public static T? Value
    {
        get => GameEngine.CurrentOrNull is { } e ? e.Local<Box>().Value : default;
        set { if (GameEngine.CurrentOrNull is { } e) e.Local<Box>().Value = value; }
    }
}
