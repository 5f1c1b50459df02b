using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.Rendering.Gpu;
using Raylib_cs;

namespace Dentwave.Engine.Hosting;

/// <summary>Runs the game in a resizable desktop window; F11 toggles full screen.</summary>
public sealed class WindowHost : IDisposable
{
    public Runtime Runtime { get; }
    public RaylibRenderer? Renderer { get; private set; }
    public string Title { get; init; } = "Dentwave";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Shrinks the window to fit the screen it opens on, leaving room for a title bar and a task bar.</summary>
    public bool FitScreen { get; init; } = true;
    /// <summary>Frame-rate cap; 0 lets the window run as fast as it can (for measuring).</summary>
    public int FpsCap { get; init; } = 60;
    /// <summary>Asked before every frame; true steps the game a fixed 1/60 s whatever the frame took, so the frame
    /// times of a shared machine do not change a seeded run's race (the drawing still follows the wall clock).</summary>
    public Func<bool>? FixedFrames { get; init; }
    /// <summary>Median time of the frames drawn by the last <see cref="Run"/>, in milliseconds.</summary>
    public double MedianFrameMs { get; private set; }
    /// <summary>Called once the window and renderer exist (the widgets hook their canvas in here).</summary>
    public Action<WindowHost>? OnWindowOpened { get; init; }
    /// <summary>Called on the window thread just before GPU objects are released.</summary>
    public Action<WindowHost>? OnWindowClosing { get; init; }
    bool open;
    RaylibCanvas? canvas;

    public WindowHost(Runtime runtime) => Runtime = runtime;

    /// <summary>Opens the window; null on success, else one line saying why it cannot open.</summary>
    public string? Open()
    {
        var why = Display.WhyNoDisplay();
        if (why != null) return why;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opened hidden: the screen's size is known only once the window system is up.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (FitScreen ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady()) return "the window could not be opened (OpenGL 3.3 is needed)";
        open = true;
        if (FitScreen)
        {
            int monitor = Raylib.GetCurrentMonitor();
            var (w, h) = FitToScreen(Width, Height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            var corner = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition((int)corner.X + (Raylib.GetMonitorWidth(monitor) - w) / 2, (int)corner.Y + (Raylib.GetMonitorHeight(monitor) - h) / 2);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        Log.Info($"window open ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()})");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game's back actions
        Raylib.SetTargetFPS(FpsCap);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Renderer = new RaylibRenderer();
        Runtime.Renderer = Renderer;
        Runtime.Headless = false;
        Runtime.Input.Source = new RaylibInputSource();
        canvas = new RaylibCanvas(Renderer);
        Renderer.Canvas = canvas;
        var ui = UI.UiSystem.Install(Runtime);
        ui.Clipboard = canvas;
        Runtime.Services.Set(Audio.AudioDevice.Open());
        OnWindowOpened?.Invoke(this);
        return null;
    }

    /// <summary>
    /// The window size for a screen: as asked, or smaller so that it fits with a margin for the title bar and
    /// the task bar (never below the smallest window). An unknown screen (0) leaves the size as asked.
    /// </summary>
    public static (int Width, int Height) FitToScreen(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (width, height);
        int w = Math.Min(width, (int)(screenWidth * 0.95f)), h = Math.Min(height, (int)(screenHeight * 0.9f));
        return (Math.Max(w, Math.Min(width, MinWidth)), Math.Max(h, Math.Min(height, MinHeight)));
    }

    public const int MinWidth = 640, MinHeight = 360;

    /// <summary>Runs until the window closes, the game quits or maxFrames have been drawn.</summary>
    public long Run(long? maxFrames = null, string? lastFrameScreenshot = null)
    {
        if (!open) throw new InvalidOperationException("open the window first");
        long n = 0;
        var times = new List<double>();
        var tickTimes = new List<double>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Runtime.QuitRequested && !Raylib.WindowShouldClose())
        {
            var start = clock.Elapsed.TotalMilliseconds;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            float dt = Math.Min(Raylib.GetFrameTime(), 0.1f);
            if (n == 0 || FixedFrames?.Invoke() == true) dt = HeadlessHost.FrameTime;
            Runtime.Tick(dt);
            if (tickTimes.Count < 1_000_000) tickTimes.Add(clock.Elapsed.TotalMilliseconds - start);
            n++;
            bool last = maxFrames != null && n >= maxFrames;
            if (last && lastFrameScreenshot != null) Renderer!.RequestScreenshot(lastFrameScreenshot);
            Runtime.Render();
            if (times.Count < 1_000_000) times.Add(clock.Elapsed.TotalMilliseconds - start);
            if (last) break;
        }
        if (times.Count > 0)
        {
            times.Sort();
            tickTimes.Sort();
            MedianFrameMs = times[times.Count / 2];
            double tick = tickTimes[tickTimes.Count / 2];
            var (draws, tris) = Renderer!.LastFrameStats;
            Log.Info($"{n} frames, median frame {MedianFrameMs:0.00} ms ({1000 / Math.Max(MedianFrameMs, 1e-3):0} fps, of which {tick:0.00} ms game steps); last frame {draws} meshes, {tris} triangles");
        }
        return n;
    }

    static void ToggleFullscreen()
    {
        // Borderless full screen resizes on every desktop, including virtual ones.
        Raylib.ToggleBorderlessWindowed();
    }

    public void Dispose()
    {
        if (!open) return;
        OnWindowClosing?.Invoke(this);
        if (UI.UiSystem.Of(Runtime) is { } ui) ui.Clipboard = new UI.MemoryClipboard();
        canvas?.Dispose();
        canvas = null;
        Renderer?.Dispose();
        Renderer = null;
        Runtime.Renderer = Rendering.NullRenderer.Instance;
        Runtime.Input.Source = null;
        if (Runtime.Services.Get<Audio.AudioDevice>() is { } audio) { audio.Dispose(); Runtime.Services.Remove<Audio.AudioDevice>(); }
        Raylib.CloseWindow();
        open = false;
    }
}

/// <summary>Reads the keyboard, mouse and first gamepad from the window.</summary>
sealed class RaylibInputSource : IInputSource
{
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public void Poll(InputSnapshot s)
    {
        foreach (var k in AllKeys)
            if (Raylib.IsKeyDown((KeyboardKey)(int)k)) s.Keys.Add(k);
        if (Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left)) s.Mouse.Add(Input.MouseButton.Left);
        if (Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right)) s.Mouse.Add(Input.MouseButton.Right);
        if (Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle)) s.Mouse.Add(Input.MouseButton.Middle);
        s.MousePosition = Raylib.GetMousePosition();
        s.Wheel = Raylib.GetMouseWheelMove();
        s.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (Raylib.IsGamepadAvailable(0))
        {
            s.PadConnected = true;
            for (int b = 1; b <= 17; b++)
                if (Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)b)) s.Pad.Add((Input.GamepadButton)b);
            for (int a = 0; a < 6; a++) s.Axes[a] = Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) s.Typed.Add(c);
    }
}
