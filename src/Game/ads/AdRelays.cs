/*
 * Passes an ad's events on to subscribers, who can stay attached here while the ad objects behind
 * it are replaced.
 */
using Empinada.Platform.Ads;

/// <summary>The scene events that relay a full-screen ad's own events (shared by the interstitial and the rewarded ad).</summary>
public sealed class AdRelays
{
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<string>? OnAdFullScreenContentFailed;

    /// <summary>
    /// Leaves out closing and failure, which the owner can report through RaiseClosed and
    /// RaiseFailed. Hook an ad once only, through one method: a second call would relay these
    /// events twice.
    /// </summary>
    public void HookFour(IFullScreenAd ad)
    {
        ad.OnAdPaid += v => OnAdPaid?.Invoke(v);
        ad.OnAdImpressionRecorded += () => OnAdImpressionRecorded?.Invoke();
        ad.OnAdClicked += () => OnAdClicked?.Invoke();
        ad.OnAdFullScreenContentOpened += () => OnAdFullScreenContentOpened?.Invoke();
    }

    public void HookSix(IFullScreenAd ad)
    {
        HookFour(ad);
        ad.OnAdFullScreenContentClosed += RaiseClosed;
        ad.OnAdFullScreenContentFailed += RaiseFailed;
    }

    /// <summary>
    /// Public because only the declaring class can invoke an event.
    /// </summary>
    public void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    public void RaiseFailed(string error) => OnAdFullScreenContentFailed?.Invoke(error);
}
