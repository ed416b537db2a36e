using Empinada.Platform.Ads;
using Empinada.Platform.Core;

/// <summary>A standard banner at a set screen position, shown from start; the options menu hides and shows it, and any focus change brings it back.</summary>
public class Banner : Behaviour
{
    public string bannerId = AdUnits.Current.banner;
    public AdPosition bannerPosition = AdPosition.Bottom;
    public IBannerView? bannerView;

    protected override void Start()
    {
        AdService.Current.Provider.Initialize(() => Log.Message("ADS INITIALIZED!!!!!"));
        ShowBanner();
    }

    public void CreateBannerView()
    {
        if (bannerView is not null) HideBanner();
        bannerView = AdService.Current.Provider.CreateBanner(bannerId, bannerPosition);
    }

    public void ShowBanner()
    {
        CreateBannerView();
        bannerView!.LoadAd();
    }

    public void HideBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    protected override void OnDestroy() => HideBanner();

    protected override void OnApplicationFocus(bool focused) => ShowBanner();
}
