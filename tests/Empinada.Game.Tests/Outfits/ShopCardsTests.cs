using Brivan;
using Empinada.Game.Scenes;
using Empinada.Platform.Ads;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Outfits;

/// <summary>The skin shop as a player uses it: what a card says, what a click charges, what an ad gives.</summary>
public class ShopCardsTests
{
    /// <summary>
    /// Returns with the shop open but no tab clicked; the caller disposes the host. Preferences and
    /// ad provider are set before Load, so the menu's objects start up with them already in place.
    /// </summary>
    private static TestHost OpenShop(StandInAds ads, int money, bool sound = true)
    {
        var t = new TestHost(GameScenes.BuildList);
        PrefKeys.WalletMoney.Set(money);
        PrefKeys.Inited.Set(1);
        PrefKeys.SoundState.Set(sound ? 1 : 0);
        AdService.Current.Provider = ads;
        t.Host.Load(GameScenes.Menu);
        t.Step(2);
        Click(t, "SkinShopButton");
        return t;
    }

    private static int Money() => DinheiroCarteira.dinheiro!.money;

    [Fact]
    public void A_bought_skin_says_so_and_a_second_click_charges_nothing()
    {
        using var t = OpenShop(new StandInAds(), 1000);
        Click(t, "Aba SKINS");
        Click(t, "Comprar 0");
        // The first skin costs 500, so a wallet of 1000 is left with 500. A second charge would
        // show as 0 below.
        Assert.Equal(500, Money());
        var buy = FindButton("Comprar 0");
        Assert.Equal("COMPRADA", buy.GetComponentInChildren<Label>()!.Text);
        Assert.False(buy.Interactable);

        // Even a click that reaches the shop (a stale button, a key) takes no money for a skin already owned.
        Component.FindFirstObjectByType<lojaskins>()!.saveSkin(0);
        // The click goes to the centre of the disabled button, so the pointer path is tried as
        // well as the direct saveSkin call.
        t.Host.Input.Click(buy.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(2);
        Assert.Equal(500, Money());
        Assert.Equal("COMPRAR", FindButton("Comprar 1").GetComponentInChildren<Label>()!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_item_offered_for_an_ad_is_given_only_when_the_ad_pays_its_reward(bool rewarding)
    {
        var ads = new StandInAds { Rewarding = rewarding };
        using var t = OpenShop(ads, 0);
        Click(t, "Aba MOCHILA");
        Click(t, "Proximo MOCHILA");
        Click(t, "Recompensa MOCHILA");
        // The ad is shown in both cases, so the two runs differ in the reward alone, not in
        // whether an ad appeared.
        Assert.Equal(1, ads.Shows);
        Assert.Equal(rewarding ? 1 : 0, PrefKeys.IdMochilas.Get());
        Assert.Equal(rewarding ? 200 : 0, Money());
    }

    [Fact]
    public void With_no_ad_ready_the_reward_button_says_so_and_gives_nothing()
    {
        using var t = OpenShop(new StandInAds(), 0);
        var ad = Component.FindObjectsByType<IntersticialPremiado>(includeInactive: true).Single();
        t.Step(2);
        ad.HeldAd?.Destroy(); // the stand-in's ad is used up: nothing can show
        Click(t, "Aba CALÇA");
        Click(t, "Proximo CALÇA");
        Click(t, "Recompensa CALÇA");
        // Browsing to the next trousers only previews them: the saved choice stays at 0 until a
        // reward is paid.
        Assert.Equal(0, PrefKeys.Idcalsa.Get());
        Assert.True(Component.FindObjectsByType<Label>().Single(l => l.Name == "Sem anuncio CALÇA").GameObject.ActiveInHierarchy);
        t.Expect(LogLevel.Error, "Anúncio intersticial recompensado ainda não está pronto.");
    }

    [Fact]
    public void The_shops_own_ad_button_pays_200_for_a_watched_ad()
    {
        var ads = new StandInAds();
        using var t = OpenShop(ads, 0);
        Click(t, "Aba SKINS");
        t.Step(2);
        Click(t, "AnuncioLoja");
        Assert.Equal(200, Money());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_purchase_sounds_follow_the_sound_switch(bool sound)
    {
        using var t = OpenShop(new StandInAds(), 1000, sound);
        Click(t, "Aba SKINS");
        var effects = SfxPlayer.instance!.oneshotAso!;
        var own = Component.FindFirstObjectByType<lojaskins>()!.comprei!;
        t.Step(60); // the clicks' sounds end
        Click(t, "Comprar 1");
        // Two separate sources are checked, the shop's own and the shared effects player; muting
        // just one of them would fail the silent case.
        Assert.Equal(sound, own.IsPlaying);
        Assert.Equal(sound, effects.IsPlaying);
    }
}
