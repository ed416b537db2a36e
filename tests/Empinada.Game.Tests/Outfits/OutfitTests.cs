/*
 * Checks the outfit pickers, the wearers that show a stored choice, the skin shop and the trunk
 * lid, each in a small scene built in code. A test fills the component's fields inside the scene
 * callback, steps the host so that the component starts, then drives it by keys or by calling its
 * button methods. Results are read from three places: which GameObject is active, what the
 * preferences hold and what was logged. The shop tests replace the ads provider with one that
 * finishes within the call, so rewards need no waiting.
 */
using System.Numerics;
using Empinada.Platform.Ads;
using Empinada.Platform.Core;
using Empinada.Platform.Input;

namespace Empinada.Game.Tests.Outfits;

/// <summary>An ads provider whose loads answer at once and whose ads open, pay (unless told not to) and close as soon as shown.</summary>
public sealed class StandInAds : IAdsProvider
{
    /// <summary>
    /// Totals over all ads of this provider; a test may set them back to 0 to count from a given
    /// point.
    /// </summary>
    public int Loads, Shows;
    /// <summary>
    /// Read at the moment an ad is shown, so a test can change it after the ad has loaded.
    /// </summary>
    public bool Rewarding = true;
    public string RewardType = "moedas";
    public List<string> Units { get; } = new();
    public List<string> Events { get; } = new();

    public void Initialize(Action done) => done();

    /// <summary>
    /// Answers before it returns and without an error, so the caller's ad is ready in the same
    /// frame.
    /// </summary>
    public void Load(AdFormat format, string adUnitId, Action<IFullScreenAd?, string?> done)
    {
        Loads++;
        Units.Add(adUnitId);
        done(new Ad(this), null);
    }

    public IBannerView CreateBanner(string adUnitId, AdPosition position) => new Strip(position);

    /// <summary>
    /// Counts as showing from LoadAd until Destroy; creating the strip alone does not show it.
    /// </summary>
    private sealed class Strip(AdPosition position) : IBannerView
    {
        public AdPosition Position => position;
        public bool IsShowing { get; private set; }
        public void LoadAd() => IsShowing = true;
        public void Destroy() => IsShowing = false;
    }

    /// <summary>
    /// Good for one showing: after Show or Destroy, CanShowAd answers false and the caller has to
    /// load another.
    /// </summary>
    private sealed class Ad(StandInAds owner) : IFullScreenAd
    {
        private bool used;
        public string ResponseInfo => "stand-in";
        public bool CanShowAd() => !used;
        public void Show(Action<AdReward>? rewarded = null)
        {
            // Set before the callbacks, so code that runs inside them already sees this ad as used
            // up. Opened, reward and closed then follow in that order, all before Show returns.
            used = true;
            owner.Shows++;
            OnAdFullScreenContentOpened?.Invoke();
            if (owner.Rewarding) rewarded?.Invoke(new AdReward(owner.RewardType, 1));
            OnAdFullScreenContentClosed?.Invoke();
        }
        public void Destroy() => used = true;
        /// <summary>
        /// The interface demands these events, but this ad does not raise them, so the empty
        /// accessors simply drop the subscription.
        /// </summary>
        public event Action<AdValue>? OnAdPaid { add { } remove { } }
        public event Action? OnAdImpressionRecorded { add { } remove { } }
        public event Action? OnAdClicked { add { } remove { } }
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
        public event Action<string>? OnAdFullScreenContentFailed { add { } remove { } }
    }
}

public class OutfitTests
{
    /// <summary>
    /// Has to be called inside a scene callback, where new objects belong to the scene. The items
    /// start out active, and it is up to the component under test to hide them.
    /// </summary>
    private static GameObject[] Items(int n) => Enumerable.Range(0, n).Select(i => new GameObject("item " + i)).ToArray();

    /// <summary>
    /// Index of the first active item, or -1 for none. A second active item further on goes
    /// unnoticed, so a test that cares must check for it separately.
    /// </summary>
    private static int Shown(GameObject[] items) => Array.FindIndex(items, i => i.ActiveSelf);

