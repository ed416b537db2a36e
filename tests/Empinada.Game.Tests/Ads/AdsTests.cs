/*
 * Drives the game's ad flows frame by frame against a provider that each test puts into
 * AdService.Current.Provider. The host comes first because the house provider takes the current
 * runtime, and the provider goes in before the ad components are built or the ride starts, since
 * they begin loading by themselves. Stepped frames let load delays and countdowns run out. Results
 * are read from logged messages, the wallet, the static ad held by Rewarded or Interstial, and the
 * UI objects in the scene.
 */
using Empinada.Game.Tests.Online;
using Empinada.Game.Tests.Outfits;
using Empinada.Platform.Ads;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Ads;

public class AdsTests
{
    /// <summary>
    /// Call it only after a host has been created, since it hands on GameRuntime.Current. The
    /// provider is returned so that a test can read Showing or change FailLoads later.
    /// </summary>
    private static HouseAdsProvider House(float loadDelay = 0.5f, float countdown = 1f)
    {
        var house = new HouseAdsProvider(GameRuntime.Current!) { LoadDelay = loadDelay, Countdown = countdown };
        AdService.Current.Provider = house;
        return house;
    }

    /// <summary>
    /// Single throws unless exactly one label has the countdown's name, so reading the text also
    /// checks that one is there.
    /// </summary>
    private static string CountdownText() =>
        Component.FindObjectsByType<Label>().Single(l => l.Name == HouseAdsProvider.CountdownName).Text;

    [Fact]
    public void Respawning_five_times_shows_the_house_rewarded_ad_which_counts_down_closes_and_the_count_restarts()
    {
        using var f = new PlayFixture();
        var house = House();
        var bike = f.PlayUntilRiding();
        var state = bike.GetComponent<DadosdaMoto>()!;
        var respawn = Component.FindFirstObjectByType<Respawn>(includeInactive: true)!;
        f.Host.Step(40); // the first rewarded ad loads after half a second
        Assert.True(Rewarded._rewardedAd is not null, string.Join("\n", f.Host.LogEntries.Select(e => e.Text)));
        Assert.Contains(f.Host.Messages, m => m.StartsWith("Rewarded ad loaded with response : "));

        // Each press needs a fresh fall: the flag is set by hand and two frames pass before the
        // respawn button is clicked. The fifth press reaches the limit, so it opens the ad and
        // puts the count back to 0.
        for (int press = 1; press <= 5; press++)
        {
            state.dislodged.Value = true;
            f.Host.Step(2);
            f.Click(Empinada.Game.Scenes.OnlinePlay.RespawnButtonName);
        }
        Assert.Equal(0, respawn.respawnCount);
        Assert.Contains("Respawn executado 5 vezes.", f.Host.Messages);
        var shown = house.Showing;
        Assert.NotNull(shown);
        Assert.Equal("Recompensa em 1 s", CountdownText());
        // 70 frames outlast the one-second countdown. The reward is paid when it runs out, while
        // the card is still open, so closing is not what earns it.
        f.Host.Step(70);
        Assert.Equal("Obrigado por assistir!", CountdownText());
        Assert.Contains("Rewarded ad rewarded the user. Type: moedas, amount: 1.", f.Host.Messages);
        f.Click(HouseAdsProvider.CloseButtonName);
        Assert.Null(house.Showing);
        Assert.DoesNotContain(Component.FindObjectsByType<Selectable>(), s => s.Name == HouseAdsProvider.CloseButtonName);

        // The next ad was loaded after the show, and the next five respawns show it again.
        f.Host.Step(40);
        Assert.True(Rewarded._rewardedAd!.CanShowAd());
        // Four presses stay one short of the limit, so the count reads 1, 2, 3, 4 and no card
        // opens, which shows that it began again from 0.
        for (int press = 1; press <= 4; press++)
        {
            state.dislodged.Value = true;
            f.Host.Step(2);
            f.Click(Empinada.Game.Scenes.OnlinePlay.RespawnButtonName);
            Assert.Equal(press, respawn.respawnCount);
            Assert.Null(house.Showing);
        }
    }

