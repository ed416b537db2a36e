using System.Globalization;
using Brivan;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;

/// <summary>
/// The skin shop: buys skins with wallet money, shows a lock overlay over each skin not bought, and offers the
/// rewarded interstitial when the money is short. Bought skins are "skin&lt;id&gt;" = "active" in the store.
/// </summary>
#pragma warning disable CS8981 // the shop keeps its scene name
public class lojaskins : Behaviour
#pragma warning restore CS8981
{
    public const string Active = "active";
    public const string Reset = "desativado";
    public const string RewardMarker = "liberItem";

    public GameObject[] skins = [];
    public IntersticialPremiado? IntersticialPremiado;
    public float[] custodointem = [];
    public AudioSource? comprei;

    /// <summary>The buy button of each skin, by id: a bought skin's reads "COMPRADA" and takes no more clicks.</summary>
    public Empinada.Platform.UI.Button[] buyButtons = [];

    public const string BoughtText = "COMPRADA";
    public const string BuyText = "COMPRAR";

    public static bool IsBought(int id) => PrefKeys.Skin(id).Get() == Active;

    protected override void Start() => Atualizar();

    /// <summary>Shows the overlay of every skin not bought and hides the others; a bought skin's button says so.</summary>
    public void Atualizar()
    {
        for (int i = 0; i < skins.Length; i++)
            if (skins[i].Exists()) skins[i].SetActive(!IsBought(i));
        for (int i = 0; i < buyButtons.Length; i++)
        {
            if (!buyButtons[i].Exists()) continue;
            bool bought = IsBought(i);
            buyButtons[i].Interactable = !bought;
            if (buyButtons[i].GetComponentInChildren<Empinada.Platform.UI.Label>(includeInactive: true) is { } text) text.Text = bought ? BoughtText : BuyText;
        }
    }

    /// <summary>Buys skin <paramref name="id"/> if the wallet holds its price; otherwise offers the rewarded interstitial.</summary>
    public void saveSkin(int id)
    {
        if (id < 0 || id >= custodointem.Length)
        {
            Log.Error($"Skin {id} não existe na loja.");
            return;
        }
        // A skin is bought once: a second buy (a click that reached a stale button) charges nothing.
        if (IsBought(id))
        {
            Log.Message($"A skin {id} já é sua.");
            Atualizar();
            return;
        }
        PlayPurchaseSound();
        float cost = custodointem[id];
        string text = cost.ToString(CultureInfo.InvariantCulture);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int price) || price < 0)
        {
            Log.Error($"O preço da skin {id} ({text}) não é um número inteiro; nada foi comprado.");
            return;
        }
        var wallet = DinheiroCarteira.dinheiro;
        if (!wallet.Exists())
        {
            Log.Error("A carteira não está aberta; nada foi comprado.");
            return;
        }
        if (wallet.money < price)
        {
            Log.Message("nao tem dinheiro");
            if (IntersticialPremiado.Exists()) IntersticialPremiado.ShowAd();
            PrefKeys.Recompensa.Set(RewardMarker);
            PrefKeys.SkinId.Set(id);
            return;
        }
        wallet.Dinheiro(-price);
        PrefKeys.Skin(id).Set(Active);
        Atualizar();
        SfxPlayer.instance?.PlaySfx(1, 1f);
        PlayPurchaseSound();
        Log.Message("comprou foi gasto dinheiro" + text);
    }

    /// <summary>Resets every skin to not bought; the overlays come back at the next refresh.</summary>
    public void DeletarSaveSkin()
    {
        for (int i = 0; i < skins.Length; i++)
        {
            PrefKeys.Skin(i).Set(Reset);
            Log.Message("skin ID:" + i.ToString(CultureInfo.InvariantCulture) + " Foi Deletado");
        }
    }

    /// <summary>The shop's own purchase sound, silent like every effect while "SOM" is off.</summary>
    private void PlayPurchaseSound()
    {
        if (!MusicPlayer.globalSoundState) return;
        if (comprei.Exists() && comprei.Enabled && comprei.GameObject.ActiveInHierarchy) comprei.Play();
    }
}