    /// <summary>
    /// Walks a list of three from end to end. Index 0 offers the select button, indexes 1 and 2 the
    /// reward button.
    /// </summary>
    [Fact]
    public void The_backpack_list_steps_with_the_arrow_keys_within_its_ends_and_swaps_the_reward_and_select_buttons()
    {
        using var t = new TestHost();
        SelttMochila s = null!;
        GameObject[] items = null!;
        GameObject reward = null!, select = null!;
        t.Scene(_ =>
        {
            items = Items(3);
            reward = new GameObject("reward");
            select = new GameObject("select");
            s = new GameObject("Mochilas").AddComponent<SelttMochila>();
            (s.Mochilas, s.buttonReward, s.buttonSelect) = (items, reward, select);
        });
        t.Step();
        Assert.Equal(0, Shown(items));
        Assert.False(reward.ActiveSelf);
        Assert.True(select.ActiveSelf);

        // index, key → index, reward shown, select shown
        (Key Key, int Index, bool Reward, bool Select)[] steps =
        [
            (Key.LeftArrow, 0, false, true),    // at 0 the left key stays at 0
            (Key.RightArrow, 1, true, false),
            (Key.RightArrow, 2, true, false),
            (Key.RightArrow, 2, true, false),   // at the last item the right key stays
            (Key.LeftArrow, 1, true, false),
        ];
        // The rows depend on each other, as each press starts from the index the last one left: 0,
        // 0, 1, 2, 2, 1.
        foreach (var (key, index, r, sel) in steps)
        {
            t.Host.Input.Tap(key);
            t.Step();
            Assert.Equal(index, s.selectedMochilasIndex);
            Assert.Equal(index, Shown(items));
            Assert.Equal(r, reward.ActiveSelf);
            Assert.Equal(sel, select.ActiveSelf);
            t.Step(); // the key comes up before the next press
        }
        Assert.False(PrefKeys.IdMochilas.Exists()); // the keys never save
        s.SelectIdMochilas();
        // The walk ended at index 1, and that is what the explicit select has to store.
        Assert.Equal(1, PrefKeys.IdMochilas.Get());
    }

    /// <summary>
    /// Needs five items so that index 3 is a valid position, one for which neither button has a
    /// rule.
    /// </summary>
    [Fact]
    public void At_an_index_past_two_both_buttons_keep_their_last_state()
    {
        using var t = new TestHost();
        SelttMochila s = null!;
        GameObject reward = null!, select = null!;
        t.Scene(_ =>
        {
            (reward, select) = (new GameObject("reward"), new GameObject("select"));
            s = new GameObject("Mochilas").AddComponent<SelttMochila>();
            (s.Mochilas, s.buttonReward, s.buttonSelect) = (Items(5), reward, select);
        });
        t.Step();
        s.RightArrowButton();
        t.Step();
        Assert.True(reward.ActiveSelf);
        // Two steps without a frame between them, from 1 through 2 to 3. Both passed indexes show
        // the reward button, so that is the state to be kept.
        s.RightArrowButton();
        s.RightArrowButton();
        t.Step();
        Assert.Equal(3, s.selectedMochilasIndex);
        Assert.True(reward.ActiveSelf);
        Assert.False(select.ActiveSelf);
    }

    /// <summary>
    /// The key moves to 1 and stores nothing. The button methods then go to 2 and back to 1, and
    /// the preference is read straight after each call, so the saving must happen inside it.
    /// </summary>
    [Fact]
    public void The_helmet_saves_at_once_from_its_buttons_but_not_from_the_arrow_keys()
    {
        using var t = new TestHost();
        SelecMeusCapacetes s = null!;
        GameObject[] items = null!;
        t.Scene(_ =>
        {
            items = Items(3);
            s = new GameObject("Capacetes").AddComponent<SelecMeusCapacetes>();
            s.Capacetes = items;
        });
        t.Step();
        t.Host.Input.Tap(Key.RightArrow);
        t.Step();
        Assert.Equal(1, Shown(items));
        Assert.False(PrefKeys.IdCapacetes.Exists());
        s.RightArrowProximo();
        Assert.Equal(2, PrefKeys.IdCapacetes.Get());
        s.LeftArrowVoltar();
        Assert.Equal(1, PrefKeys.IdCapacetes.Get());
        Assert.Equal(1, Shown(items));
    }

