/*
 * Checks the wallet that starts with the menu: its balances, its diamond exchange and the error
 * box shown when the menu opens. Tests that need earlier state write it to PlayerPrefs under a
 * short-lived host, save, dispose that host and open the menu on the same data folder. They then
 * compare the wallet in memory with the stored preferences and the log. The wallet is reached
 * through a static field, so it is read only after the menu is open.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Menu;

public class WalletTests
{
    /// <summary>
    /// These two texts are compared whole with the label, so a change of wording in the game must
    /// be repeated here.
    /// </summary>
    private const string LobbyFull = "O lobby que você está tentando entrar atingiu a capacidade maxima de jogadores, tente entrar em outro lobby.";
    private const string HostGone = "Esse servidor não está mais funcionando, provavelmente porque o host fechou. tente entrar em outros servidores mais abaixo da lista.";

    /// <summary>Stores an error as an ended game would, then opens the menu (the wallet starts with it).</summary>
    private static TestHost MenuAfterError(string stored)
    {
        var dir = NewDataFolder();
        using (var before = new TestHost(dataPath: dir))
        {
            PlayerPrefs.SetString(PrefKeys.Error, stored);
            PlayerPrefs.Save();
        }
        return OpenMenu(dir);
    }

    /// <summary>
    /// Each row gives the stored error, whether the box appears and its text. The first "lobby is
    /// full" row also contains "join", as the relay row does, yet must give LobbyFull, so the
    /// full-lobby rule takes precedence. Text that no rule matches is shown unchanged.
    /// </summary>
    [Theory]
    [InlineData("", false, "")]
    [InlineData("Failed to join lobby: lobby is full", true, LobbyFull)]
    [InlineData("lobby is full", true, LobbyFull)]
    [InlineData("could not join the relay allocation", true, HostGone)]
    [InlineData("Join failed", true, "Join failed")] // the tests are case-sensitive
    [InlineData("Lobby Is Full", true, "Lobby Is Full")]
    [InlineData("tempo esgotado", true, "tempo esgotado")]
    public void The_error_box_shows_the_stored_error_once_by_its_rules_and_clears_it(string stored, bool shown, string text)
    {
        using var t = MenuAfterError(stored);
        var box = Component.FindObjectsByType<Image>(includeInactive: true).Single(i => i.Name == "ErrorBox").GameObject;
        var label = Component.FindObjectsByType<Label>(includeInactive: true).Single(l => l.Name == "ErrorText");
        Assert.Equal(shown, box.ActiveInHierarchy);
        if (shown) Assert.Equal(text, label.Text);
        // The fallback "unset" tells an emptied key from a deleted one: clearing must leave an
        // empty string stored.
        Assert.Equal("", PlayerPrefs.GetString(PrefKeys.Error, "unset"));
        // With no error the box stays hidden, and Click would fail on a button that is not on
        // screen.
        if (!shown) return;

        Click(t, "ErrorOkButton");
        Assert.False(box.ActiveInHierarchy);
        // Shown at most once: the next menu has nothing to show.
        t.Host.Load(Empinada.Game.Scenes.GameScenes.Menu);
        t.Step(2);
        // Searched for again because the reload built a new menu; the box held above belongs to
        // the old scene.
        Assert.False(Component.FindObjectsByType<Image>(includeInactive: true).Single(i => i.Name == "ErrorBox").GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_negative_stored_balance_reads_zero_from_the_first_frame_and_the_store_keeps_it_until_the_next_change()
    {
        var dir = NewDataFolder();
        using (var before = new TestHost(dataPath: dir))
        {
            PlayerPrefs.SetInt(PrefKeys.WalletMoney, -5);
            PlayerPrefs.SetInt(PrefKeys.Diamonds, -2);
            PlayerPrefs.Save();
        }
        using var t = OpenMenu(dir);
        var wallet = DinheiroCarteira.dinheiro!;
        Assert.Equal(0, wallet.money);
        Assert.Equal(0, wallet.diamantes);
        // Only the value in memory is raised to zero; opening the menu does not write it back.
        Assert.Equal(-5, PlayerPrefs.GetInt(PrefKeys.WalletMoney));
        Assert.Contains("Dinheiro: 0   Diamantes: 0", Component.FindObjectsByType<Label>().Single(l => l.Name == "BalancesText").Text);
        wallet.Dinheiro(10);
        // The change counts from the zero shown, not from the stored value: 0 + 10 = 10, where -5
        // + 10 would give 5.
        Assert.Equal(10, PlayerPrefs.GetInt(PrefKeys.WalletMoney));
        Assert.Contains("comprou10", t.Host.Messages);
        wallet.Dinheiro(-150);
        Assert.Contains("comprou-150", t.Host.Messages);
        Assert.Equal(-140, PlayerPrefs.GetInt(PrefKeys.WalletMoney)); // no check of its own: callers check first
    }

    /// <summary>
    /// Rows are diamonds held, amount asked, both balances afterwards and the log line. With 10
    /// held and 4 asked, 6 stay and 4 * 10 = 40 money comes in. With 2 held and 3 asked nothing
    /// changes. Holding exactly the amount is enough, even at 0 for 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0, 30, "comprou;")]
    [InlineData(2, 3, 2, 0, "nao tem dimaantes")]
    [InlineData(10, 4, 6, 40, "comprou;")]
    [InlineData(0, 0, 0, 0, "comprou;")]
    public void Diamonds_exchange_for_ten_money_each_only_when_there_are_enough(int diamonds, int amount, int diamondsAfter, int moneyAfter, string line)
    {
        using var t = OpenMenu();
        var wallet = DinheiroCarteira.dinheiro!;
        wallet.Diamantes(diamonds);
        // Adding the diamonds may log as well, so the log is emptied to make the last message
        // certain to come from the exchange.
        t.Host.ClearLog();
        wallet.trocadiamantes(amount);
        Assert.Equal(diamondsAfter, wallet.diamantes);
        Assert.Equal(moneyAfter, wallet.money);
        Assert.Equal(diamondsAfter, PlayerPrefs.GetInt(PrefKeys.Diamonds));
        Assert.Equal(moneyAfter, PlayerPrefs.GetInt(PrefKeys.WalletMoney));
        Assert.Equal(line, t.Host.Messages.Last());
        Assert.Equal(0f, PlayerPrefs.GetFloat(PrefKeys.DeliveryMoney)); // the delivery earnings are another balance
    }

    [Fact]
    public void Unlocking_the_skins_panel_spends_diamonds_and_lifts_the_blocker_and_the_queries_compare_balances()
    {
        using var t = OpenMenu();
        var wallet = DinheiroCarteira.dinheiro!;
        var blocker = new GameObject("Blocker");
        // A bare object stands for the panel's blocker, so the test can watch it being switched
        // off without opening the skins screen.
        wallet.btn_bloquarParaUsarSkins = blocker;
        wallet.LiberarSkin(5);
        Assert.Equal("nao tem dimaantes", t.Host.Messages.Last());
        Assert.True(blocker.ActiveSelf);
        wallet.Diamantes(5);
        // 5 and 6 against a balance of 5 pin the limit: an equal balance is enough, one short is
        // not. The query must not spend anything, or the unlock after it would be refused.
        Assert.True(wallet.VerificarSeTemDiamantes(5));
        Assert.False(wallet.VerificarSeTemDiamantes(6));
        wallet.LiberarSkin(5);
        Assert.Equal("comprou skins;", t.Host.Messages.Last());
        Assert.False(blocker.ActiveSelf);
        Assert.Equal(0, wallet.diamantes);
        Assert.True(wallet.VerificarSeTemDinheiro(0));
        Assert.False(wallet.VerificarSeTemista(1));
    }
}
