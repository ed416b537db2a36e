using System.Globalization;
using Empinada.Platform.Ads;
using Empinada.Platform.Core;

/// <summary>
/// The rewarded interstitial: offered by the skin shop when the money is short and by the music panel; its reward
/// pays 200 into the wallet. It loads at start, after every close and after every reward; the ad goes with its scene.
/// </summary>
public class IntersticialPremiado : Behaviour
{
    public const int Reward = 200;

    public string _adUnitId = AdUnits.Current.rewardedInterstitial;

    /// <summary>Shown while an ad is loaded and ready.</summary>
    public GameObject? AdLoadedStatus;

    [NotCopied] private IFullScreenAd? _rewardedInterstitialAd;

    public IFullScreenAd? HeldAd => _rewardedInterstitialAd;

    protected override void Start() => LoadAd();

    public void LoadAd()
    {
        if (_rewardedInterstitialAd is not null) DestroyAd();
        Log.Message("Carregando anúncio intersticial recompensado...");
        AdService.Current.Provider.Load(AdFormat.RewardedInterstitial, _adUnitId, (ad, error) =>
        {
            if (!this.Exists()) { ad?.Destroy(); return; }
            if (error is not null)
            {
                Log.Error("Erro ao carregar o anúncio: " + error);
                return;
            }
            if (ad is null)
            {
                Log.Error("Erro inesperado: anúncio nulo após carregamento.");
                return;
            }
            Log.Message("Anúncio intersticial recompensado carregado com sucesso.");
            _rewardedInterstitialAd = ad;
            Hook(ad);
            AdLoadedStatus?.SetActive(true);
        });
    }

    private void Hook(IFullScreenAd ad)
    {
        ad.OnAdPaid += v => Log.Message(string.Format(CultureInfo.InvariantCulture, "Ad pagou {0} {1}.", v.Value, v.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Log.Message("Ad registrou uma impressão.");
        ad.OnAdClicked += () => Log.Message("Ad clicado.");
        ad.OnAdFullScreenContentOpened += () => Log.Message("Ad abriu conteúdo em tela cheia.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Message("Ad fechou conteúdo em tela cheia.");
            if (this.Exists()) LoadAd();
        };
        ad.OnAdFullScreenContentFailed += e => Log.Error("Erro ao abrir conteúdo em tela cheia: " + e);
    }

    private void DestroyAd()
    {
        Log.Message("Destruindo anúncio atual...");
        _rewardedInterstitialAd?.Destroy();
        _rewardedInterstitialAd = null;
        AdLoadedStatus?.SetActive(false);
    }

    /// <summary>Shows the loaded ad; the reward pays <see cref="Reward"/> into the wallet, then runs
    /// <paramref name="onReward"/> (an item given for the ad): only an ad watched to its reward gives anything.
    /// Returns whether an ad showed.</summary>
    public bool ShowAd(Action? onReward = null)
    {
        bool shown = false;
        if (_rewardedInterstitialAd is { } ad && ad.CanShowAd())
        {
            ad.Show(r => OnRewarded(r, onReward));
            shown = true;
        }
        else Log.Error("Anúncio intersticial recompensado ainda não está pronto.");
        AdLoadedStatus?.SetActive(false);
        return shown;
    }

    private void OnRewarded(AdReward reward, Action? onReward)
    {
        Log.Message("Usuário recompensado com: " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        LoadAd();
        DinheiroCarteira.dinheiro?.Dinheiro(Reward);
        onReward?.Invoke();
    }

    public void LogResponseInfo() => Log.Message("Informações de resposta: " + _rewardedInterstitialAd?.ResponseInfo);
}
