using System.Globalization;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;

/// <summary>
/// The wallet: the spendable balances "money", "diamantes" and "ista", loaded from the preference store at start
/// and written back in the call that changes them (on disk within a second). In the menu it also shows, once, the connection error that an
/// ended game left under "error". Other behaviours reach it through <see cref="dinheiro"/>.
/// </summary>
public class DinheiroCarteira : Behaviour
{
    public const string LobbyFullText =
        "O lobby que você está tentando entrar atingiu a capacidade maxima de jogadores, tente entrar em outro lobby.";
    public const string HostClosedText =
        "Esse servidor não está mais funcionando, provavelmente porque o host fechou. tente entrar em outros servidores mais abaixo da lista.";

    public GameObject? errorBox;
    public ITextWidget? errorText;

    private static readonly RuntimeLocal<DinheiroCarteira?> current = new();

    /// <summary>The wallet that started last on this device (never cleared when its scene ends).</summary>
    public static DinheiroCarteira? dinheiro { get => current.Value; private set => current.Value = value; }

    public int money;
    public int diamantes;
    public int ista;

    /// <summary>Blocker over the skins panel, hidden when the skins are unlocked with diamonds.</summary>
    public GameObject? btn_bloquarParaUsarSkins;

    protected override void Start()
    {
        dinheiro = this;
        money = PrefKeys.WalletMoney.Get();
        diamantes = PrefKeys.Diamonds.Get();
        ista = PrefKeys.Ista.Get();

        string error = PrefKeys.Error.Get();
        var shown = error.Length > 0 ? ErrorBoxText(error) : null;
        // A damaged preferences file is told once, in the box of the menu's wallet (the one with a box).
        if (errorBox is not null && PlayerPrefs.TakeLoadNotice() is { } notice)
            shown = shown is null ? notice : shown + "\n\n" + notice;
        if (shown is not null)
        {
            errorBox?.SetActive(true);
            if (errorText is not null) errorText.Text = shown;
        }
        PrefKeys.Error.Set("");
    }

    /// <summary>The text the error box shows for a stored connection error.</summary>
    public static string ErrorBoxText(string storedError)
    {
        if (storedError.Contains("lobby is full", StringComparison.Ordinal)) return LobbyFullText;
        if (storedError.Contains("join", StringComparison.Ordinal)) return HostClosedText;
        return storedError;
    }

    protected override void Update()
    {
        // Memory only: the store keeps a negative value until the next change of that balance.
        if (money < 0) money = 0;
        if (ista < 0) ista = 0;
        if (diamantes < 0) diamantes = 0;
    }

    public bool VerificarSeTemDinheiro(int valor) => money >= valor;
    public bool VerificarSeTemDiamantes(int valor) => diamantes >= valor;
    public bool VerificarSeTemista(int valor) => ista >= valor;

    /// <summary>Adds to the money (negative to spend); makes no check of its own.</summary>
    public void Dinheiro(int valor)
    {
        money = unchecked(money + valor);
        PrefKeys.WalletMoney.Set(money);
        // On disk within a second: money earned or spent survives a game that is killed.
        PlayerPrefs.SaveSoon();
        Log.Message("comprou" + valor.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Adds to the diamonds (negative to spend); makes no check of its own.</summary>
    public void Diamantes(int valor)
    {
        diamantes = unchecked(diamantes + valor);
        PrefKeys.Diamonds.Set(diamantes);
        PlayerPrefs.SaveSoon();
        Log.Message("comprou" + valor.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Exchanges diamonds for ten times as much money.</summary>
    public void trocadiamantes(int valor)
    {
        if (diamantes < valor)
        {
            Log.Message("nao tem dimaantes");
            return;
        }
        Diamantes(-valor);
        Dinheiro(10 * valor);
        Log.Message("comprou;");
    }

    /// <summary>Pays diamonds to lift the blocker over the skins panel (not stored: it is back next load).</summary>
    public void LiberarSkin(int valor)
    {
        if (diamantes < valor)
        {
            Log.Message("nao tem dimaantes");
            return;
        }
        Diamantes(-valor);
        btn_bloquarParaUsarSkins?.SetActive(false);
        Log.Message("comprou skins;");
    }
}
