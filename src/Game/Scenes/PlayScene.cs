using Empinada.Platform.Core;

namespace Empinada.Game.Scenes;

internal static class PlayScene
{
    public static void Build(Scene scene)
    {
    }
}