    [Fact]
    public void The_skin_shop_short_of_money_offers_the_house_rewarded_interstitial_which_pays_200_and_the_purchase_then_succeeds()
    {
        using var t = new TestHost();
        var house = House();
        // 100 is less than the 250 that skin 2 costs, so the first purchase must fail. It is
        // stored before the wallet component exists because the wallet starts from it.
        PrefKeys.WalletMoney.Set(100);
        lojaskins shop = null!;
        DinheiroCarteira wallet = null!;
        t.Scene(_ =>
        {
            wallet = new GameObject("Carteira").AddComponent<DinheiroCarteira>();
            var go = new GameObject("Loja");
            shop = go.AddComponent<lojaskins>();
            shop.skins = [new GameObject("a"), new GameObject("b"), new GameObject("c")];
            shop.custodointem = [500f, 300f, 250f];
            shop.IntersticialPremiado = go.AddComponent<IntersticialPremiado>();
        });
        t.Step(40);
        t.Expect(LogLevel.Message, "Anúncio intersticial recompensado carregado com sucesso.");

        shop.saveSkin(2);
        Assert.Equal(100, wallet.money);
        Assert.NotNull(house.Showing);
        t.Step(70); // the countdown runs out: the reward is paid
        Assert.Equal(300, wallet.money);
        house.Showing!.Close();
        Assert.Contains("Ad fechou conteúdo em tela cheia.", t.Host.Messages);
        // Keeps the ad callbacks' messages in the order they were logged. Comparing the whole
        // array also catches a repeated or missing one, and it fixes the reward before the close.
        var order = t.Host.Messages.Where(m => m.StartsWith("Ad ") || m.StartsWith("Usuário")).ToArray();
        Assert.Equal(["Ad abriu conteúdo em tela cheia.", "Ad registrou uma impressão.", "Ad pagou 0 BRL.",
            "Usuário recompensado com: 1 moedas", "Ad fechou conteúdo em tela cheia."], order);

        // The same call now succeeds: 100 plus the 200 reward is 300, and the price of 250 leaves
        // 50.
        shop.saveSkin(2);
        Assert.Equal(50, wallet.money);
        Assert.Equal("active", PrefKeys.Skin(2).Get());
    }

    public enum Flow { ShopRewarded, RewardedVoid, RewardedBike, RewardedInterstitial }

    /// <summary>
    /// The shop and interstitial flows add 200 a view, so two views give 400, while the other two
    /// flows leave the wallet at 0.
    /// </summary>
    [Theory]
    [InlineData(Flow.ShopRewarded, 1, 200)]
    [InlineData(Flow.ShopRewarded, 2, 400)]
    [InlineData(Flow.RewardedVoid, 2, 0)]
    [InlineData(Flow.RewardedBike, 1, 0)]
    [InlineData(Flow.RewardedInterstitial, 1, 200)]
    [InlineData(Flow.RewardedInterstitial, 2, 400)]
    public void Each_flow_pays_its_fixed_reward_whatever_the_ads_own_amount(Flow flow, int watched, int paid)
    {
        using var t = new TestHost();
        AdService.Current.Provider = new StandInAds { RewardType = "ouro" };
        PrefKeys.WalletMoney.Set(0);
        DinheiroCarteira wallet = null!;
        Rewarded rewarded = null!;
        IntersticialPremiado premiado = null!;
        t.Scene(_ =>
        {
            wallet = new GameObject("Carteira").AddComponent<DinheiroCarteira>();
            rewarded = new GameObject("Rewarded").AddComponent<Rewarded>();
            premiado = new GameObject("Premiado").AddComponent<IntersticialPremiado>();
        });
        t.Step(2);
        // No frame is stepped between views, so for a second view to pay, the next ad must already
        // be ready when the first call returns.
        for (int i = 0; i < watched; i++)
        {
            switch (flow)
            {
                case Flow.ShopRewarded: rewarded.ShowRewardeloja(); break;
                case Flow.RewardedVoid: rewarded.AssistirVideo(); break;
                case Flow.RewardedBike: rewarded.AssistirVideoliberamoto(); break;
                case Flow.RewardedInterstitial: premiado.ShowAd(); break;
            }
        }
        Assert.Equal(paid, wallet.money);
        if (flow == Flow.RewardedBike) Assert.Contains("Libera moto", t.Host.Messages);
    }

