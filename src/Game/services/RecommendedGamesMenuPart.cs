/*
 * Builds two separate pieces of interface and wires them to the behaviours that run them. The
 * first is a menu screen with a row of icon buttons, a loading label and a warning panel, which
 * are handed to a `recomendacaojogos` component on the screen's root; clicks on the icons and on
 * the retry button call back into that component. The second is an invitation box on a canvas of
 * its own, handed to an `InstagramPanel`. The class keeps no state between calls: what lives on
 * after `Build` is held by the created objects, the component fields and the click handlers.
 */
using System.Numerics;
using Empinada.Platform.UI;

namespace Empinada.Game.Menu;

/// <summary>
/// The menu's links to the outside: the "MAIS JOGOS" screen with the recommended games (icons downloaded when the
/// screen first opens, each opening its store page) and the invitation to follow the maker's profile.
/// </summary>
public sealed class RecommendedGamesMenuPart : IMenuPart
{
    public const string ScreenId = "maisjogos";
    public const int Order = 900;
    /// <summary>
    /// Raising this also needs a new layout: a fifth button would sit at x = -345 + 230 * 4 = 575,
    /// past the panel's half width of 500.
    /// </summary>
    public const int Slots = 4;
    public const string HomeButtonName = "MoreGamesButton";
    /// <summary>
    /// The slot index is appended, so the buttons are named "Jogo 0" to "Jogo 3".
    /// </summary>
    public const string SlotPrefix = "Jogo ";
    public const string RetryButtonName = "RetryGamesButton";
    public const string AllGamesButtonName = "AllGamesButton";
    public const string InvitationName = "Convite Instagram";
    public const string FollowButtonName = "FollowButton";
    public const string NotNowButtonName = "NotNowButton";

    private static readonly Vector4 Dark = new(0.07f, 0.08f, 0.11f, 0.92f);

    public void Build(MenuContext menu)
    {
        BuildRecommendations(menu);
        BuildInvitation();
    }

