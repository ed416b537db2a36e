using System.Globalization;
using Empinada.Platform.Core;

namespace Empinada.Platform.Networking;

public enum DirectPlayKind
{
    /// <summary>Run a server with no local rider, listening on an address and port.</summary>
    Serve,
    /// <summary>Connect straight to a server's address and port and ride there.</summary>
    Join,
}

/// <summary>A game started from the command line with <c>--serve [ADDRESS:]PORT</c> or <c>--join ADDRESS[:PORT]</c>.</summary>
public sealed record DirectPlayRequest(DirectPlayKind Kind, string Address, ushort Port)
{
    /// <summary>Riders a --serve game takes at once (--max-riders); one more is refused as "o servidor está cheio".</summary>
    public int MaxRiders { get; init; } = DefaultMaxRiders;

    public const int DefaultMaxRiders = 8;

    /// <summary>The port a local or direct game uses when none is given.</summary>
    public const ushort DefaultPort = 27015;

    /// <summary>A server listens on every interface unless an address is given.</summary>
    public const string AnyAddress = "0.0.0.0";

    public override string ToString() => Address.Contains(':') ? $"[{Address}]:{Port}" : $"{Address}:{Port}";

    /// <summary>
    /// Reads "[ADDRESS:]PORT" (serve) or "ADDRESS[:PORT]" (join). IPv6 literals go in brackets ("[::1]:27015").
    /// Only the form is checked here; whether the address can be reached is found when connecting.
    /// </summary>
    public static DirectPlayRequest? Parse(DirectPlayKind kind, string? text, out string error)
    {
        error = string.Empty;
        text = text?.Trim() ?? string.Empty;
        if (text.Length == 0)
        {
            error = kind == DirectPlayKind.Serve ? "--serve needs a port, or ADDRESS:PORT" : "--join needs an address, or ADDRESS:PORT";
            return null;
        }
        string host;
        string? portText;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 0) { error = $"'{text}' opens '[' without closing it"; return null; }
            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0 && rest[0] != ':') { error = $"'{text}' has text after the address"; return null; }
            portText = rest.Length > 0 ? rest[1..] : null;
        }
        else
        {
            int colon = text.LastIndexOf(':');
            if (colon >= 0 && text.IndexOf(':') != colon) { error = $"'{text}': put an IPv6 address in brackets, for example [::1]:{DefaultPort}"; return null; }
            host = colon >= 0 ? text[..colon] : text;
            portText = colon >= 0 ? text[(colon + 1)..] : null;
            // "--serve 27015": a bare number is the port.
            if (kind == DirectPlayKind.Serve && colon < 0) { portText = text; host = string.Empty; }
        }
        ushort port = DefaultPort;
        if (portText is not null && !TryPort(portText, out port)) { error = $"'{portText}' is not a port (1 to 65535)"; return null; }
        if (kind == DirectPlayKind.Serve && portText is null) { error = "--serve needs a port, or ADDRESS:PORT"; return null; }
        if (host.Length == 0)
        {
            if (kind == DirectPlayKind.Join) { error = "--join needs an address before the port"; return null; }
            host = AnyAddress;
        }
        if (!ValidHost(host)) { error = $"'{host}' is not an address or host name"; return null; }
        return new DirectPlayRequest(kind, host, port);
    }

    private static bool TryPort(string s, out ushort port)
        => ushort.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port > 0;

    private static bool ValidHost(string host)
    {
        if (System.Net.IPAddress.TryParse(host, out _)) return true;
        return Uri.CheckHostName(host) == UriHostNameType.Dns && host.Length <= 253;
    }

    private static readonly RuntimeLocal<DirectPlayRequest?> pending = new();

    /// <summary>The request the game was started with, until the play scene takes it.</summary>
    public static DirectPlayRequest? Pending { get => pending.Value; set => pending.Value = value; }

    public static void SetPending(GameRuntime runtime, DirectPlayRequest? request) => pending.Set(runtime, request);

    /// <summary>Takes the pending request (once: a later visit to the play scene plays as the menu chose).</summary>
    public static DirectPlayRequest? Take()
    {
        var r = pending.Value;
        pending.Value = null;
        return r;
    }
}
