/*
 * Waits on the home view until the Instagram invitation appears, then declines it by Escape or by
 * the pad's East button. The same key press must close only the dialog: no quit request, no opened
 * address, and the navigator still at home.
 */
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
        // Built directly because OpenMenu offers no frame time; longer frames get through the
        // panel's delay in fewer steps.
        using var t = new TestHost(GameScenes.BuildList, frameTime: 0.1f);
        t.Host.Load(GameScenes.Menu);
        t.Step(2);
        // Half a second past the delay, so the invitation is surely open.
        t.Host.StepSeconds(InstagramPanel.PanelDelay + 0.5f);
        var invitation = GameObject.Find(RecommendedGamesMenuPart.InvitationName)!;
        Assert.True(invitation.ActiveInHierarchy);
        Assert.Equal(RecommendedGamesMenuPart.NotNowButtonName, EventSystem.Current!.Focused?.Name);
        if (pad)
        {
            // A pad button is a held state, so it needs one frame down and one frame up to count
            // as a press.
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
}
