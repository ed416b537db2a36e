/*
 * Checks when the menu invites the player to follow on Instagram: after about 100 s on each visit,
 * only over the first screen, and no more once the follow button was clicked. The tests step
 * simulated time, so the long waits don't pass in real time. Hosts opened by OpenMenu share one
 * temporary data folder within a test, which lets a second host play the part of a later run. The
 * last test builds a bare scene with a panel whose follow button was never assigned.
 */
using Empinada.Game.Menu;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Social;

public sealed class InstagramInvitationTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("empinada-convite-").FullName;

    public void Dispose() => Directory.Delete(data, true);

    private TestHost OpenMenu()
    {
        var t = new TestHost(GameScenes.BuildList, frameTime: 0.1f, dataPath: data);
        t.Host.Load(GameScenes.Menu);
        t.Step(2);
        return t;
    }

    /// <summary>
    /// A missing object and an inactive one both count as not shown.
    /// </summary>
    private static bool InvitationShown() =>
        GameObject.Find(RecommendedGamesMenuPart.InvitationName) is { ActiveInHierarchy: true };

    private static void Click(TestHost t, string name)
    {
        var button = Component.FindObjectsByType<Button>().Single(b => b.Name == name);
        // Clicks at the button's place on the screen instead of calling the button directly, so
        // the click takes the same path as a player's. Single fails the test if the name is
        // missing or shared.
        t.Host.Input.Click(button.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(2);
    }

    [Fact]
    public void The_invitation_shows_after_100_2_s_of_every_visit_until_the_player_follows_and_then_never_again()
    {
        using (var t = OpenMenu())
        {
            Assert.False(InvitationShown());
            // With the two frames of 0.1 s run by OpenMenu this makes about 100.0 s, just short of
            // 100.2; the 0.4 s below crosses it.
            t.Host.StepSeconds(99.8f);
            Assert.False(InvitationShown());
            t.Host.StepSeconds(0.4f);
            Assert.True(InvitationShown());
            // Closed without following: the next visit invites again.
            Click(t, RecommendedGamesMenuPart.NotNowButtonName);
            Assert.False(InvitationShown());
            t.Host.Load(GameScenes.Menu);
            t.Host.StepSeconds(100.4f);
            Assert.True(InvitationShown());

            Click(t, RecommendedGamesMenuPart.FollowButtonName);
            Assert.False(InvitationShown());
            Assert.Equal([InstagramPanel.InstagramLink], t.Host.Urls.Opened);
            Assert.Equal(1, PrefKeys.PanelShown.Get());
        }
        // Stored at once: a new run on this device never invites again.
        Assert.Contains(PrefKeys.PanelShown.Name, File.ReadAllText(Path.Combine(data, PreferenceStore.FileName)), StringComparison.Ordinal);
        // A fresh host over the same folder can know of the follow only from the saved
        // preferences.
        using (var t = OpenMenu())
        {
            Assert.Equal(1, PrefKeys.PanelShown.Get());
            t.Host.StepSeconds(250f);
            Assert.False(InvitationShown());
            Assert.Empty(t.Host.Urls.Opened);
        }
    }

    [Fact]
    public void The_invitation_waits_while_another_menu_screen_is_open_and_shows_back_at_the_first_screen()
    {
        using var t = OpenMenu();
        Click(t, "SkinShopButton");
        // The delay runs out while the shop is open, so the invitation is already due and appears
        // within the two frames after the click on the back button.
        t.Host.StepSeconds(101f);
        Assert.False(InvitationShown()); // not over the shop, where it would take the player's click
        Click(t, "lojaBackButton");
        Assert.True(InvitationShown());
        Click(t, "RoomsButton");
        Assert.False(InvitationShown());
    }

    [Fact]
    public void Without_its_follow_button_the_invitation_logs_the_error_and_does_nothing()
    {
        using var t = new TestHost();
        GameObject panel = null!;
        t.Scene(_ =>
        {
            panel = new GameObject("Convite");
            new GameObject("Instagram").AddComponent<InstagramPanel>().panel = panel;
        });
        t.Host.StepSeconds(101f);
        Assert.True(panel.ActiveSelf); // neither hidden nor scheduled
        t.Expect(LogLevel.Error, "O botão do Instagram não foi atribuído no editor.");
    }
}
