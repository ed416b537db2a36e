/*
 * Makes the game believe that the store offers a newer version, then checks that the menu shows
 * the update notice and draws it properly. A local web server plays the store page, while
 * overrides on the host's runtime set the installed version and the store address. The overrides
 * outlive the scene, so they are cleared at the end and the menu is loaded again without them.
 */
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Empinada.Game.Tests.Window;

[Collection(GameWindowCollection.Name)]
public class UpdateWindowTests(GameWindowFixture window)
{
    [Fact]
    public void A_newer_store_version_puts_the_update_notice_over_the_menu_and_the_version_under_it()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        using var store = LocalWebServer.Start(app =>
            app.MapGet(UpdateChecker.StorePagePath, () => Results.Content("<div>Current Version: 2.0.1</div>", "text/html")));
        var frame = new DesktopFrame(host);
        // The installed version is 2.0.0 and the page says 2.0.1, so the last number alone makes
        // the store newer. Both overrides go in before the menu loads.
        AppVersion.Override.Set(host.Runtime, "2.0.0");
        StoreSettings.Override.Set(host.Runtime, new StoreSettings { storeHost = store.BaseAddress.AbsoluteUri, packageName = "com.empinada.jogo" });
        try
        {
            host.Load(GameScenes.Menu);
            var until = DateTime.UtcNow.AddSeconds(20);
            // Inactive objects are included because the notice exists while still hidden. Single
            // throws if it is missing or present twice.
            Func<GameObject> notice = () => Component.FindObjectsByType<RectTransform>(includeInactive: true).Single(r => r.Name == "UpdateNotice").GameObject;
            while (!notice().ActiveInHierarchy && DateTime.UtcNow < until)
            {
                frame.Frames(1);
                Thread.Sleep(5);
            }
            Assert.True(notice().ActiveInHierarchy, "the update notice never showed");
            frame.Frames(2);
            var shot = host.Screenshot();
            shot.SavePng(GameWindowFixture.ScreenshotPath("menu-update-notice"));

            // The card's green frame shows beside its white text button; the button's label holds the update text.
            var card = notice().GetComponent<RectTransform>()!.ScreenRect;
            // Samples 3 pixels inside the card's left edge at half height, clear of the button;
            // green must exceed both red and blue by more than 0.1.
            var edge = shot.GetPixel((int)card.X + 3, (int)(card.Y + card.Height / 2));
            Assert.True(edge.Y > edge.X + 0.1f && edge.Y > edge.Z + 0.1f, $"the notice's green card is not drawn: {edge}");
            var button = Component.FindObjectsByType<Button>().Single(b => b.Name == "UpdateButton");
            var label = button.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
            Assert.Equal(UpdateChecker.UpdateMessage, label.Text);
            var inside = button.GetComponent<RectTransform>()!.ScreenRect;
            // Pixels whose channels sum to more than 1.5 count as the light background: white
            // gives 3 and is left out, black gives 0 and counts as text.
            float dark = MenuWindowTests.Coverage(shot, (int)inside.X, (int)inside.Y, (int)(inside.X + inside.Width), (int)(inside.Y + inside.Height), c => c.X + c.Y + c.Z > 1.5f);
            Assert.True(dark > 0.02f, $"no text drawn on the update button ({dark:P1} dark)");
            Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // Null removes each override, and this comes before the reload so that the fresh menu
            // starts without them.
            StoreSettings.Override.Set(host.Runtime, null);
            AppVersion.Override.Set(host.Runtime, null);
            host.Load(GameScenes.Menu);
            frame.Frames(2);
        }
    }
}
