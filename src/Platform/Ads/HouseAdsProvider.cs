using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Platform.Ads;

/// <summary>
/// The game's own ads: a load completes after <see cref="LoadDelay"/> seconds of frames (or fails when offline or when
/// told to), a shown ad is a full-screen card drawn by the game with a countdown and a close button, and a banner is a
/// strip at its position. Events come in the order an ads SDK raises them: opened, impression, paid, (reward when the
/// countdown ends), closed. Closing before the countdown ends earns no reward.
/// </summary>
public sealed class HouseAdsProvider : IAdsProvider
{
    public const string OfflineText = "sem conexão com a internet";
    public const string ToldToFailText = "nenhum anúncio disponível";
    public const string CardName = "Anúncio da casa";
    public const string CloseButtonName = "Fechar anúncio";
    public const string CountdownName = "Contagem do anúncio";
    public const string BannerName = "Faixa de anúncio";

    private readonly GameRuntime runtime;
    private readonly List<(float Due, Action Run)> pending = new();
    private float now;

    public HouseAdsProvider(GameRuntime runtime)
    {
        this.runtime = runtime;
        runtime.FrameStarting += Tick;
    }

    /// <summary>Seconds from a load request to its answer.</summary>
    public float LoadDelay { get; set; } = 1f;

    /// <summary>Seconds a full-screen ad must stay open before its reward is earned.</summary>
    public float Countdown { get; set; } = 5f;

    /// <summary>While set, every load fails with <see cref="ToldToFailText"/>.</summary>
    public bool FailLoads { get; set; }

    public int LoadsRequested { get; private set; }

    /// <summary>The ad on screen now, if any.</summary>
    public HouseAd? Showing { get; internal set; }

    public void Initialize(Action done) => After(0f, done);

    public void Load(AdFormat format, string adUnitId, Action<IFullScreenAd?, string?> done)
    {
        LoadsRequested++;
        After(LoadDelay, () =>
        {
            if (runtime.Reachability == NetworkReachability.NotReachable) done(null, OfflineText);
            else if (FailLoads) done(null, ToldToFailText);
            else done(new HouseAd(this, format, adUnitId), null);
        });
    }

    public IBannerView CreateBanner(string adUnitId, AdPosition position) => new HouseBanner(this, adUnitId, position);

    internal void After(float seconds, Action run) => pending.Add((now + seconds, run));

    private void Tick()
    {
        now += runtime.Clock.UnscaledDeltaTime;
        for (int i = 0; i < pending.Count;)
        {
            if (pending[i].Due > now) { i++; continue; }
            var run = pending[i].Run;
            pending.RemoveAt(i);
            run();
        }
        Showing?.Advance(runtime.Clock.UnscaledDeltaTime);
    }

    internal static Canvas Overlay(string name, int sortOrder)
    {
        var canvas = UiFactory.CreateCanvas(name, null, sortOrder);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        return canvas;
    }
}

/// <summary>One loaded house ad; shown once.</summary>
public sealed class HouseAd : IFullScreenAd
{
    private readonly HouseAdsProvider provider;
    private bool shown, destroyed, earned;
    private float left;
    private Action<AdReward>? rewarded;
    private Canvas? card;
    private Label? countdown;

    internal HouseAd(HouseAdsProvider provider, AdFormat format, string unitId)
    {
        this.provider = provider;
        Format = format;
        ResponseInfo = $"anúncio da casa ({format}, unidade {unitId})";
    }

    public AdFormat Format { get; }
    public string ResponseInfo { get; }
    public float SecondsLeft => left;

    public bool CanShowAd() => !shown && !destroyed;

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<string>? OnAdFullScreenContentFailed;

    public void Show(Action<AdReward>? rewarded = null)
    {
        if (!CanShowAd())
        {
            OnAdFullScreenContentFailed?.Invoke(destroyed ? "o anúncio foi destruído" : "o anúncio já foi exibido");
            return;
        }
        if (provider.Showing is not null)
        {
            OnAdFullScreenContentFailed?.Invoke("outro anúncio já está na tela");
            return;
        }
        shown = true;
        this.rewarded = rewarded;
        left = provider.Countdown;
        provider.Showing = this;
        BuildCard();
        OnAdFullScreenContentOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(new AdValue(0, "BRL"));
    }

    internal void Advance(float dt)
    {
        if (earned) return;
        left = Math.Max(0f, left - dt);
        if (countdown is not null)
            countdown.Text = left > 0f ? $"Recompensa em {MathF.Ceiling(left):0} s" : "Obrigado por assistir!";
        if (left > 0f) return;
        earned = true;
        if (Format != AdFormat.Interstitial) rewarded?.Invoke(new AdReward("moedas", 1));
    }

