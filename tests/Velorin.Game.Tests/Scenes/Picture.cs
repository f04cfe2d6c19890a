using System.Diagnostics;
using Velorin.Platform.Rendering;
using Xunit.Abstractions;

namespace Velorin.Game.Tests.Scenes;

/// <summary>The pixels of a saved screenshot, row 0 at the top.</summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    Picture(int width, int height, Color32[] pixels) { Width = width; Height = height; Pixels = pixels; }

    public static unsafe Picture Load(string path)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            var px = Raylib_cs.Raylib.LoadImageColors(img);
            try
            {
                var copy = new Color32[img.Width * img.Height];
                for (int i = 0; i < copy.Length; i++) copy[i] = new Color32(px[i].R, px[i].G, px[i].B, px[i].A);
                return new Picture(img.Width, img.Height, copy);
            }
            finally { Raylib_cs.Raylib.UnloadImageColors(px); }
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}

/// <summary>Runs the real game as a child process (in a window on the current display) until it saves its screenshot.</summary>
public static class GameProcess
{
    public static void RunToScreenshot(ITestOutputHelper output, string shot, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velorin.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        // Generous: a loaded machine draws software GL slowly, and the frames are fixed-step anyway. A game that hangs
        // is ended, so the test fails with what it wrote instead of waiting on its output for ever.
        if (!p.WaitForExit(600_000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            output.WriteLine(err.Result);
            Assert.Fail("the game did not quit after its frames");
        }
        p.WaitForExit(); // the output is read to its end
        output.WriteLine(err.Result);
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot");
    }
}
