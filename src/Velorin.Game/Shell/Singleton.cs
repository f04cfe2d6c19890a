using System.Reflection;
using System.Runtime.ExceptionServices;
using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>
/// Lazy one-instance base for plain classes: <see cref="Instance"/> makes a T with its parameterless constructor
/// (public or not) on first use. A constructor that throws leaves the instance empty, so the next use tries again.
/// Main thread; not guarded against concurrent first use.
/// </summary>
public abstract class Singleton<T> where T : class
{
    // One per engine; a thread with no engine keeps its own.
    static readonly AsyncLocal<T?> s_flow = new();
    static T? instance
    {
        get => GameEngine.HasCurrent ? EngineSlot<T>.Value : s_flow.Value;
        set { if (GameEngine.HasCurrent) EngineSlot<T>.Value = value; else s_flow.Value = value; }
    }

    public static T Instance
    {
        get
        {
            if (instance is { } made) return made;
            T? created = null;
            try
            {
                created = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
            instance = created;
            return created!;
        }
    }

    /// <summary>Whether the instance has been made.</summary>
    public static bool HasInstance => instance != null;
}