    [Theory]
    // stored index → shown item
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 0)]    // a stored value the list cannot show falls back to 0, with a warning
    [InlineData(-1, 0)]
    public void A_wearer_shows_the_stored_item_once_at_start(int? stored, int shown)
    {
        using var t = new TestHost();
        // Has to come before the scene, since the wearer reads the index at its start. In the null
        // case the key is left absent.
        if (stored is { } v) PrefKeys.IdCapacetes.Set(v);
        GameObject[] items = null!;
        t.Scene(_ =>
        {
            items = Items(3);
            new GameObject("Piloto").AddComponent<MeusCapacetes>().Capacetes = items;
        });
        t.Step();
        Assert.Equal(shown, Shown(items));
        // Shown reports only the first active item, so this makes sure that the others are hidden.
        Assert.Single(items, i => i.ActiveSelf);
        // Only the indexes outside the list of three may cause the warning; for null and 2 none is
        // expected.
        if (stored is 7 or -1)
            t.Expect(LogLevel.Warning, $"Índice salvo {stored} em \"IdCapacetes\" fora da lista de 3 itens; mostrando o item 0.");
        PrefKeys.IdCapacetes.Set(1); // read only at start
        t.Step();
        Assert.Equal(shown, Shown(items));
    }

    /// <summary>
    /// The switch methods are followed by a frame before each check, because the bag may follow the
    /// switch only at the next update.
    /// </summary>
    [Fact]
    public void The_delivery_backpack_shows_exactly_while_it_is_switched_on()
    {
        using var t = new TestHost();
        CarrMochila w = null!;
        GameObject bag = null!;
        t.Scene(_ =>
        {
            bag = new GameObject("Entrega");
            w = new GameObject("Piloto").AddComponent<CarrMochila>();
            (w.Mochilas, w.mocshilaentrega) = (Items(2), bag);
        });
        t.Step();
        Assert.False(bag.ActiveSelf);
        w.ATIVAMOCRILA();
        t.Step();
        Assert.True(bag.ActiveSelf);
        w.DESATIVAMOCRILA();
        t.Step();
        Assert.False(bag.ActiveSelf);
    }

    /// <summary>
    /// Builds a shop with four locked skins and a wallet holding the given money, and hands back
    /// the parts a test looks at.
    /// </summary>
    private static (lojaskins Shop, GameObject[] Overlays, DinheiroCarteira Wallet, StandInAds Ads) Shop(TestHost t, int money)
    {
        // Stored before the wallet exists, so that the wallet starts with this sum.
        PrefKeys.WalletMoney.Set(money);
        var ads = new StandInAds();
        AdService.Current.Provider = ads;
        lojaskins shop = null!;
        GameObject[] overlays = null!;
        DinheiroCarteira wallet = null!;
        t.Scene(_ =>
        {
            wallet = new GameObject("Carteira").AddComponent<DinheiroCarteira>();
            overlays = Items(4);
            var go = new GameObject("Loja");
            shop = go.AddComponent<lojaskins>();
            shop.skins = overlays;
            // The position is the skin's id: skin 0 costs 500, skin 1 300, skin 2 150 and skin 3
            // 800.
            shop.custodointem = [500f, 300f, 150f, 800f];
            shop.IntersticialPremiado = go.AddComponent<IntersticialPremiado>();
        });
        t.Step();
        return (shop, overlays, wallet, ads);
    }

    /// <summary>
    /// 200 - 150 = 50 must appear both in the running wallet and in the preferences, and only the
    /// lock of the bought skin may go.
    /// </summary>
    [Fact]
    public void Buying_skin_2_for_150_with_200_leaves_50_stores_it_and_hides_its_lock()
    {
        using var t = new TestHost();
        var (shop, overlays, wallet, _) = Shop(t, 200);
        Assert.All(overlays, o => Assert.True(o.ActiveSelf));
        shop.saveSkin(2);
        Assert.Equal(50, wallet.money);
        Assert.Equal(50, PrefKeys.WalletMoney.Get());
        Assert.Equal("active", PrefKeys.Skin(2).Get());
        Assert.False(overlays[2].ActiveSelf);
        Assert.True(overlays[1].ActiveSelf);
        Assert.Contains("comprou foi gasto dinheiro150", t.Host.Messages);
    }

    /// <summary>
    /// Skin 2 costs 150 and the wallet holds 100, so the shop turns to the ad. The first ad closes
    /// unpaid, the second pays 200, and the purchase then goes through.
    /// </summary>
    [Fact]
    public void A_short_wallet_spends_nothing_and_offers_the_rewarded_interstitial_whose_reward_lets_the_next_try_succeed()
    {
        using var t = new TestHost();
        var (shop, overlays, wallet, ads) = Shop(t, 100);
        // One load, made when the scene started and not when the money ran short.
        Assert.Equal([AdUnits.Current.rewardedInterstitial], ads.Units);
        ads.Shows = 0;
        // The first try: the reward is not paid yet (the player closes the ad early).
        ads.Rewarding = false;
        shop.saveSkin(2);
        Assert.Equal(100, wallet.money);
        // The shop notes the skin that was asked for and the kind of reward before the ad has paid
        // anything.
        Assert.Equal(2, PrefKeys.SkinId.Get());
        Assert.Equal("liberItem", PrefKeys.Recompensa.Get());
        Assert.NotEqual("active", PrefKeys.Skin(2).Get());
        Assert.True(overlays[2].ActiveSelf);
        Assert.Contains("nao tem dinheiro", t.Host.Messages);
        Assert.Equal(1, ads.Shows);

        // The second try: the player watches the ad to its end; the reward pays 200, then buying again succeeds.
        ads.Rewarding = true;
        // 100 + 200 = 300. The reward is money and not the skin itself, so skin 3 stays unbought
        // and the player has to try again.
        shop.saveSkin(3); // 800: still short, so the ad is offered and pays
        Assert.Equal(300, wallet.money);
        Assert.Equal(3, PrefKeys.SkinId.Get());
        shop.saveSkin(2);
        // 300 - 150 = 150, with the reward money paying for skin 2.
        Assert.Equal(150, wallet.money);
        Assert.Equal("active", PrefKeys.Skin(2).Get());
        Assert.False(overlays[2].ActiveSelf);
        Assert.Contains("Usuário recompensado com: 1 moedas", t.Host.Messages);
    }

    /// <summary>
    /// The reset writes the same mark for skin 0, which was never bought. It changes the
    /// preferences alone, so the lock stays hidden until Atualizar reads them again.
    /// </summary>
    [Fact]
    public void Resetting_the_skins_marks_each_not_bought_and_the_lock_returns_at_the_next_refresh()
    {
        using var t = new TestHost();
        var (shop, overlays, _, _) = Shop(t, 1000);
        shop.saveSkin(2);
        shop.DeletarSaveSkin();
        Assert.Equal("desativado", PrefKeys.Skin(2).Get());
        Assert.Equal("desativado", PrefKeys.Skin(0).Get());
        Assert.Contains("skin ID:2 Foi Deletado", t.Host.Messages);
        Assert.False(overlays[2].ActiveSelf);
        shop.Atualizar();
        Assert.True(overlays[2].ActiveSelf);
    }

    [Theory]
    [InlineData(150.5f, 9)]   // not a whole number: refused, nothing spent
    [InlineData(-1f, 9)]      // not a sane price
    public void A_price_that_is_not_a_whole_number_buys_nothing(float price, int id)
    {
        // The refusals are logged as errors, which this test looks up in the log entries itself
        // instead of announcing them with Expect.
        using var t = new TestHost(strict: false);
        var (shop, _, wallet, _) = Shop(t, 1000);
        // Replaces the 300 of skin 1 after the shop has started, so the price has to be checked at
        // the time of buying.
        shop.custodointem[1] = price;
        shop.saveSkin(1);
        // Id 9 lies beyond the four skins, so it must be refused by its own message before any
        // price is looked up.
        shop.saveSkin(id);
        Assert.Equal(1000, wallet.money);
        Assert.False(PrefKeys.Skin(1).Exists());
        Assert.Contains(t.Host.LogEntries, e => e.Level == LogLevel.Error && e.Text.StartsWith("O preço da skin 1", StringComparison.Ordinal));
        Assert.Contains(t.Host.LogEntries, e => e.Level == LogLevel.Error && e.Text == "Skin 9 não existe na loja.");
    }

    [Fact]
    public void A_shop_skin_item_is_saved_only_once_bought()
    {
        using var t = new TestHost();
        PrefKeys.WalletMoney.Set(1000);
        SelecMeusCapacetes s = null!;
        t.Scene(_ =>
        {
            new GameObject("Carteira").AddComponent<DinheiroCarteira>();
            s = new GameObject("Capacetes").AddComponent<SelecMeusCapacetes>();
            // As long as the helmet catalogue, so that index 3, the helmet tied to skin 0, can be
            // reached.
            s.Capacetes = Items(OutfitCatalog.Helmets.Length);
        });
        t.Step();
        // Goes 0, 1, 2, 3. The steps to 1 and 2 save; the step to 3 still shows the helmet but
        // leaves the stored index at 2.
        for (int i = 0; i < 3; i++) s.RightArrowProximo();
        Assert.Equal(3, s.selectedCapacetesIndex);
        Assert.Equal(2, PrefKeys.IdCapacetes.Get()); // the golden helmet (skin 0) is not bought
        Assert.Contains("Item bloqueado: compre a skin 0 na loja para usar.", t.Host.Messages);
        // The mark the shop writes when a skin is bought. With it in place, selecting the same
        // helmet again is accepted.
        PrefKeys.Skin(0).Set("active");
        s.SelectIdCapacetes();
        Assert.Equal(3, PrefKeys.IdCapacetes.Get());
    }

    /// <summary>
    /// Opens the lid by a real click and closes it by a direct call. At 0.1 s a frame, 60 frames
    /// make 6 s each way.
    /// </summary>
    [Fact]
    public void The_trunk_lid_closes_in_on_its_target_by_the_frame_time_and_never_overshoots()
    {
        using var t = new TestHost(frameTime: 0.1f);
        abrirPortaMala lid = null!;
        GameObject door = null!;
        Empinada.Platform.UI.Button button = null!;
        t.Scene(_ =>
        {
            door = new GameObject("Tampa");
            var canvas = Empinada.Platform.UI.UiFactory.CreateCanvas();
            button = Empinada.Platform.UI.UiFactory.CreateButton(canvas.Transform, "BAÚ", new Vector2(100, 50));
            lid = new GameObject("Bau").AddComponent<abrirPortaMala>();
            (lid.PortaMalas, lid.Botao, lid.RotacAberto) = (door, button.GameObject, new Vector3(-90f, 0f, 0f));
        });
        t.Step();
        // Clicking the middle of the button's screen rectangle tests the wiring from the button to
        // the lid as well.
        t.Host.Input.Click(button.GetComponent<Empinada.Platform.UI.RectTransform>()!.ScreenRect.Center);
        t.Step(2);
        Assert.True(lid.NDS);
        float last = 0f;
        for (int i = 0; i < 60; i++)
        {
            t.Step();
            float angle = Mathx.Angle(Quaternion.Identity, door.Transform.LocalRotation);
            // The angle may not shrink from one frame to the next or pass 90°. The small margins
            // only absorb float rounding.
            Assert.True(angle >= last - 1e-3f && angle <= 90.001f, $"frame {i}: {angle}");
            last = angle;
        }
        // Asks for more than 85° and not for exactly 90°, as a movement that closes in on its
        // target need not reach it in the given time.
        Assert.True(last > 85f, $"after 6 s the lid is at {last}°");
        // The same method opens and closes, so calling it on an open lid sends it back towards its
        // starting rotation.
        lid.AbrirFecharPortaMalas();
        t.Step(60);
        Assert.True(Mathx.Angle(Quaternion.Identity, door.Transform.LocalRotation) < 5f);
    }
}
