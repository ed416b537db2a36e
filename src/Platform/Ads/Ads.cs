using Empinada.Platform.Core;

namespace Empinada.Platform.Ads;

/// <summary>A reward an ad granted: the network's type and amount (logged; the game decides what it pays).</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>
/// The ad formats the game shows, as the device's ads provider offers them. Shows answer whether an ad was ready and
/// was shown; a reward callback runs on the main thread when the player earned it.
/// </summary>
public interface IAdsProvider
{
    bool IsBannerVisible { get; }
    void ShowBanner();
    void HideBanner();
    bool ShowInterstitial();
    bool ShowRewarded(Action<AdReward>? rewarded);
    bool ShowRewardedInterstitial(Action<AdReward>? rewarded);
}

/// <summary>No ads network: the banner only keeps its shown state, no full-screen ad is ever ready. Calls are recorded.</summary>
public sealed class NullAdsProvider : IAdsProvider
{
    /// <summary>Every call, by name ("ShowBanner", "HideBanner", "ShowInterstitial", "ShowRewarded", "ShowRewardedInterstitial").</summary>
    public List<string> Calls { get; } = new();

    public bool IsBannerVisible { get; private set; }

    public void ShowBanner() { Calls.Add(nameof(ShowBanner)); IsBannerVisible = true; }

    public void HideBanner() { Calls.Add(nameof(HideBanner)); IsBannerVisible = false; }

    public bool ShowInterstitial() { Calls.Add(nameof(ShowInterstitial)); return false; }

    public bool ShowRewarded(Action<AdReward>? rewarded) { Calls.Add(nameof(ShowRewarded)); return false; }

    public bool ShowRewardedInterstitial(Action<AdReward>? rewarded) { Calls.Add(nameof(ShowRewardedInterstitial)); return false; }
}

/// <summary>The running game's ads provider: the null provider unless a host or the ads subsystem installs another.</summary>
public static class Ads
{
    public static IAdsProvider Provider
        => GameRuntime.Current?.Service<IAdsProvider>(static _ => new NullAdsProvider()) ?? throw new InvalidOperationException("no running game");
}
