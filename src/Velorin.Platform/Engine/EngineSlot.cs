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
