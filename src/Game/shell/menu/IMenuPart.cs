namespace Empinada.Game.Menu;

/// <summary>
/// One piece of the menu scene ("1Menu"): the wallet bar, the garage, the nickname field, the room browser, the
/// options. Each part builds its own widgets and scene objects through the <see cref="MenuContext"/>: home buttons
/// and home widgets in the side panel, screens the navigator switches between, and camera viewpoints.
/// Parts are listed once, in <see cref="MenuParts"/>.
/// </summary>
public interface IMenuPart
{
    void Build(MenuContext menu);
}
