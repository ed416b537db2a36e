/*
 * Checks that one static RuntimeLocal field holds a separate value for each runtime, written from
 * inside Start and read back from outside with For.
 */
using Empinada.Platform.Core;

namespace Empinada.Platform.Tests.Core;

public class RuntimeLocalTests
{
    private static readonly RuntimeLocal<string?> LocalPlayer = new();

    private sealed class ClaimsLocalPlayer : Behaviour
    {
        public string Claim = "";
        protected override void Start() => LocalPlayer.Value = Claim;
    }

    [Fact]
    public void Two_runtimes_stepping_side_by_side_each_keep_their_own_value()
    {
        using var host = new TestHost();
        using var client = new TestHost();
        host.Scene(_ => new GameObject("p").AddComponent<ClaimsLocalPlayer>().Claim = "host");
        client.Scene(_ => new GameObject("p").AddComponent<ClaimsLocalPlayer>().Claim = "client");
        host.Step();
        client.Step();
        // Stepping the host again after the client shows that the client's write did not leak into
        // the host's slot.
        host.Step();
        Assert.Equal("host", LocalPlayer.For(host.Host.Runtime));
        Assert.Equal("client", LocalPlayer.For(client.Host.Runtime));
    }
}
