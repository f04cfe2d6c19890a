using System.Collections;

namespace Velorin.Platform.Engine;

/// <summary>A running time-sliced routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : IWaitCondition
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal object? Waiting;
    internal bool Done;
    internal int Phase; // 0 frame, 1 physics step, 2 end of frame
    internal long NotBefore;

    internal Routine(Component owner, IEnumerator body) { Owner = owner; Stack.Push(body); }

    public bool IsDone => Done;
    public bool KeepWaiting => !Done;
}
