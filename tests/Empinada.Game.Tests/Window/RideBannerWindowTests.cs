/*
 * Loads the ride with a house-ad provider in place and checks the banner strip by its layout
 * rectangle and by screenshot pixels, then opens the options panel and expects the strip to be
 * gone. The ad provider and the reachability belong to shared objects, so both are saved first and
 * restored at the end.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Ads;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Window;

/// <summary>The house banner over the real ride, in the real window, as the options panel hides and shows it.</summary>
[Collection(GameWindowCollection.Name)]
public class RideBannerWindowTests(GameWindowFixture window)
{
    private static readonly Vector4 StripColor = new(0.1f, 0.1f, 0.15f, 1f);

    [Fact]
    public void The_ride_shows_the_house_banner_bottom_right_clear_of_the_controls_and_the_options_panel_hides_it()
    {
        if (window.HostOrSkip() is not { } host) return;
        window.Input.ReleaseAll();
        var frame = new DesktopFrame(host);
        var previous = AdService.Current.Provider;
        var reachability = host.Runtime.Reachability;
        host.Runtime.Reachability = NetworkReachability.Reachable; // house ads load only online
        AdService.Current.Provider = new HouseAdsProvider(host.Runtime) { LoadDelay = 0.2f };
        try
        {
            host.Load(GameScenes.Menu);
            PlayerPrefs.SetInt(PrefKeys.Mode, 2);
            host.Load(GameScenes.Play);
            // Stops as soon as the player's bike exists, or after 90 frames. The 40 frames that
            // follow leave time for the banner's load delay to pass.
            for (int i = 0; i < 90 && !Controladordamoto.Owner.Exists(); i++) frame.Frames(1);
            frame.Frames(40);
            var shot = host.Screenshot();
            shot.SavePng(GameWindowFixture.ScreenshotPath("ride-banner"));

            var strip = Component.FindObjectsByType<Image>().Single(i => i.Name == "Fundo da faixa").RectTransform.ScreenRect;
            // 960 + 320 = 1280 and 670 + 50 = 720, so the strip ends exactly in the bottom right
            // corner of a 1280 by 720 screen.
            Assert.Equal((960f, 670f, 320f, 50f), (strip.X, strip.Y, strip.Width, strip.Height));
            Assert.True(Vector4.Distance(shot.GetPixel((int)strip.X + 6, (int)strip.Y + 6), StripColor) < 0.08f, $"no strip drawn: {shot.GetPixel((int)strip.X + 6, (int)strip.Y + 6)}");
            int yellow = 0;
            // Walks the strip's middle row one pixel at a time; more than 10 yellow pixels out of
            // 320 count as drawn text.
            for (int x = (int)strip.X; x < (int)(strip.X + strip.Width); x++)
            {
                var c = shot.GetPixel(x, (int)(strip.Y + strip.Height / 2));
                if (c.X > 0.7f && c.Y > 0.5f && c.Z < 0.4f) yellow++;
            }
            Assert.True(yellow > 10, "the strip's text is not drawn");
            // Clear of every control of the ride.
            foreach (var s in Component.FindObjectsByType<Selectable>().Where(s => s.GameObject.ActiveInHierarchy))
            {
                var r = s.GetComponent<RectTransform>()!.ScreenRect;
                // The comparisons are strict, so touching edges do not overlap: a control that
                // ends at X = 960 gives 960 < 960, which is false.
                bool overlaps = r.X < strip.X + strip.Width && strip.X < r.X + r.Width && r.Y < strip.Y + strip.Height && strip.Y < r.Y + r.Height;
                Assert.False(overlaps, $"the banner covers {s.Name} at {r}");
            }

            Component.FindFirstObjectByType<OptionsMenu>()!.Configabrir();
            frame.Frames(2);
            Assert.DoesNotContain(Component.FindObjectsByType<Image>(), i => i.Name == "Fundo da faixa");
        }
        finally
        {
            // The ride is left for the menu, with two frames drawn, before the previous provider
            // returns.
            host.Load(GameScenes.Menu);
            frame.Frames(2);
            AdService.Current.Provider = previous;
            host.Runtime.Reachability = reachability;
        }
    }
}
