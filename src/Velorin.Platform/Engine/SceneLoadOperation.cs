namespace Velorin.Platform.Engine;

/// <summary>Progress of an asynchronous scene load; yield it from a routine to wait for it.</summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    internal readonly int BuildIndex;
    internal IEnumerator<float>? Preparation;
    internal bool Prepared;

    internal SceneLoadOperation(int index) { BuildIndex = index; }

    /// <summary>0 to 1; reaches 0.9 when prepared and 1 once the scene is active.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false the load stops at 0.9 and waits.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
    public bool KeepWaiting => !IsDone;
}
