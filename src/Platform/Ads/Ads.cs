using Empinada.Platform.Core;

namespace Empinada.Platform.Ads;

/// <summary>The ad formats a provider loads.</summary>
public enum AdFormat { Interstitial, Rewarded, RewardedInterstitial }

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>What an impression earned (micros of the currency).</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>What a rewarded ad says it granted; the game only logs it.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>A loaded full-screen ad (interstitial, rewarded or rewarded interstitial). Events are raised on the main thread.</summary>
public interface IFullScreenAd
{
    string ResponseInfo { get; }

    /// <summary>Loaded, not yet shown and not destroyed.</summary>
    bool CanShowAd();

    /// <summary>Shows the ad; <paramref name="rewarded"/> (rewarded formats) is called when the player earns the reward.</summary>
    void Show(Action<AdReward>? rewarded = null);

    void Destroy();

    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<string>? OnAdFullScreenContentFailed;
}

/// <summary>A banner view at a screen position; shows once an ad is loaded into it.</summary>
public interface IBannerView
{
    AdPosition Position { get; }
    bool IsShowing { get; }
    void LoadAd();
    void Destroy();
}

/// <summary>
/// What shows ads on this device. Callbacks come back on the main thread. Implementations: <see cref="NullAdsProvider"/>
/// (no ad is ever available) and <see cref="HouseAdsProvider"/> (the game's own ads, drawn by the game).
/// </summary>
public interface IAdsProvider
{
    void Initialize(Action done);

    /// <summary>Starts loading an ad; <paramref name="done"/> gets the ad, or null and the error text.</summary>
    void Load(AdFormat format, string adUnitId, Action<IFullScreenAd?, string?> done);

    IBannerView CreateBanner(string adUnitId, AdPosition position);
}

/// <summary>
/// A device without ads (headless runs and tests): a load is never filled and never answers, so nothing shows and
/// nothing is logged as a failure; no banner is drawn. What the game asked of it is recorded in <see cref="Calls"/>.
/// </summary>
public sealed class NullAdsProvider : IAdsProvider
{
    public int LoadsRequested { get; private set; }

    /// <summary>The requests made, in order: "Load Interstitial", "Load Rewarded", "Load RewardedInterstitial", "CreateBanner Top", "LoadBanner", "DestroyBanner".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Banners created and loaded and not yet destroyed: the banners a device with ads would be showing.</summary>
    public int BannersUp { get; private set; }

    public void Initialize(Action done) => done();

    public void Load(AdFormat format, string adUnitId, Action<IFullScreenAd?, string?> done)
    {
        LoadsRequested++;
        Calls.Add("Load " + format);
    }

    public IBannerView CreateBanner(string adUnitId, AdPosition position)
    {
        Calls.Add("CreateBanner " + position);
        return new NoBanner(this, position);
    }

    private sealed class NoBanner(NullAdsProvider owner, AdPosition position) : IBannerView
    {
        private bool loaded, destroyed;
        public AdPosition Position => position;
        public bool IsShowing => false;

        public void LoadAd()
        {
            owner.Calls.Add("LoadBanner");
            if (loaded || destroyed) return;
            loaded = true;
            owner.BannersUp++;
        }

        public void Destroy()
        {
            owner.Calls.Add("DestroyBanner");
            if (loaded && !destroyed) owner.BannersUp--;
            destroyed = true;
        }
    }
}

/// <summary>The runtime's ads service: which provider shows ads on this device (the house ads in a window, none headless).</summary>
public sealed class AdService
{
    public static AdService Current => GameRuntime.Current?.Service(static r => new AdService(r))
        ?? throw new InvalidOperationException("no game is running");

    private AdService(GameRuntime runtime) =>
        Provider = runtime.IsHeadless ? new NullAdsProvider() : new HouseAdsProvider(runtime);

    public IAdsProvider Provider { get; set; }
}
