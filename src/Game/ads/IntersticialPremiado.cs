using System.Globalization;
using Empinada.Platform.Ads;
using Empinada.Platform.Core;

/// <summary>
/// The rewarded interstitial, shown through the device's ads provider: offered by the skin shop when the money is
/// short (and by the music panel); its reward pays 200 into the wallet. It loads at start and after every reward.
/// </summary>
public class IntersticialPremiado : Behaviour
{
    public const int Reward = 200;

    /// <summary>The rewarded-interstitial ad unit id (a setting of the ads provider).</summary>
    public string _adUnitId = "rewardedInterstitial";

    /// <summary>Shown while an ad is loaded and ready.</summary>
    public GameObject? AdLoadedStatus;

    [NotCopied] private bool loaded;

    protected override void Start() => LoadAd();

    public void LoadAd()
    {
        if (loaded) DestroyAd();
        var ads = AdService.Current.Provider;
        if (ads is NoAdsProvider)
        {
            // A device without ads is not an error: there is simply nothing to offer.
            Log.Message("Anúncio intersticial recompensado indisponível: " + NoAdsProvider.NoAdsText + ".");
            return;
        }
        Log.Message("Carregando anúncio intersticial recompensado...");
        ads.LoadRewarded(_adUnitId, error =>
        {
            if (!this.Exists()) return;
            if (error is not null)
            {
                Log.Error("Erro ao carregar o anúncio: " + error);
                return;
            }
            loaded = true;
            Log.Message("Anúncio intersticial recompensado carregado com sucesso.");
            AdLoadedStatus?.SetActive(true);
        });
    }

    private void DestroyAd()
    {
        Log.Message("Destruindo anúncio atual...");
        loaded = false;
        AdLoadedStatus?.SetActive(false);
    }

    /// <summary>Shows the loaded ad; the reward pays <see cref="Reward"/> into the wallet.</summary>
    public void ShowAd()
    {
        var ads = AdService.Current.Provider;
        if (loaded && ads.IsRewardedReady) ads.ShowRewarded(OnRewarded);
        else if (ads is NoAdsProvider) Log.Message("Anúncio intersticial recompensado indisponível: " + NoAdsProvider.NoAdsText + ".");
        else Log.Error("Anúncio intersticial recompensado ainda não está pronto.");
        AdLoadedStatus?.SetActive(false);
    }

    private void OnRewarded(string type, double amount)
    {
        Log.Message("Usuário recompensado com: " + amount.ToString(CultureInfo.InvariantCulture) + " " + type);
        loaded = false;
        LoadAd();
        DinheiroCarteira.dinheiro?.Dinheiro(Reward);
    }
}
