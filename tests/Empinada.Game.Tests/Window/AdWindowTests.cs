/*
 * Plays a house rewarded ad in the shared game window and checks it both in the object tree and in
 * the captured pixels. The test puts its own provider into AdService, loads and shows an ad while
 * stepping frames of 1/60 s, and compares one screenshot with the expected card, title and
 * countdown. It then closes the ad with a pointer click and takes a second screenshot to see the
 * card gone. Window and ad service are shared with other tests, so input is released at the start
 * and the former provider is put back in the finally block.
 */
using System.Numerics;
using Empinada.Platform.Ads;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Window;

[Collection(GameWindowCollection.Name)]
public class AdWindowTests(GameWindowFixture window)
{
    private static void Frames(Empinada.Platform.Hosting.DesktopHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(1f / 60f);
    }

    [Fact]
    public void The_house_rewarded_ad_fills_the_window_with_its_card_and_countdown_and_its_close_button_removes_it()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        window.Input.ReleaseAll();
        var previous = AdService.Current.Provider;
        // The waits below depend on these two values: 30 frames after loading are 0.5 s, past the
        // 0.2 s delay, and 60 frames after showing are 1 s, which takes the countdown from 5 to
        // the asserted 4.
        var house = new HouseAdsProvider(host.Runtime) { LoadDelay = 0.2f, Countdown = 5f };
        AdService.Current.Provider = house;
        try
        {
            // Filled in by the scene callback, which has to run before LoadRewardedAd is called
            // below.
            Rewarded rewarded = null!;
            host.LoadScene("Anúncio", _ => rewarded = new GameObject("Rewarded").AddComponent<Rewarded>());
            // The window is shared: a card an earlier test left on screen is closed, and the ad comes from this provider.
            foreach (var open in Component.FindObjectsByType<Button>().Where(b => b.Name == HouseAdsProvider.CloseButtonName).ToArray())
                open.Click();
            Frames(host, 1);
            rewarded.LoadRewardedAd();
            Frames(host, 30);
            Assert.True(Rewarded._rewardedAd!.CanShowAd());
            rewarded.ShowRewardedAdVoid();
            Frames(host, 60);
            var countdown = Component.FindObjectsByType<Label>().Single(l => l.Name == HouseAdsProvider.CountdownName);
            Assert.Equal("Recompensa em 4 s", countdown.Text);
            var shot = host.Screenshot();
            shot.SavePng(GameWindowFixture.ScreenshotPath("house-ad"));

            // The card covers the window: its dark background at the corners, the yellow title in the middle.
            var card = new Vector4(0.05f, 0.06f, 0.1f, 1f);
            // In a 1280 x 720 window these points lie by the left edge, the bottom right corner
            // and the middle of the bottom. The last one is read again after closing.
            foreach (var (x, y) in new[] { (20, 300), (1260, 700), (640, 690) })
                Assert.True(Vector4.Distance(shot.GetPixel(x, y), card) < 0.1f, $"no card at {x},{y}: {shot.GetPixel(x, y)}");
            var title = Component.FindObjectsByType<Label>().Single(l => l.Name == "Título do anúncio").GetComponent<RectTransform>()!.ScreenRect;
            int yellow = 0;
            // Every second pixel is read in both directions, so 200 yellow samples stand for
            // roughly 800 pixels.
            for (int y = (int)title.Y; y < (int)(title.Y + title.Height); y += 2)
            for (int x = (int)title.X; x < (int)(title.X + title.Width); x += 2)
            {
                var c = shot.GetPixel(x, y);
                if (c.X > 0.8f && c.Y > 0.6f && c.Z < 0.4f) yellow++;
            }
            Assert.True(yellow > 200, $"title barely drawn: {yellow} yellow samples");
            var countdownBox = countdown.GetComponent<RectTransform>()!.ScreenRect;
            int light = 0;
            // Only the row through the label's middle is read, where strokes of the text cross it.
            // Red above 0.7 is far from the card's 0.05.
            for (int x = (int)countdownBox.X; x < (int)(countdownBox.X + countdownBox.Width); x++)
                if (shot.GetPixel(x, (int)(countdownBox.Y + countdownBox.Height / 2)).X > 0.7f) light++;
            Assert.True(light > 10, "countdown text not drawn");

            var close = Component.FindObjectsByType<Button>().Single(b => b.Name == HouseAdsProvider.CloseButtonName);
            // The click goes through the window's input at the button's screen position, so the
            // pointer path is tested along with the handler.
            window.Input.Click(close.GetComponent<RectTransform>()!.ScreenRect.Center);
            Frames(host, 3);
            Assert.Null(house.Showing);
            var after = host.Screenshot();
            Assert.True(Vector4.Distance(after.GetPixel(640, 690), card) > 0.1f, "the card is still drawn after closing");
        }
        finally
        {
            AdService.Current.Provider = previous;
        }
    }
}
