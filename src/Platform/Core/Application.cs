using System.Reflection;

namespace Empinada.Platform.Core;

public enum NetworkReachability
{
    NotReachable,
    Reachable,
}

/// <summary>Opens outside addresses; the desktop uses the system opener, tests substitute a recorder.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Opens a URL with xdg-open (or the platform's equivalent).</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != "mailto"))
        {
            Log.Error($"Endereço recusado: {url}");
            return;
        }
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false };
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Warning($"Não foi possível abrir {uri.AbsoluteUri}: {e.Message}");
        }
    }
}

/// <summary>Keeps the URLs it was asked to open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>Application-wide facts and actions of the running game.</summary>
public static class Application
{
    private static GameRuntime R => GameRuntime.Current ?? throw new InvalidOperationException("no running game");

    /// <summary>Frames per second the desktop host aims for; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get => R.TargetFrameRate; set => R.TargetFrameRate = value; }

    /// <summary>Waits for the display's refresh before showing each frame (the window host applies it).</summary>
    public static bool VSync { get => R.VSync; set => R.VSync = value; }

    /// <summary>The window fills its display, borderless (F11 and Alt+Enter flip it too); remembered by the window host.</summary>
    public static bool FullScreen { get => R.FullScreen; set => R.FullScreen = value; }

    /// <summary>Shows or hides the mouse cursor over the window.</summary>
    public static bool CursorVisible { get => !R.CursorHidden; set => R.CursorHidden = !value; }

    /// <summary>Asks the host to stop after the current frame; quit notifications run first.</summary>
    public static void Quit() => R.RequestQuit();

    /// <summary>Quits with a failure the process reports as its exit code (a supervisor sees it); not 0.</summary>
    public static void Quit(int exitCode) => R.RequestQuit(exitCode);

    public static bool IsQuitRequested => GameRuntime.Current?.QuitRequested ?? false;

    /// <summary>True while the game is shutting down (window closed, quit, SIGTERM): what ends now ends on purpose.</summary>
    public static bool IsQuitting => GameRuntime.Current?.IsQuitting ?? false;

    public static void OpenURL(string url) => R.UrlOpener.Open(url);

    /// <summary>The game's version, e.g. "1.0.0".</summary>
    public static string Version { get; } = ReadVersion();

    public static string PersistentDataPath => R.DataPath;

    public static NetworkReachability InternetReachability => R.Reachability;

    public static bool IsFocused => GameRuntime.Current?.IsFocused ?? true;

    public static bool IsHeadless => GameRuntime.Current?.IsHeadless ?? true;

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? "1.0.0";
        var plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? info[..plus] : info;
    }

    /// <summary>
    /// The data folder: on Windows %APPDATA%\Empinada, on macOS ~/Library/Application Support/Empinada, elsewhere
    /// $XDG_DATA_HOME/Empinada, else ~/.local/share/Empinada.
    /// </summary>
    public static string DefaultDataPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Empinada");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Empinada");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "Empinada");
    }
}
