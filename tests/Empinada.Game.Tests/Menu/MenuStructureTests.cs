/*
 * Checks how the menu is put together: the order of the home entries, screens that replace home
 * and return to it, and parts that plug in their own entries. The tests open a menu scene, click
 * its buttons and read the result from MenuNavigator and the object tree. One uses the menu as
 * shipped, while the other builds the scene with an extra part added to the standard list.
 */
using Empinada.Game.Menu;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.UI;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Menu;

public class MenuStructureTests
{
    [Fact]
    public void Home_entries_follow_their_order_and_a_screen_opens_over_home_and_goes_back_by_button_and_escape()
    {
        using var t = OpenMenu();
        var nav = Component.FindFirstObjectByType<MenuNavigator>()!;
        Assert.True(nav.AtHome);
        var stack = nav.Home!.Transform.Find("HomeStack")!;
        var names = stack.Children.Select(c => c.GameObject.Name).ToArray();
        Assert.True(Array.IndexOf(names, "GarageButton") < Array.IndexOf(names, "QuitButton"), string.Join(",", names));
        // Laid out top to bottom in that order.
        Assert.True(FindButton("GarageButton").GetComponent<RectTransform>()!.ScreenRect.Y
                    < FindButton("QuitButton").GetComponent<RectTransform>()!.ScreenRect.Y);

        Click(t, "GarageButton");
        Assert.Equal("garage", nav.Current?.Id);
        Assert.False(nav.Home.ActiveInHierarchy);
        Assert.True(IsShown("PlayButton"));
        Assert.False(IsShown("QuitButton"));

        Click(t, "garageBackButton");
        Assert.True(nav.AtHome);
        Assert.True(IsShown("QuitButton"));
        Assert.False(IsShown("PlayButton"));

        Click(t, "GarageButton");
        // Escape acts by where the menu is: the first press closes the garage, and only the
        // second, pressed at home, asks to quit. The check between them would catch a single press
        // doing both.
        t.Host.Input.Tap(Key.Escape);
        t.Step(2);
        Assert.True(nav.AtHome);
        Assert.False(Application.IsQuitRequested);
        t.Host.Input.Tap(Key.Escape);
        t.Step(2);
        Assert.True(Application.IsQuitRequested);
    }

    /// <summary>
    /// A sample part that uses the menu's extension points: a widget, a viewpoint, a screen and a
    /// button. The screen names its viewpoint by the text "Salas", so the two strings must match,
    /// and its id "rooms" is what Show takes and what the name "roomsBackButton" starts with.
    /// </summary>
    private sealed class NicknameLikePart : IMenuPart
    {
        public void Build(MenuContext menu)
        {
            menu.AddHomeWidget("NameSlot", 60, MenuOrder.Nickname);
            menu.AddViewpoint("Salas", new System.Numerics.Vector3(40, 10, 0), new System.Numerics.Vector3(20, -90, 0));
            var screen = menu.AddScreen("rooms", "SALAS", "Salas");
            UiFactory.CreateLabel(screen.Body.Transform, "lista", name: "RoomList");
            menu.AddHomeButton("ONLINE", "OnlineButton", MenuOrder.Online, () => menu.Navigator.Show("rooms"));
        }
    }

    [Fact]
    public void A_new_part_gets_its_home_entries_in_order_its_screen_and_its_viewpoint_whatever_its_place_in_the_list()
    {
        using var t = new TestHost([new SceneDefinition("1Menu", s => Empinada.Game.Scenes.MenuScene.Build(s, [.. MenuParts.All(), new NicknameLikePart()]))]);
        t.Host.Load("1Menu");
        t.Step(2);
        var nav = Component.FindFirstObjectByType<MenuNavigator>()!;
        var names = nav.Home!.Transform.Find("HomeStack")!.Children.Select(c => c.GameObject.Name).ToArray();
        // The sample part is built last, yet its widget lands second and its button between
        // RoomsButton and MoreGamesButton. The MenuOrder values therefore decide the place, not
        // the position in the parts list.
        Assert.Equal(["Nickname", "NameSlot", "GarageButton", "SkinShopButton", "RoomsButton", "OnlineButton", "MoreGamesButton", "QuitButton"], names);

        var camera = Empinada.Platform.Rendering.Camera.Main!;
        Click(t, "OnlineButton");
        Assert.Equal("rooms", nav.Current?.Id);
        Assert.Contains(Component.FindObjectsByType<Label>(), l => l.Name == "RoomList");
        // Opening the screen sends the camera to its viewpoint over time, so the test waits before
        // comparing. The exact comparison needs the glide to have ended.
        t.Host.StepSeconds(2.2f);
        Assert.Equal(new System.Numerics.Vector3(40, 10, 0), camera.Transform.Position);
        Click(t, "roomsBackButton");
        Assert.True(nav.AtHome);

        // An unknown id is logged and leaves the navigator where it was, instead of throwing or
        // showing an empty screen.
        nav.Show("nope");
        t.Expect(LogLevel.Error, "Tela de menu desconhecida: nope");
        Assert.True(nav.AtHome);
    }
}
