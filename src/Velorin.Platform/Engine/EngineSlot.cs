namespace Velorin.Platform.Engine;

/// <summary>
/// One value of <typeparamref name="T"/> per engine, behind a static facade: a scene's one component, a loaded
/// catalogue, a bridge. Reads and writes go to the engine current on the calling thread; with no engine a read
/// gives null and a write is dropped.
/// </summary>
public static class EngineSlot<T> where T : class
{
    sealed class Box { public T? Value; }

    public static T? Value
    {
        get => GameEngine.CurrentOrNull?.Local<Box>().Value;
        set { if (GameEngine.CurrentOrNull is { } e) e.Local<Box>().Value = value; }
    }
}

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
