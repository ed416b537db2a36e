using Empinada.Platform.Ads;
using Empinada.Platform.Core;

/// <summary>
/// The full-screen interstitial shown at menu transitions. The loaded ad is held per runtime and survives scene
/// changes; only the first instance in a run loads at start, and every close or show failure loads the next.
/// </summary>
public class Interstial : Behaviour
{
    public const string NotReadyText = "Anúncio intersticial não está pronto.";

    public string _adUnitId = AdUnits.Current.interstitial;

    /// <summary>When set, loading and showing do nothing.</summary>
    public bool isOnEditor;

    public AdRelays Relays { get; } = new();

    private static readonly RuntimeLocal<IFullScreenAd?> held = new();
    private static readonly RuntimeLocal<bool> firstLoadStarted = new();

    public static IFullScreenAd? _interstitialAd { get => held.Value; private set => held.Value = value; }
    public static bool loaded { get => firstLoadStarted.Value; private set => firstLoadStarted.Value = value; }

    protected override void Start()
    {
        AdService.Current.Provider.Initialize(() => Log.Message("ADS Interstial!"));
        if (!loaded) LoadInterstitialAd();
        loaded = true;
    }

    public void LoadInterstitialAd()
    {
        if (isOnEditor) return;
        _interstitialAd?.Destroy();
        _interstitialAd = null;
        Log.Message("Carregando o anúncio intersticial.");
        AdService.Current.Provider.Load(AdFormat.Interstitial, _adUnitId, (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                Log.Error("Falha ao carregar o anúncio intersticial com erro: " + (error ?? "nenhum anúncio"));
                return;
            }
            Log.Message("Anúncio intersticial carregado com resposta: " + ad.ResponseInfo);
            _interstitialAd = ad;
            Relays.HookFour(ad);
            ad.OnAdFullScreenContentClosed += () => { Relays.RaiseClosed(); LoadInterstitialAd(); };
            ad.OnAdFullScreenContentFailed += e => { Relays.RaiseFailed(e); LoadInterstitialAd(); };
        });
    }

    public void ShowInterstitialAd()
    {
        if (isOnEditor) return;
        if (_interstitialAd is { } ad && ad.CanShowAd()) ad.Show();
        else Log.Error(NotReadyText);
    }
}
