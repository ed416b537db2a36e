/*
 * Checks the options that start a direct session, --serve and --join, together with --hold, which
 * presses keys for a headless player. Parse turns the address text into a DirectPlayRequest, or
 * returns null with a reason that quotes the faulty part. The last test follows a request after
 * parsing: it is stored on a runtime with SetPending and collected once with Take.
 */
using Empinada.Platform.Hosting;
using Empinada.Platform.Networking;

namespace Empinada.Platform.Tests.Hosting;

public class DirectPlayCommandLineTests
{
    [Theory]
    [InlineData("--serve", "27015", DirectPlayKind.Serve, "0.0.0.0", 27015)]
    [InlineData("--serve", "127.0.0.1:4000", DirectPlayKind.Serve, "127.0.0.1", 4000)]
    [InlineData("--serve", "[::1]:4000", DirectPlayKind.Serve, "::1", 4000)]
    [InlineData("--join", "127.0.0.1", DirectPlayKind.Join, "127.0.0.1", 27015)]
    [InlineData("--join", "192.168.0.12:4000", DirectPlayKind.Join, "192.168.0.12", 4000)]
    [InlineData("--join", "casa-do-ze.local", DirectPlayKind.Join, "casa-do-ze.local", 27015)]
    [InlineData("--join", "[fe80::1]", DirectPlayKind.Join, "fe80::1", 27015)]
    public void Serve_and_join_read_an_address_and_a_port(string option, string value, DirectPlayKind kind, string address, int port)
    {
        var o = CommandLine.Parse(["--headless", option, value], out var error)!;
        Assert.Equal("", error);
        Assert.Equal(new DirectPlayRequest(kind, address, (ushort)port), o.Direct);
        Assert.True(o.Headless);
    }

    [Theory]
    [InlineData("--serve needs a port, or ADDRESS:PORT", "--serve")]
    [InlineData("'127.0.0.1' is not a port (1 to 65535)", "--serve", "127.0.0.1")]
    [InlineData("'0' is not a port (1 to 65535)", "--serve", "0")]
    [InlineData("'70000' is not a port (1 to 65535)", "--serve", "70000")]
    [InlineData("--join needs an address, or ADDRESS:PORT", "--join")]
    [InlineData("--join needs an address, or ADDRESS:PORT", "--join", "--headless")]
    [InlineData("--join needs an address before the port", "--join", ":27015")]
    [InlineData("'abc' is not a port (1 to 65535)", "--join", "10.0.0.1:abc")]
    [InlineData("'bad host!' is not an address or host name", "--join", "bad host!")]
    [InlineData("'::1:27015': put an IPv6 address in brackets, for example [::1]:27015", "--join", "::1:27015")]
    [InlineData("'[::1' opens '[' without closing it", "--join", "[::1")]
    [InlineData("use only one of --serve and --join", "--serve", "27015", "--join", "127.0.0.1")]
    [InlineData("--hold needs --headless (a window reads the real keyboard)", "--hold", "W")]
    [InlineData("--hold: 'Pedal' is not a key name (W, Space, UpArrow, ...)", "--headless", "--hold", "W,Pedal")]
    [InlineData("--hold: '7' is not a key name (W, Space, UpArrow, ...)", "--headless", "--hold", "7")]
    [InlineData("--hold needs key names, for example W or W,Space", "--headless", "--hold")]
    public void Bad_addresses_are_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void A_headless_rider_can_hold_keys_from_the_start()
    {
        var o = CommandLine.Parse(["--headless", "--join", "127.0.0.1", "--hold", "w,space"], out var error)!;
        Assert.Equal("", error);
        // Key names match in any letter case, and the keys keep the order in which they were
        // typed.
        Assert.Equal([Empinada.Platform.Input.Key.W, Empinada.Platform.Input.Key.Space], o.HoldKeys);
    }

    [Fact]
    public void The_request_is_printed_as_it_is_typed_and_taken_once()
    {
        Assert.Equal("10.0.0.2:27015", new DirectPlayRequest(DirectPlayKind.Join, "10.0.0.2", 27015).ToString());
        // The IPv6 brackets that parsing removed are put back, so the printed text can be typed
        // again as an option value.
        Assert.Equal("[::1]:4000", new DirectPlayRequest(DirectPlayKind.Join, "::1", 4000).ToString());
        using var host = new HeadlessHost();
        var request = new DirectPlayRequest(DirectPlayKind.Join, "10.0.0.2", 27015);
        DirectPlayRequest.SetPending(host.Runtime, request);
        // Take has no runtime parameter and works on the current one, so the runtime that was
        // given the request must be made current first.
        host.Runtime.MakeCurrent();
        Assert.Same(request, DirectPlayRequest.Take());
        // Taking the request also clears it, so a second call finds nothing.
        Assert.Null(DirectPlayRequest.Take());
    }
}
