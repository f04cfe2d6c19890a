#pragma warning disable RS0030 // the composition root opens, flushes and closes the profile store
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.App;

/// <summary>Makes every write of a frame durable at the end of that frame.</summary>
public sealed class PreferenceFlushSystem : IEngineSystem
{
    public void EndFrame() => PreferenceStore.Current.Flush();
    public void Shutdown() => PreferenceStore.Current.Flush();
}
