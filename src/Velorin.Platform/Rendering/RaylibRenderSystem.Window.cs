using System.Runtime.InteropServices;
using Velorin.Platform.Engine;
using RL = Raylib_cs.Raylib;
using Flags = Raylib_cs.ConfigFlags;

namespace Velorin.Platform.Rendering;

// Window mode, size, vertical sync, frame cap and focus of the raylib window.
public sealed unsafe partial class RaylibRenderSystem
{
    string? _gpuName;

    public override bool IsFullscreen => !_closed && RL.IsWindowFullscreen();
    public override bool IsFocused => !_closed && RL.IsWindowFocused();

    public override WindowMode WindowMode =>
        _closed ? base.WindowMode
        : RL.IsWindowFullscreen() ? WindowMode.Fullscreen
        : RL.IsWindowState(Flags.BorderlessWindowMode) ? WindowMode.Borderless
        : WindowMode.Windowed;

    public override void SetWindowMode(WindowMode mode)
    {
        base.SetWindowMode(mode);
        if (_closed || mode == WindowMode) return;
        try
        {
            // Leave the current mode first; raylib toggles each one on and off.
            if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
            if (RL.IsWindowState(Flags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
            if (mode == WindowMode.Fullscreen) RL.ToggleFullscreen();
            else if (mode == WindowMode.Borderless) RL.ToggleBorderlessWindowed();
            else CentreWindow();
        }
        catch (Exception e) { Log.Error("Changing the window mode failed: " + e.Message); }
        UpdateScreenSize();
    }

    public override void SetWindowSize(int width, int height)
    {
        base.SetWindowSize(width, height);
        if (_closed || WindowMode == WindowMode.Borderless) return;
        RL.SetWindowSize(Math.Max(320, width), Math.Max(240, height));
        if (WindowMode == WindowMode.Windowed) CentreWindow();
        UpdateScreenSize();
    }

    void CentreWindow()
    {
        int m = RL.GetCurrentMonitor();
        var at = RL.GetMonitorPosition(m);
        int x = (int)at.X + Math.Max(0, (RL.GetMonitorWidth(m) - RL.GetScreenWidth()) / 2);
        int y = (int)at.Y + Math.Max(0, (RL.GetMonitorHeight(m) - RL.GetScreenHeight()) / 2);
        RL.SetWindowPosition(x, y);
    }

    public override void SetVSync(bool on)
    {
        base.SetVSync(on);
        if (_closed) return;
        if (on) RL.SetWindowState(Flags.VSyncHint); else RL.ClearWindowState(Flags.VSyncHint);
    }

    public override void SetTargetFps(int fps)
    {
        base.SetTargetFps(fps);
        if (!_closed) RL.SetTargetFPS(Math.Max(0, fps));
    }

    public override (int Width, int Height) MonitorSize
    {
        get
        {
            if (_closed) return base.MonitorSize;
            int m = RL.GetCurrentMonitor();
            int w = RL.GetMonitorWidth(m), h = RL.GetMonitorHeight(m);
            return w > 0 && h > 0 ? (w, h) : base.MonitorSize;
        }
    }

    public override string GpuName => _gpuName ??= ReadGpuName();

    const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")] static extern IntPtr GlGetStringLinux(uint name);
    [DllImport("opengl32.dll", EntryPoint = "glGetString")] static extern IntPtr GlGetStringWindows(uint name);
    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")] static extern IntPtr GlGetStringMac(uint name);

    /// <summary>The GL renderer string of the window's context ("llvmpipe …" for software GL).</summary>
    static string ReadGpuName()
    {
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? GlGetStringWindows(GlRenderer)
                : OperatingSystem.IsMacOS() ? GlGetStringMac(GlRenderer)
                : GlGetStringLinux(GlRenderer);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
        }
        catch (Exception e)
        {
            Log.Warning("The GPU's name could not be read: " + e.Message);
            return "";
        }
    }
}