    /// <summary>The player closes the card (its close button).</summary>
    public void Close()
    {
        if (provider.Showing != this) return;
        provider.Showing = null;
        if (card is not null) EngineObject.Destroy(card.GameObject);
        card = null;
        OnAdFullScreenContentClosed?.Invoke();
    }

    /// <summary>Releases the ad; a card on screen stays until the player closes it (the reward already earned stands).</summary>
    public void Destroy() => destroyed = true;

    private void BuildCard()
    {
        card = HouseAdsProvider.Overlay(HouseAdsProvider.CardName, 1000);
        var panel = UiFactory.CreatePanel(card.Transform, new Vector4(0.05f, 0.06f, 0.1f, 0.97f), "Fundo do anúncio");
        panel.GetComponent<RectTransform>()!.Stretch();
        var title = UiFactory.CreateLabel(panel.Transform, "EMPINADA", 96f, TextAlign.MiddleCenter, name: "Título do anúncio");
        title.Color = new Vector4(1f, 0.78f, 0.1f, 1f);
        title.GetComponent<RectTransform>()!.Anchor(RectTransform.Middle, new Vector2(0, -150), new Vector2(1000, 130));
        var body = UiFactory.CreateLabel(panel.Transform, "Anúncio da casa: chame os amigos, abra uma sala e empine pela cidade!",
            32f, TextAlign.MiddleCenter, name: "Texto do anúncio");
        body.Color = new Vector4(0.95f, 0.95f, 0.95f, 1f);
        body.GetComponent<RectTransform>()!.Anchor(RectTransform.Middle, new Vector2(0, -20), new Vector2(1000, 100));
        var clickArea = UiFactory.CreateButton(panel.Transform, "SAIBA MAIS", new Vector2(260, 60), "Saiba mais");
        clickArea.GetComponent<RectTransform>()!.Anchor(RectTransform.Middle, new Vector2(0, 90), new Vector2(260, 60));
        clickArea.Clicked += () => OnAdClicked?.Invoke();
        countdown = UiFactory.CreateLabel(panel.Transform, "", 36f, TextAlign.MiddleCenter, name: HouseAdsProvider.CountdownName);
        countdown.Color = new Vector4(1f, 1f, 1f, 1f);
        countdown.GetComponent<RectTransform>()!.Anchor(RectTransform.Bottom, new Vector2(0, -80), new Vector2(600, 60));
        countdown.Text = $"Recompensa em {MathF.Ceiling(left):0} s";
        var close = UiFactory.CreateButton(panel.Transform, "X  FECHAR", new Vector2(200, 56), HouseAdsProvider.CloseButtonName);
        close.GetComponent<RectTransform>()!.Anchor(RectTransform.TopRight, new Vector2(-120, 48), new Vector2(200, 56));
        close.Clicked += Close;
    }
}

/// <summary>A banner strip drawn by the game at its position once an ad is loaded into it.</summary>
public sealed class HouseBanner : IBannerView
{
    private readonly HouseAdsProvider provider;
    private readonly string unitId;
    private Canvas? strip;
    private bool destroyed;

    internal HouseBanner(HouseAdsProvider provider, string unitId, AdPosition position)
    {
        this.provider = provider;
        this.unitId = unitId;
        Position = position;
    }

    public AdPosition Position { get; }
    public bool IsShowing => strip is not null && strip.Exists();

    public void LoadAd() => provider.Load(AdFormat.Interstitial, unitId, (ad, _) =>
    {
        if (ad is null || destroyed || IsShowing) return;
        strip = HouseAdsProvider.Overlay(HouseAdsProvider.BannerName, 900);
        // Flush with the screen's edge or corner, as an SDK's banner sits (the box's pivot is its anchor).
        var anchor = Position switch
        {
            AdPosition.Top => RectTransform.Top,
            AdPosition.TopLeft => RectTransform.TopLeft,
            AdPosition.TopRight => RectTransform.TopRight,
            AdPosition.BottomLeft => RectTransform.BottomLeft,
            AdPosition.BottomRight => RectTransform.BottomRight,
            AdPosition.Center => RectTransform.Middle,
            _ => RectTransform.Bottom,
        };
        var panel = UiFactory.CreatePanel(strip.Transform, new Vector4(0.1f, 0.1f, 0.15f, 0.95f), "Fundo da faixa");
        panel.GetComponent<RectTransform>()!.Anchor(anchor, Vector2.Zero, new Vector2(320, 50));
        var text = UiFactory.CreateLabel(panel.Transform, "Empinada: anúncio da casa", 20f, TextAlign.MiddleCenter, name: "Texto da faixa");
        text.Color = new Vector4(1f, 0.78f, 0.1f, 1f);
        text.GetComponent<RectTransform>()!.Stretch();
    });

    public void Destroy()
    {
        destroyed = true;
        if (strip.Exists()) EngineObject.Destroy(strip!.GameObject);
        strip = null;
    }
}
