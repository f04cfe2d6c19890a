namespace Velorin.Platform.Engine;

/// <summary>A subsystem plugged into the frame: input, physics, rendering, audio, the store, HTTP.</summary>
public interface IEngineSystem
{
    /// <summary>Start of the frame, before any callback (input polling, finished HTTP requests).</summary>
    void BeginFrame() { }
    /// <summary>Advances the simulation by one fixed step.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>After each physics step: contact and trigger callbacks.</summary>
    void AfterPhysicsStep() { }
    /// <summary>After late callbacks (audio follows sources, listeners).</summary>
    void LateFrame() { }
    /// <summary>Draws the frame (scene, then canvases).</summary>
    void Render() { }
    /// <summary>After destruction is applied: durable writes, statistics.</summary>
    void EndFrame() { }
    /// <summary>A new scene became active, before its builder runs.</summary>
    void SceneChanged(Scene scene) { }
    void Shutdown() { }
}
