using System.Collections;
using System.Globalization;
using Empinada.Platform.Ads;
using Empinada.Platform.Core;

/// <summary>
/// The rewarded video ads the player chooses to watch: the respawn's show-then-load pair, the shop flow that pays
/// 200 into the wallet, the bike flow that only logs, and watch-and-continue, which runs <see cref="select"/> after
/// the ad whether or not one showed. The loaded ad is held per runtime and survives scene changes.
/// </summary>
public class Rewarded : Behaviour
{
    public const int ShopReward = 200;
    public const int ContinueAttempts = 20;
    public const float ContinueWait = 0.1f;

    public string _adUnitId = AdUnits.Current.rewarded;

    /// <summary>Runs after the watch-and-continue flow.</summary>
    public event Action? select;

    public event Action<string>? OnAdFailedToLoad;

    public AdRelays Relays { get; } = new();

    private static readonly RuntimeLocal<IFullScreenAd?> held = new();
    private static readonly RuntimeLocal<bool> firstLoadStarted = new();

    public static IFullScreenAd? _rewardedAd { get => held.Value; private set => held.Value = value; }
    public static bool loaded { get => firstLoadStarted.Value; private set => firstLoadStarted.Value = value; }

    protected override void Start()
    {
        AdService.Current.Provider.Initialize(() => Log.Message("ADS INITIALIZED!!!!!"));
        if (!loaded) LoadRewardedAd();
        loaded = true;
    }

    /// <summary>Discards the held ad and starts loading the next.</summary>
    public void LoadRewardedAd()
    {
        _rewardedAd?.Destroy();
        _rewardedAd = null;
        Log.Message("Loading the rewarded ad.");
        AdService.Current.Provider.Load(AdFormat.Rewarded, _adUnitId, (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                var text = error ?? "no ad";
                Log.Error("Rewarded ad failed to load an ad with error : " + text);
                OnAdFailedToLoad?.Invoke(text);
                return;
            }
            Log.Message("Rewarded ad loaded with response : " + ad.ResponseInfo);
            _rewardedAd = ad;
            Relays.HookSix(ad);
        });
    }

    private bool ShowWith(Action<AdReward> reward)
    {
        if (_rewardedAd is not { } ad || !ad.CanShowAd()) return false;
        ad.Show(reward);
        return true;
    }

    private static void LogReward(AdReward r) =>
        Log.Message(string.Format(CultureInfo.InvariantCulture, "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", r.Type, r.Amount));

    /// <summary>Shows an ad if one is ready; true when it showed.</summary>
    public bool ShowRewardedAd() => ShowWith(LogReward);

    public void ShowRewardedAdVoid() => ShowWith(LogReward);

    /// <summary>The shop's ad: its reward pays <see cref="ShopReward"/> into the wallet (the ad's own amount is only logged).</summary>
    public void Showdeloja() => ShowWith(r =>
    {
        LogReward(r);
        DinheiroCarteira.dinheiro?.Dinheiro(ShopReward);
    });

    public void ShowRewardedAdVoidmoto() => ShowWith(_ => Log.Message("Libera moto"));

    public void AssistirVideo() { ShowRewardedAdVoid(); LoadRewardedAd(); }

    public void ShowRewardeloja() { Showdeloja(); LoadRewardedAd(); }

    public void AssistirVideoliberamoto() { ShowRewardedAdVoidmoto(); LoadRewardedAd(); }

    /// <summary>Watch-and-continue: offline, <see cref="select"/> at once; otherwise up to 21 tries 0.1 s apart.</summary>
    public void LoadAD()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            select?.Invoke();
            return;
        }
        StartCoroutine(WatchThenContinue());
    }

    private IEnumerator WatchThenContinue()
    {
        for (int i = 0; ; i++)
        {
            if (ShowRewardedAd() || i >= ContinueAttempts)
            {
                select?.Invoke();
                LoadRewardedAd();
                yield break;
            }
            yield return new WaitForSeconds(ContinueWait);
        }
    }
}
