using Empinada.Platform.Core;

namespace Empinada.Game.Scenes;

internal static class LoadingMenuScene
{
    public static void Build(Scene scene)
    {
    }
}
