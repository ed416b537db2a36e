using Empinada.Game.Scenes;
using Empinada.Game.Shell;
using Empinada.Platform.Hosting;
using Empinada.Services;

namespace Empinada.App;

internal static class Program
{
    private static SharedEmbeddedServices? embedded;

    private static int Main(string[] args)
    {
        // The platform knows no server code: this executable hands it a starter for services on loopback, used on the
        // first request when no address is configured. Games on one machine share them on a known port.
        async Task<Uri> StartEmbedded(int port, CancellationToken _)
        {
            embedded ??= await SharedEmbeddedServices.FindOrStartAsync(port).ConfigureAwait(false);
            return embedded.BaseAddress;
        }
        try
        {
            return AppLauncher.Run(args, GameScenes.BuildList, GameScenes.First, directPlayScene: GameScenes.Play, embeddedServices: StartEmbedded,
                icon: () => GameIcon.Create());
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
    }
}
