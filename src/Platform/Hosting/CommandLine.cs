/*
 * Turns the argument list into one immutable set of options, or into null and a reason. Parse
 * walks the arguments once, left to right, and folds each option into a fresh copy of the record,
 * so a failure part way leaves nothing half applied. Rules that tie two options together wait
 * until the walk is over, which lets the options come in either order. AppLauncher.Run calls it
 * before it touches the log or the data folder, prints the reason with Usage when it gets null,
 * and otherwise picks its path from the properties.
 */
using System.Globalization;
using Empinada.Platform.Networking;

namespace Empinada.Platform.Hosting;

/// <summary>The options of the game's command line.</summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }
    /// <summary>
    /// AppLauncher looks at this before ShowVersion and WriteIcon, so with several of them given,
    /// help wins.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>--version: print the game's version and stop.</summary>
    public bool ShowVersion { get; init; }
    /// <summary>--write-icon FILE: save the game's icon as a PNG and stop (for packaging).</summary>
    public string? WriteIcon { get; init; }
    /// <summary>
    /// Null makes AppLauncher fall back to Application.DefaultDataPath(); a relative folder is
    /// resolved against the current directory there.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>Stop after this many frames (scripted runs); null runs until quit.</summary>
    public int? Frames { get; init; }
    /// <summary>Window runs: save a PNG of the frame after <see cref="AfterFrames"/> frames, then quit.</summary>
    public string? Screenshot { get; init; }
    /// <summary>
    /// Read only when Screenshot is set, and then it replaces Frames as the limit: --frames 10
    /// --screenshot a.png runs up to 60 frames, not 10.
    /// </summary>
    public int AfterFrames { get; init; } = 60;
    /// <summary>
    /// Without SizeGiven this and Height are only a fallback, used when the window has no
    /// remembered size.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>--size was given: the window opens at that size, not the remembered one.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>The scene to start in instead of the first one of the build list.</summary>
    public string? Scene { get; init; }
    /// <summary>--serve or --join: a direct game at an address, started in the play scene.</summary>
    public DirectPlayRequest? Direct { get; init; }
    /// <summary>--services URL: the services server to use instead of the embedded one.</summary>
    public Uri? ServicesUrl { get; init; }
    /// <summary>--hold: keys a headless run holds down from the start (a scripted rider).</summary>
    public IReadOnlyList<Input.Key> HoldKeys { get; init; } = [];

    /// <summary>
    /// The defaults and limits in this text are typed by hand; a change to AfterFrames, Width,
    /// Height or the rider limit in Parse has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: empinada [options]

          --headless           run the game without a window (60 frames a second on the real clock, until it quits)
          --data-dir DIR       keep preferences, player.log and files in DIR (default: $XDG_DATA_HOME/Empinada,
                               or ~/.local/share/Empinada)
          --scene NAME         start in the named scene instead of the first one
          --frames N           stop after N frames
          --screenshot FILE    (window) save a PNG of the window after --after-frames frames, then quit
          --after-frames N     frames before the screenshot (default 60)
          --size WxH           window size in pixels (default 1280x720)
          --serve [ADDR:]PORT  host a game with no local rider on PORT (every interface, or only ADDR), headless
                               or in a window; riders connect with --join
          --max-riders N       (with --serve) riders the game takes at once, 1 to 100 (default 8)
          --join ADDR[:PORT]   ride in the game served at ADDR (default port 27015), with the stored bike and
                               nickname; a solo game on this machine is at 127.0.0.1
          --services URL       use the online services server at URL (also the EMPINADA_SERVICES environment
                               variable); without it the game runs them itself on this machine's loopback
          --hold KEY[,KEY]     (headless) hold these keys down from the start, for example --hold W to ride ahead
          --version            print the game's version
          --write-icon FILE    save the game's icon as a PNG file (for desktop menus and packages)
          --help               show this list
        """;

    /// <summary>Parses the arguments; on a mistake returns null with the reason.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        // A repeated option overwrites its earlier value (--frames 5 --frames 9 gives 9); only
        // --serve and --join refuse a second use.
        var o = new CommandLine();
        error = string.Empty;
        // Held aside because --max-riders may come before the --serve it belongs to; it is merged
        // in after the loop.
        int? maxRiders = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                // Taking a value moves i on, so the loop does not read it again as an option. An
                // argument starting with "--" is left in place and counts as a missing value:
                // --scene --headless fails instead of looking for a scene called "--headless". A
                // single dash does pass, so -5 reaches the number check and is refused there.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                // Parsing goes on after this, so --help followed by an unknown option still ends
                // in an error.
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { ShowVersion = true }; break;
                case "--write-icon":
                    var iconFile = Value();
                    if (string.IsNullOrWhiteSpace(iconFile)) { error = "--write-icon needs a file name"; return null; }
                    o = o with { WriteIcon = iconFile };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder"; return null; }
                    o = o with { DataDir = dir };
                    break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name"; return null; }
                    o = o with { Scene = scene };
                    break;
                case "--frames":
                    if (!PositiveInt(Value(), out var frames)) { error = "--frames needs a whole number above 0"; return null; }
                    o = o with { Frames = frames };
                    break;
                case "--after-frames":
                    if (!PositiveInt(Value(), out var after)) { error = "--after-frames needs a whole number above 0"; return null; }
                    o = o with { AfterFrames = after };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name"; return null; }
                    o = o with { Screenshot = file };
                    break;
                case "--size":
                    var size = Value()?.Split('x', 'X');
                    // "1280x720" splits into two parts; "1280" gives one and "1x2x3" three, and
                    // both are refused. "1280x" has two parts, but the empty one is not a number.
                    // Each side may be 1 to 16384.
                    if (size is not { Length: 2 } || !PositiveInt(size[0], out var w) || !PositiveInt(size[1], out var h) || w > 16384 || h > 16384)
                    {
                        error = "--size needs WIDTHxHEIGHT, for example 1280x720";
                        return null;
                    }
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--serve" or "--join":
                    var kind = a == "--serve" ? DirectPlayKind.Serve : DirectPlayKind.Join;
                    // Also refuses the same option twice, since one request is all that is kept.
                    if (o.Direct is not null) { error = "use only one of --serve and --join"; return null; }
                    var direct = DirectPlayRequest.Parse(kind, Value(), out var why);
                    if (direct is null) { error = why; return null; }
                    o = o with { Direct = direct };
                    break;
                case "--max-riders":
                    if (!PositiveInt(Value(), out var riders) || riders > 100) { error = "--max-riders needs a number of riders from 1 to 100"; return null; }
                    maxRiders = riders;
                    break;
                case "--services":
                    var url = Value();
                    if (string.IsNullOrWhiteSpace(url) || !Services.OnlineServicesConfiguration.TryParseUrl(url, out var services, out var bad))
                    {
                        error = "--services needs the http:// address of the services server, for example http://192.168.0.10:8080";
                        return null;
                    }
                    o = o with { ServicesUrl = services };
                    break;
                case "--hold":
                    var keys = new List<Input.Key>();
                    // Empty pieces are dropped, so "W,,Space" gives two keys; a missing value
                    // becomes an empty list, caught after the loop.
                    foreach (var name in (Value() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        // Enum.TryParse also accepts numbers as text, so "5" would pass as some
                        // key without the int check.
                        if (!Enum.TryParse<Input.Key>(name, ignoreCase: true, out var key) || key == Input.Key.None || int.TryParse(name, out _))
                        {
                            error = $"--hold: '{name}' is not a key name (W, Space, UpArrow, ...)";
                            return null;
                        }
                        keys.Add(key);
                    }
                    if (keys.Count == 0) { error = "--hold needs key names, for example W or W,Space"; return null; }
                    o = o with { HoldKeys = keys };
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // The pattern fails both for no direct game and for --join, so a rider limit is accepted
        // only with --serve.
        if (maxRiders is { } max)
        {
            if (o.Direct is not { Kind: DirectPlayKind.Serve } serve) { error = "--max-riders goes with --serve"; return null; }
            o = o with { Direct = serve with { MaxRiders = max } };
        }
        // Only the headless run applies these keys; checking here, after the loop, makes --hold W
        // --headless as good as the reverse.
        if (o.HoldKeys.Count > 0 && !o.Headless)
        {
            error = "--hold needs --headless (a window reads the real keyboard)";
            return null;
        }
        // The headless run draws no window and does not look at Screenshot, so the option would
        // otherwise be ignored silently.
        if (o.Headless && o.Screenshot is not null)
        {
            error = "--screenshot needs the window (it cannot be used with --headless)";
            return null;
        }
        return o;
    }

    /// <summary>
    /// NumberStyles.None allows digits alone: "+5", "-5", " 5" and "1,000" fail, as do null and
    /// anything above int.MaxValue. "0" parses but fails the second test.
    /// </summary>
    private static bool PositiveInt(string? s, out int value)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
}