    private static void BuildRecommendations(MenuContext menu)
    {
        var screen = menu.AddScreen(ScreenId, "MAIS JOGOS");
        menu.AddHomeButton("MAIS JOGOS", HomeButtonName, Order, () => menu.Navigator.Show(ScreenId), 56f);
        var panel = UiFactory.CreateImage(screen.Body.Transform, Dark, "Painel Mais Jogos");
        panel.RectTransform.Anchor(RectTransform.Middle, new Vector2(0, -20), new Vector2(1000, 440));
        var heading = UiFactory.CreateLabel(panel.Transform, "Conheça outros jogos do criador do Empinada", 28f, TextAlign.MiddleCenter, MenuContext.AccentColor, "Chamada");
        heading.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 40), new Vector2(900, 44));

        // The behaviour sits on the screen itself: its download starts the first time the player opens the screen.
        var games = screen.Root.AddComponent<recomendacaojogos>();
        var slots = new Image[Slots];
        for (int i = 0; i < Slots; i++)
        {
            // A copy per pass is needed because the click handler captures the variable: a `for`
            // loop has a single `i`, which would be 4 in every handler by the time a button is
            // clicked.
            int slot = i;
            var button = UiFactory.CreateButton(panel.Transform, "", new Vector2(200, 200), SlotPrefix + i);
            // The x positions are -345, -115, 115 and 345: a row centred on the panel, with 30
            // units between the 200-wide buttons.
            button.GetComponent<RectTransform>()!.Anchor(RectTransform.Middle, new Vector2(-345 + 230 * i, 10), new Vector2(200, 200));
            var image = button.GetComponent<Image>()!;
            image.Color = Vector4.One;
            image.PreserveAspect = true;
            button.Clicked += () => games.LoadAd(slot);
            button.GameObject.SetActive(false); // shown once its icon has arrived
            slots[i] = image;
        }
        games.targetSprite = slots;
        // Taken from the same array, so index i means the same button here, in `targetSprite` and
        // in `LoadAd(slot)`; keep the three in step.
        games.botõesaleatorios = slots.Select(s => s.GameObject).ToArray();

        var loading = UiFactory.CreateLabel(panel.Transform, "CARREGANDO...", 30f, TextAlign.MiddleCenter, Vector4.One, "Carregando");
        loading.RectTransform.Anchor(RectTransform.Middle, new Vector2(0, 10), new Vector2(600, 50));
        loading.GameObject.SetActive(false);
        games.Loading = loading.GameObject;

        var warning = UiFactory.CreateImage(panel.Transform, new Vector4(0.35f, 0.08f, 0.08f, 0.95f), "Painel Aviso");
        warning.RectTransform.Anchor(RectTransform.Middle, new Vector2(0, 10), new Vector2(720, 220));
        var text = UiFactory.CreateLabel(warning.Transform, "Não foi possível carregar os jogos.\nVerifique sua conexão com a internet.", 26f,
            TextAlign.MiddleCenter, Vector4.One, "Texto Aviso");
        text.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 70), new Vector2(680, 100));
        var retry = UiFactory.CreateButton(warning.Transform, "TENTAR DE NOVO", new Vector2(280, 54), RetryButtonName);
        retry.GetComponent<RectTransform>()!.Anchor(RectTransform.Bottom, new Vector2(0, -45), new Vector2(280, 54));
        retry.Clicked += () =>
        {
            // Hidden before the reload, not after, so that a warning raised again during `Reload`
            // would not be wiped out by this line.
            warning.GameObject.SetActive(false);
            games.Reload();
        };
        warning.GameObject.SetActive(false);
        games.PainelAviso = warning.GameObject;

        // Empty unless the settings file names a page, and then no button is made.
        // `SocialSettings.Read` turns a null into an empty string, so `Length` can be read
        // directly.
        var page = SocialSettings.Current.moreGamesPage;
        if (page.Length > 0)
        {
            var all = UiFactory.CreateButton(panel.Transform, "VER TODOS OS JOGOS", new Vector2(320, 54), AllGamesButtonName);
            all.GetComponent<RectTransform>()!.Anchor(RectTransform.Bottom, new Vector2(0, -45), new Vector2(320, 54));
            var link = all.GameObject.AddComponent<OpenLink>();
            link.linkToOpen = page;
            all.Clicked += link.OpenTheLink;
        }
    }

    private static void BuildInvitation()
    {
        // The behaviour goes on the canvas and not on the box, so hiding the box leaves the object
        // that carries it active.
        var canvas = UiFactory.CreateCanvas("Canvas Instagram", null, sortOrder: 20);
        var invitation = canvas.GameObject.AddComponent<InstagramPanel>();
        var box = UiFactory.CreateImage(canvas.Transform, Dark, InvitationName);
        box.RectTransform.Anchor(RectTransform.Middle, Vector2.Zero, new Vector2(620, 280));
        var title = UiFactory.CreateLabel(box.Transform, "Siga o Empinada no Instagram!", 34f, TextAlign.MiddleCenter, MenuContext.AccentColor, "Titulo");
        title.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 50), new Vector2(580, 50));
        var text = UiFactory.CreateLabel(box.Transform, "Novidades, motos novas e os melhores grau da galera.", 22f, TextAlign.MiddleCenter, Vector4.One, "Texto");
        text.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 110), new Vector2(580, 40));
        var follow = UiFactory.CreateButton(box.Transform, "SEGUIR", new Vector2(220, 60), FollowButtonName);
        follow.GetComponent<RectTransform>()!.Anchor(RectTransform.Bottom, new Vector2(-125, -55), new Vector2(220, 60));
        var notNow = UiFactory.CreateButton(box.Transform, "AGORA NÃO", new Vector2(220, 60), NotNowButtonName);
        notNow.GetComponent<RectTransform>()!.Anchor(RectTransform.Bottom, new Vector2(125, -55), new Vector2(220, 60));
        // Only hides the box; this handler stores nothing about the player's choice.
        notNow.Clicked += () => box.GameObject.SetActive(false);
        // Keys and pad: the invitation takes the focus over the menu; Escape or B say "not now".
        var scope = box.GameObject.AddComponent<FocusScope>();
        scope.FirstFocus = notNow;
        // Cancelling goes through the button's own click, so both ways of declining run the same
        // handlers.
        scope.Cancel = notNow.Click;
        invitation.panel = box.GameObject;
        // The follow button gets no click handler here; it is only handed to `InstagramPanel`,
        // together with the box, which is still active at this point.
        invitation.instagramButton = follow;
    }
}
