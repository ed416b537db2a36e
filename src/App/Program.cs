using Empinada.Game.Scenes;
using Empinada.Platform.Hosting;

namespace Empinada.App;

internal static class Program
{
    private static int Main(string[] args) => AppLauncher.Run(args, GameScenes.BuildList, GameScenes.First, directPlayScene: GameScenes.Play);
}