    [Fact]
    public void Watch_and_continue_offline_selects_at_once_and_with_no_ad_ever_ready_once_after_21_tries_in_about_two_seconds()
    {
        using var t = new TestHost(strict: false);
        AdService.Current.Provider = new NullAdsProvider();
        Rewarded rewarded = null!;
        int selected = 0;
        t.Scene(_ => rewarded = new GameObject("Rewarded").AddComponent<Rewarded>());
        rewarded.select += () => selected++;
        t.Step();
        // Offline, LoadAD raises select before it returns, which is why the count is checked
        // without stepping.
        GameRuntime.Current!.Reachability = NetworkReachability.NotReachable;
        rewarded.LoadAD();
        Assert.Equal(1, selected);
        selected = 0;
        GameRuntime.Current!.Reachability = NetworkReachability.Reachable;
        rewarded.LoadAD();
        // Timed on the unscaled clock from the call. The five-second bound ends the loop if select
        // never comes, and the range below then pins the wait at about two seconds.
        double started = GameRuntime.Current!.Clock.UnscaledTime;
        while (selected == 0 && GameRuntime.Current!.Clock.UnscaledTime - started < 5f) t.Step();
        Assert.Equal(1, selected);
        Assert.InRange(GameRuntime.Current!.Clock.UnscaledTime - started, 1.9, 2.3);
    }

    [Fact]
    public void The_house_provider_fails_loads_offline_and_when_told_to_and_the_interstitial_logs_it()
    {
        using var t = new TestHost(strict: false);
        var house = House(loadDelay: 0.2f);
        // Set before the scene is built, because the interstitial's first load starts without a
        // call from the test and has to be the one that fails.
        house.FailLoads = true;
        t.Scene(_ => new GameObject("Ads").AddComponent<Interstial>());
        t.Step(30);
        t.Expect(LogLevel.Error, "Falha ao carregar o anúncio intersticial com erro: " + HouseAdsProvider.ToldToFailText);
        Assert.Null(Interstial._interstitialAd);
        var interstitial = Component.FindFirstObjectByType<Interstial>()!;
        interstitial.ShowInterstitialAd();
        t.Expect(LogLevel.Error, "Anúncio intersticial não está pronto.");

        // Failing on demand is turned off first, so the offline text can come only from the
        // reachability set next.
        house.FailLoads = false;
        GameRuntime.Current!.Reachability = NetworkReachability.NotReachable;
        interstitial.LoadInterstitialAd();
        t.Step(30);
        t.Expect(LogLevel.Error, "Falha ao carregar o anúncio intersticial com erro: " + HouseAdsProvider.OfflineText);
        GameRuntime.Current!.Reachability = NetworkReachability.Reachable;
        interstitial.LoadInterstitialAd();
        t.Step(30);
        Assert.True(Interstial._interstitialAd!.CanShowAd());
        interstitial.ShowInterstitialAd();
        Assert.NotNull(house.Showing);
        t.Host.LoadScene("Next", _ => { }); // the card and the held ad survive the scene change
        t.Step(2);
        Assert.Contains(Component.FindObjectsByType<Selectable>(), b => b.Name == HouseAdsProvider.CloseButtonName);
        house.Showing!.Close();
        t.Step(30); // closing loads the next interstitial
        Assert.True(Interstial._interstitialAd!.CanShowAd());
    }

    [Fact]
    public void The_banner_strip_shows_from_start_hides_for_the_settings_and_comes_back_on_a_focus_change()
    {
        using var t = new TestHost();
        House(loadDelay: 0.1f);
        Banner banner = null!;
        t.Scene(_ => banner = new GameObject("Banner").AddComponent<Banner>());
        t.Step(20);
        Assert.True(banner.bannerView!.IsShowing);
        banner.HideBanner();
        t.Step(20);
        Assert.Null(banner.bannerView);
        Assert.DoesNotContain(Component.FindObjectsByType<Canvas>(), c => c.Name == HouseAdsProvider.BannerName);
        // Hiding dropped the view and its canvas, so a new view has to be made here. Losing focus
        // is enough to bring it back, and the last check rules out a duplicate strip.
        GameRuntime.Current!.SetFocus(false);
        t.Step(20);
        Assert.True(banner.bannerView!.IsShowing);
        Assert.Single(Component.FindObjectsByType<Canvas>(), c => c.Name == HouseAdsProvider.BannerName);
    }
}
