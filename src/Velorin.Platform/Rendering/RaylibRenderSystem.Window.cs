using System.Runtime.InteropServices;
using Velorin.Platform.Engine;
using RL = Raylib_cs.Raylib;
using Flags = Raylib_cs.ConfigFlags;

namespace Velorin.Platform.Rendering;

// Window mode, size, vertical sync, frame cap and focus of the raylib window.
public sealed unsafe partial class RaylibRenderSystem
{
    string? _gpuName;
    readonly FramePacer _pacer = new();

    public override bool IsFullscreen => !_closed && RL.IsWindowFullscreen();
    public override bool IsFocused => !_closed && RL.IsWindowFocused();

    public override WindowMode WindowMode =>
        _closed ? base.WindowMode
        : RL.IsWindowFullscreen() ? WindowMode.Fullscreen
        : RL.IsWindowState(Flags.BorderlessWindowMode) ? WindowMode.Borderless
        : WindowMode.Windowed;

    /// <summary>The size the window has, or gets back, in the windowed mode.</summary>
    int _windowedW, _windowedH;

    /// <summary>
    /// Full screen covers the monitor at its own resolution (the window is sized to the monitor before it takes it,
    /// so the frame, the render targets and the UI follow); borderless is a monitor-sized window without a frame.
    /// Back in the windowed mode the window gets its windowed size again, centred.
    /// </summary>
    public override void SetWindowMode(WindowMode mode)
    {
        base.SetWindowMode(mode);
        if (_closed || mode == WindowMode) return;
        try
        {
            // Leave the current mode first; raylib toggles each one on and off.
            if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
            if (RL.IsWindowState(Flags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
            if (mode == WindowMode.Fullscreen)
            {
                var (mw, mh) = MonitorSize;
                RL.SetWindowSize(mw, mh);
                RL.ToggleFullscreen();
            }
            else if (mode == WindowMode.Borderless) RL.ToggleBorderlessWindowed();
            else
            {
                RL.SetWindowSize(_windowedW, _windowedH);
                CentreWindow();
            }
        }
        catch (Exception e) { Log.Error("Changing the window mode failed: " + e.Message); }
        _refreshRate = -1;
        UpdateScreenSize();
    }

    public override void SetWindowSize(int width, int height)
    {
        base.SetWindowSize(width, height);
        if (_closed) return;
        _windowedW = Math.Clamp(width, 320, MaxWindowSide);
        _windowedH = Math.Clamp(height, 240, MaxWindowSide);
        // Full screen and borderless cover the monitor; the size waits for the windowed mode.
        if (WindowMode != WindowMode.Windowed) { UpdateScreenSize(); return; }
        RL.SetWindowSize(_windowedW, _windowedH);
        CentreWindow();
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
        _refreshRate = -1;
        _pacer.Reset();
    }

    public override void SetTargetFps(int fps)
    {
        base.SetTargetFps(fps);
        _pacer.Reset();
    }

    int _refreshRate = -1;

    /// <summary>The cap the pacer keeps: none when vertical sync already holds frames to the screen's refresh (two waits would miss refreshes).</summary>
    int PacedFps()
    {
        int cap = TargetFps;
        if (cap <= 0 || !VSync) return cap;
        if (_refreshRate < 0) _refreshRate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        return _refreshRate > 0 && cap >= _refreshRate - 1 ? 0 : cap;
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

    [DllImport("libGL.so.1", EntryPoint = "glFinish")] static extern void GlFinishLinux();
    [DllImport("opengl32.dll", EntryPoint = "glFinish")] static extern void GlFinishWindows();
    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glFinish")] static extern void GlFinishMac();

    /// <summary>Waits until the GPU has done everything asked of it (for measuring only).</summary>
    void GlFinish()
    {
        try
        {
            if (OperatingSystem.IsWindows()) GlFinishWindows();
            else if (OperatingSystem.IsMacOS()) GlFinishMac();
            else GlFinishLinux();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Stats.FinishEachPhase = false;
            Log.Warning("glFinish is not available; phase times include the GPU's overlap.");
        }
    }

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
