using Empinada.Game.Scenes;
using Empinada.Game.Shell;
using Empinada.Platform.Hosting;
using Empinada.Platform.Services;
using Empinada.Services;

namespace Empinada.App;

internal static class Program
{
    private static SharedEmbeddedServices? embedded;

    private static int Main(string[] args)
    {
        // The platform knows no server code: this executable hands it a starter for services on loopback, used on the
        // first request when no address is configured. Games on one machine share them on a known port.
        OnlineServicesConfiguration.EmbeddedStarter = async _ =>
        {
            embedded ??= await SharedEmbeddedServices.FindOrStartAsync(EmbeddedPort()).ConfigureAwait(false);
            return embedded.BaseAddress;
        };
        try
        {
            return AppLauncher.Run(args, GameScenes.BuildList, GameScenes.First, directPlayScene: GameScenes.Play, icon: () => GameIcon.Create());
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>The shared loopback port; EMPINADA_SERVICES_PORT moves it (tests run several machines' worth on one).</summary>
    private static int EmbeddedPort()
        => int.TryParse(Environment.GetEnvironmentVariable("EMPINADA_SERVICES_PORT"), out var p) && p is > 0 and < 65536 ? p : SharedEmbeddedServices.DefaultPort;
}
