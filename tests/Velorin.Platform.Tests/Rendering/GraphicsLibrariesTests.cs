/*
 * Checks that display and GL libraries loaded for a window are still mapped into the process after
 * the engine that owned the window is disposed. It takes one snapshot of mapped paths while the
 * window is open and another after the using block ends, then compares them.
 */
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Tests;

namespace Velorin.Platform.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class GraphicsLibrariesTests
{
    static readonly System.Text.RegularExpressions.Regex Graphics = new(@"GL|EGL|glapi|_dri|xcb|libX|drm|gbm|LLVM|xshmfence|wayland");

    [WindowFact]
    public void The_libraries_a_window_brought_in_stay_mapped_after_it_closes()
    {
        HashSet<string> whileOpen;
        using (var engine = new GameEngine(new EngineOptions { Headless = false, RethrowExceptions = true }))
        {
            var rs = engine.AddSystem(RenderSystem.Create(engine, new WindowOptions { Width = 160, Height = 90, Title = "Velorin test" }));
            Assert.True(rs.HasWindow);
            engine.RunFrames(3);
            // Taken after three frames, so that libraries loaded during drawing are included too.
            whileOpen = GraphicsLibraries.Mapped();
        }
        // Guards the comparison below, which would pass trivially on an empty snapshot.
        Assert.Contains(whileOpen, p => p.Contains("GL", StringComparison.Ordinal));
        var after = GraphicsLibraries.Mapped();
        // Only the display and GL side: a library some other part of the process loads and drops meanwhile is no matter here.
        var gone = whileOpen.Where(p => !after.Contains(p) && Graphics.IsMatch(Path.GetFileName(p))).ToList();
        Assert.True(gone.Count == 0, "unloaded with the window: " + string.Join(", ", gone));
    }
}
