using System.Numerics;

namespace Empinada.Game.Menu;

/// <summary>The home page's own entries: the resting viewpoint and the quit button.</summary>
internal sealed class HomeMenuPart : IMenuPart
{
    public const string HomeViewpoint = "Inicio";

    public void Build(MenuContext menu)
    {
        menu.AddViewpointLookingAt(HomeViewpoint, new Vector3(-2.6f, 2.1f, -39.5f), new Vector3(0.2f, 1.1f, -33f));
        menu.Navigator.HomeViewpoint = HomeViewpoint;
        var quit = menu.Navigator.GameObject.AddComponent<FecharJogo>();
        quit.quitOnEscape = false; // the navigator decides: Escape goes back from a screen, quits only at home
        menu.Navigator.QuitAtHome = quit.SairDoJogo;
        menu.AddHomeButton("SAIR", "QuitButton", MenuOrder.Quit, quit.SairDoJogo, 56f);
    }
}
