namespace Empinada.Game.Menu;

/// <summary>
/// Positions of the home entries in the side panel, top to bottom (smaller first). Spaced out so a new entry fits
/// between two others without renumbering.
/// </summary>
public static class MenuOrder
{
    /// <summary>The nickname field, above the play buttons.</summary>
    public const int Nickname = 100;
    /// <summary>The garage: choose a bike and ride alone.</summary>
    public const int Garage = 200;
    /// <summary>The room browser: host or join an online room.</summary>
    public const int Online = 300;
    /// <summary>The options panel.</summary>
    public const int Options = 400;
    /// <summary>Quit, always last.</summary>
    public const int Quit = 1000;
}
