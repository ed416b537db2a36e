using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Raylib_cs;

namespace Empinada.Platform.Hosting;

public sealed class DesktopHostOptions
{
    public required string DataPath { get; init; }
    public IEnumerable<SceneDefinition>? BuildList { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Empinada";
    public bool Resizable { get; init; } = true;

    /// <summary>The size was asked for (command line): it wins over the remembered size, position and full screen.</summary>
    public bool SizeGiven { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    /// <summary>The window's icon (RGBA); none keeps the system's default.</summary>
    public Texture? Icon { get; init; }

    /// <summary>
    /// Test mode: frames are stepped as fast as they can be worked out (no frame cap, no vertical sync) and none is
    /// drawn; only <see cref="DesktopHost.Screenshot"/> (or <see cref="DesktopHost.DrawFrame"/>) draws the current
    /// state. The frame's camera, lights and render-texture pictures are still worked out every frame.
    /// </summary>
    public bool TestMode { get; init; }
}

/// <summary>
/// Runs the game in a window: each frame reads the devices, steps the runtime with the real frame time, draws on the
/// runtime's render step and reports focus changes. It stops when the window is closed or the game quits. raylib
/// allows one window per process, so only one desktop host may be open at a time.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private static DesktopHost? open;
    private RaylibRenderer? renderer;
    private int appliedFrameRate = int.MinValue;
    private bool appliedVSync;
    private bool shutDown;
    private WindowPlacement? placement;
    private volatile bool stopRequested;

    public DesktopHost(DesktopHostOptions options)
    {
        Options = options;
        Runtime = new GameRuntime(new RuntimeOptions
        {
            DataPath = options.DataPath,
            InputBackend = new RaylibInput(),
            UrlOpener = options.UrlOpener,
            Headless = false,
        });
        if (options.BuildList is not null) Runtime.SetBuildList(options.BuildList);
        Runtime.SetService<IFilePicker>(new DesktopFilePicker(Runtime));
        Runtime.Render += OnRender;
    }

    public DesktopHostOptions Options { get; }

    public GameRuntime Runtime { get; }

    /// <summary>The window's renderer; null until <see cref="Open"/> succeeded.</summary>
    public RaylibRenderer? Renderer => renderer;

    public bool IsOpen => renderer is not null;

    /// <summary>Whether a window can be shown at all (a display server, or a desktop OS).</summary>
    public static bool DisplayAvailable =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window; false (with the reason in the log) when there is no display or no OpenGL 3.3.</summary>
    public bool Open()
    {
        if (IsOpen) return true;
        if (open is not null) throw new InvalidOperationException("another game window is already open in this process");
        if (!DisplayAvailable)
        {
            Log.Error("Não foi possível abrir a janela: nenhum monitor disponível (DISPLAY não definido).");
            return false;
        }
        RaylibLog.Install();
        ConfigFlags flags = 0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        var saved = Options.SizeGiven ? null : WindowPlacement.Load(Runtime);
        var size = saved?.Size ?? (Options.Width, Options.Height);
        Raylib.InitWindow(size.Item1, size.Item2, Options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Não foi possível abrir a janela do jogo.");
            return false;
        }
        // Escape belongs to the game (it quits from the menu, pauses in play).
        Raylib.SetExitKey(KeyboardKey.Null);
        if (Options.Icon is { } icon) SetIcon(icon);
        try
        {
            renderer = new RaylibRenderer();
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"Não foi possível iniciar o desenho: {e.Message}");
            Raylib.CloseWindow();
            return false;
        }
        open = this;
        placement = new WindowPlacement(Runtime);
        if (saved?.Position is { } at && WindowPlacement.OnAMonitor(at, size)) Raylib.SetWindowPosition(at.X, at.Y);
        Runtime.FullScreen = saved?.FullScreen ?? false;
        ApplyFrameRate();
        placement.Apply();
        ScreenInfo.Of(Runtime).Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return true;
    }

