using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Tests;

namespace Velorin.Platform.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class GraphicsLibrariesTests
{
    [WindowFact]
    public void The_libraries_a_window_brought_in_stay_mapped_after_it_closes()
    {
        HashSet<string> whileOpen;
        using (var engine = new GameEngine(new EngineOptions { Headless = false, RethrowExceptions = true }))
        {
            var rs = engine.AddSystem(RenderSystem.Create(engine, new WindowOptions { Width = 160, Height = 90, Title = "Velorin test" }));
            Assert.True(rs.HasWindow);
            engine.RunFrames(3);
            whileOpen = GraphicsLibraries.Mapped();
        }
        Assert.Contains(whileOpen, p => p.Contains("GL", StringComparison.Ordinal));
        var after = GraphicsLibraries.Mapped();
        Assert.DoesNotContain(whileOpen, p => !after.Contains(p));
    }
}
