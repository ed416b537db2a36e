using Empinada.Platform.Core;

namespace Empinada.Platform.Ads;

/// <summary>
/// What shows ads on this device. Answers come back on the main thread. Implementations: <see cref="NoAdsProvider"/>
/// (no ad is ever available) until a real or house provider is installed with <see cref="AdService.Provider"/>.
/// </summary>
public interface IAdsProvider
{
    /// <summary>Starts loading a rewarded ad for a unit id; <paramref name="done"/> gets null when one is ready, or the error text.</summary>
    void LoadRewarded(string adUnitId, Action<string?> done);

    /// <summary>A loaded rewarded ad is ready to show.</summary>
    bool IsRewardedReady { get; }

    /// <summary>Shows the ready rewarded ad; <paramref name="rewarded"/> gets the reward type and amount when the player earns it.</summary>
    void ShowRewarded(Action<string, double> rewarded);

    // Banner and full-screen formats; providers without them answer "not shown".

    /// <summary>The banner is on screen.</summary>
    bool IsBannerVisible => false;

    /// <summary>Creates the banner (again) and loads an ad into it.</summary>
    void ShowBanner() { }

    /// <summary>Destroys the banner.</summary>
    void HideBanner() { }

    /// <summary>Shows an interstitial if one is ready; false when none was.</summary>
    bool ShowInterstitial() => false;

    /// <summary>Shows a rewarded interstitial if one is ready (false when none was); <paramref name="rewarded"/> as for <see cref="ShowRewarded"/>.</summary>
    bool ShowRewardedInterstitial(Action<string, double>? rewarded) => false;
}

/// <summary>A device without ads: loads fail with a clear text and nothing is ever shown.</summary>
public sealed class NoAdsProvider : IAdsProvider
{
    public const string NoAdsText = "não há anúncios neste dispositivo";

    /// <summary>The banner and full-screen calls made, by name ("ShowBanner", "HideBanner", "ShowInterstitial", "ShowRewardedInterstitial").</summary>
    public List<string> Calls { get; } = new();

    public void LoadRewarded(string adUnitId, Action<string?> done) => done(NoAdsText);

    public bool IsRewardedReady => false;

    public void ShowRewarded(Action<string, double> rewarded) { }

    public bool IsBannerVisible { get; private set; }

    public void ShowBanner() { Calls.Add(nameof(ShowBanner)); IsBannerVisible = true; }

    public void HideBanner() { Calls.Add(nameof(HideBanner)); IsBannerVisible = false; }

    public bool ShowInterstitial() { Calls.Add(nameof(ShowInterstitial)); return false; }

    public bool ShowRewardedInterstitial(Action<string, double>? rewarded) { Calls.Add(nameof(ShowRewardedInterstitial)); return false; }
}

/// <summary>The runtime's ads service: which provider shows ads on this device.</summary>
public sealed class AdService
{
    public static AdService Current => GameRuntime.Current?.Service(static _ => new AdService())
        ?? throw new InvalidOperationException("no game is running");

    public IAdsProvider Provider { get; set; } = new NoAdsProvider();
}