    private static unsafe void SetIcon(Texture icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            Raylib.SetWindowIcon(new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Loads a scene of the build list as the first scene.</summary>
    public void Load(string sceneName) => Runtime.LoadNow(sceneName);

    /// <summary>Builds a one-off scene from code and makes it the active scene.</summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        Runtime.LoadNow(new SceneDefinition(name, build), -1);
        return Runtime.ActiveScene;
    }

    /// <summary>True once the window was closed or the game asked to quit.</summary>
    public bool ShouldStop => shutDown || stopRequested || Runtime.QuitRequested || (IsOpen && Raylib.WindowShouldClose());

    /// <summary>Asks the host to stop after the current frame; safe from any thread (signal handlers).</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Runs one frame (with the measured frame time, or a given one); false when the host should stop.</summary>
    public bool Frame(float? frameTime = null)
    {
        if (!IsOpen) throw new InvalidOperationException("the window is not open");
        if (ShouldStop) return false;
        ApplyFrameRate();
        placement?.Apply();
        ReportFocus();
        // A frame that is not drawn does not reach raylib's end of frame, where the window's events are read.
        if (Options.TestMode) Raylib.PollInputEvents();
        Runtime.Tick(frameTime ?? Raylib.GetFrameTime());
        placement?.AfterFrame();
        return !ShouldStop;
    }

    /// <summary>Draws the current state to the window (without stepping the game); in test mode frames are drawn only so.</summary>
    public void DrawFrame()
    {
        if (renderer is null) throw new InvalidOperationException("the window is not open");
        renderer.Render(Runtime);
    }

    /// <summary>Runs frames until the window closes or the game quits (or a frame budget runs out), then shuts down.</summary>
    public void Run(int maxFrames = -1, Action<int>? afterFrame = null)
    {
        for (int i = 0; maxFrames < 0 || i < maxFrames; i++)
        {
            if (!Frame()) break;
            afterFrame?.Invoke(i + 1);
        }
        Close();
    }

    /// <summary>Resizes the window (as a player dragging its edge would); applied at once.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (!IsOpen) throw new InvalidOperationException("the window is not open");
        Raylib.SetWindowSize(width, height);
        ScreenInfo.Of(Runtime).Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>The window's drawing size in pixels now.</summary>
    public (int Width, int Height) WindowSize => IsOpen ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (0, 0);

    /// <summary>The size of the display the window is on.</summary>
    public (int Width, int Height) MonitorSize
    {
        get
        {
            if (!IsOpen) return (0, 0);
            int m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    /// <summary>Draws the current state once more (without stepping the game) and returns the picture.</summary>
    public Texture Screenshot()
    {
        if (renderer is null) throw new InvalidOperationException("the window is not open");
        renderer.CaptureNextFrame = true;
        renderer.Render(Runtime);
        return renderer.Captured!;
    }

    /// <summary>Saves <see cref="Screenshot"/> as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        Screenshot().SavePng(path);
    }

    /// <summary>
    /// On the desktop an unfocused window keeps running and drawing, so the game counts as "in the background" (focus
    /// lost, for <c>OnApplicationFocus</c>) only while its window is minimized or hidden. Switching to another window
    /// must not end a hosted room.
    /// </summary>
    private void ReportFocus() => Runtime.SetFocus(!Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden());

    private void OnRender()
    {
        if (Options.TestMode) renderer?.Prepare(Runtime);
        else renderer?.Render(Runtime);
    }

    private void ApplyFrameRate()
    {
        if (Options.TestMode)
        {
            // Uncapped: a test's frames take as long as they take to work out.
            if (appliedFrameRate == 0) return;
            appliedFrameRate = 0;
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(0);
            return;
        }
        if (Runtime.VSync != appliedVSync)
        {
            appliedVSync = Runtime.VSync;
            if (appliedVSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int fps = Runtime.TargetFrameRate;
        if (fps == appliedFrameRate) return;
        appliedFrameRate = fps;
        Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    /// <summary>Runs the quit notifications, then closes the window.</summary>
    public void Close()
    {
        if (!shutDown)
        {
            shutDown = true;
            Runtime.Shutdown();
        }
        if (renderer is null) return;
        placement?.Remember(save: true);
        renderer.Dispose();
        renderer = null;
        Raylib.CloseWindow();
        if (open == this) open = null;
    }

    public void Dispose()
    {
        Close();
        Runtime.Dispose();
    }
}
