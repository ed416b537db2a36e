using Empinada.Platform.Ads;
using Empinada.Platform.Core;

/// <summary>
/// The rewarded video ad, shown through the device's ads provider. Only the respawn's "show, then load the next"
/// pair lives here for now; the shop and watch-and-continue flows build on the same two calls.
/// </summary>
public class Rewarded : Behaviour
{
    /// <summary>The rewarded ad unit id (a setting of the ads provider).</summary>
    public string _adUnitId = "rewarded";

    /// <summary>Shows the loaded rewarded ad, if one is ready; the reward is only logged.</summary>
    public void ShowRewardedAdVoid()
    {
        var ads = AdService.Current.Provider;
        if (!ads.IsRewardedReady) return;
        ads.ShowRewarded((type, amount) => Log.Message($"Rewarded ad rewarded the user. Type: {type}, amount: {amount}."));
    }

    /// <summary>Discards the current ad and starts loading the next.</summary>
    public void LoadRewardedAd()
    {
        Log.Message("Loading the rewarded ad.");
        AdService.Current.Provider.LoadRewarded(_adUnitId, error =>
        {
            if (error is null) Log.Message("Rewarded ad loaded with response : " + _adUnitId);
            else Log.Error("Rewarded ad failed to load an ad with error : " + error);
        });
    }
}
