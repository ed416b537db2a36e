using Empinada.Game.Menu;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Menu;

/// <summary>The menu's dialogs on the keyboard and the pad.</summary>
public class MenuKeysTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_instagram_invitation_takes_the_focus_and_escape_or_b_says_not_now_without_quitting(bool pad)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 0.1f);
        t.Host.Load(GameScenes.Menu);
        t.Step(2);
        t.Host.StepSeconds(InstagramPanel.PanelDelay + 0.5f);
        var invitation = GameObject.Find(RecommendedGamesMenuPart.InvitationName)!;
        Assert.True(invitation.ActiveInHierarchy);
        Assert.Equal(RecommendedGamesMenuPart.NotNowButtonName, EventSystem.Current!.Focused?.Name);
        if (pad)
        {
            t.Host.Input.SetGamepadButton(GamepadButton.East, true);
            t.Step();
            t.Host.Input.SetGamepadButton(GamepadButton.East, false);
            t.Step();
        }
        else
        {
            t.Host.Input.Tap(Key.Escape);
            t.Step(2);
        }
        Assert.False(invitation.ActiveInHierarchy);
        Assert.False(Application.IsQuitRequested);
        Assert.True(Component.FindFirstObjectByType<MenuNavigator>()!.AtHome);
        Assert.Empty(t.Host.Urls.Opened);
    }

    [Fact]
    public void On_the_keyboard_the_room_name_field_takes_the_typed_name_and_enter_creates_the_room()
    {
        using var t = new TestHost(GameScenes.BuildList);
        t.Host.Load(GameScenes.Menu);
        t.Step(2);
        var ui = new Scenarios.FocusDriver(t, pad: false);
        ui.Tap(Key.DownArrow);
        ui.Press(RoomsMenuPart.OpenButtonName);
        ui.Press(RoomsMenuPart.NameFieldName); // Enter: the field takes the keyboard
        var field = Component.FindObjectsByType<InputField>().Single(f => f.Name == RoomsMenuPart.NameFieldName);
        Assert.True(field.IsFocused);
        t.Host.Input.TypeText("a");
        t.Step();
        Assert.Equal("a", field.Text);
        ui.Tap(Key.Enter); // a one-letter name: "CRIAR" refuses it with its warning
        Assert.False(field.IsFocused);
        Assert.True(GameObject.Find(RoomsMenuPart.WarningName)!.ActiveInHierarchy);
        Assert.Equal(0, t.Host.Runtime.Input.PointerPresses);
    }
}
