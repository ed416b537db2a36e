using Empinada.Platform.Core;

namespace Empinada.Game.Scenes;

internal static class MenuScene
{
    public static void Build(Scene scene)
    {
    }
}
