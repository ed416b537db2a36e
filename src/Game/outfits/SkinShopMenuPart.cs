/*
 * Builds the menu's skin shop once: a 3D dressing room with a mannequin, and a screen with six
 * tabbed panels over it. The selectors on the first four panels and the wearers on the mannequin
 * hold the same item objects, so stepping through a list changes what the mannequin wears at once.
 * Build makes the room and items first, then the panels, and hands each selector its items and
 * button callbacks. Purchases, ads and photo uploads are left to components that are created and
 * wired here. OutfitCaption reads a selector's index every frame to keep the item name current.
 */
using System.Globalization;
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Game.Menu;

/// <summary>
/// The skin shop ("LOJA DE SKINS"): a dressing room east of the garage with a standing rider wearing what is chosen,
/// tabs for the helmet, backpack, trousers and shorts-or-trousers selectors, the skins for sale (bought with wallet
/// money; the rewarded interstitial when it is short) and the player's own pictures, and a trunk whose lid opens.
/// </summary>
internal sealed class SkinShopMenuPart : IMenuPart
{
    public const string ScreenId = "loja";
    public const string Viewpoint = "Loja";
    public const int Order = 250;
    /// <summary>
    /// World position of the room. The viewpoint adds its offsets to this, and the blocks are
    /// placed relative to the room object, so the whole set moves together.
    /// </summary>
    public static readonly Vector3 RoomPosition = new(30, 0, -130);
    /// <summary>
    /// The order fixes each panel's index, and Build fills panels[0] to panels[5] by number;
    /// reordering the names alone would put contents under the wrong tab.
    /// </summary>
    public static readonly string[] Tabs = ["CAPACETE", "MOCHILA", "CALÇA", "BERMUDA", "SKINS", "FOTOS"];
    /// <summary>
    /// Must keep the same order as the toggles, flags and upload buttons in BuildPhotos, which are
    /// matched to these names by position.
    /// </summary>
    public static readonly string[] SlotNames = ["ROSTO", "CORPO", "CAMISA", "CALÇA", "CHINELO", "BERMUDA"];

    public void Build(MenuContext menu)
    {
        var room = BuildRoom();
        var (mannequin, items) = Mannequin.Build(room.Transform, new Vector3(0f, 0f, 0f), 200f);
        // Has to come before the backpack tab is built, because that tab fetches the CarrMochila
        // added here to switch the delivery backpack.
        OutfitBuilder.AddWearers(mannequin, items);
        var trunk = BuildTrunk(room.Transform);

        menu.AddViewpointLookingAt(Viewpoint, RoomPosition + new Vector3(-1.6f, 1.5f, -3.6f), RoomPosition + new Vector3(-0.9f, 1.0f, 0f));
        var screen = menu.AddScreen(ScreenId, "LOJA DE SKINS", Viewpoint);
        menu.AddHomeButton("LOJA DE SKINS", "SkinShopButton", Order, () => menu.Navigator.Show(ScreenId));
        var body = screen.Body.Transform;

        // One ad component serves the backpack and trousers selectors and the skin shop.
        var ad = screen.Root.AddComponent<IntersticialPremiado>();
        var panels = new GameObject[Tabs.Length];
        for (int i = 0; i < Tabs.Length; i++)
        {
            var p = UiFactory.CreateImage(body, UiFactory.PanelColor, "Painel " + Tabs[i]);
            p.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(220, 20), new Vector2(440, 560));
            p.RectTransform.Pivot = Vector2.Zero;
            panels[i] = p.GameObject;
            // The handler needs its own copy of the counter. Capturing i would give every tab
            // button the final value 6, which matches no panel and would hide them all.
            int tab = i;
            var b = UiFactory.CreateButton(body, Tabs[i], new Vector2(180, 50), "Aba " + Tabs[i]);
            var rt = b.GetComponent<RectTransform>()!;
            // Tabs are 50 high at a step of 60, running from 20 to 320; the column ends at x 200,
            // which leaves 20 before the panels.
            rt.Anchor(RectTransform.TopLeft, new Vector2(20, 20 + i * 60), new Vector2(180, 50));
            rt.Pivot = Vector2.Zero;
            b.Clicked += () => ShowTab(panels, tab);
        }

        var wearer = mannequin.GetComponent<CarrMochila>()!;
        // Each selector lives on its own panel, so hiding the panel switches the selector off with
        // it and the arrow keys move only the open tab's list.
        var helmet = panels[0].AddComponent<SelecMeusCapacetes>();
        helmet.Capacetes = items.Helmets;
        // The returned buttons are dropped because the helmet selector has no fields for them. No
        // ad is passed either, and the reward button stays hidden as SelectorPanel left it. The
        // index goes in as a function, so the caption sees later steps.
        SelectorPanel(panels[0], "CAPACETE", OutfitCatalog.Helmets.Select(h => h.Name).ToArray(), () => helmet.selectedCapacetesIndex, PrefKeys.IdCapacetes.Name,
            helmet.LeftArrowVoltar, helmet.RightArrowProximo, helmet.SelectIdCapacetes, helmet.PlayGame);

        var pack = panels[1].AddComponent<SelttMochila>();
        pack.Mochilas = items.Backpacks;
        // The save and reward buttons go back to the selector, which needs them to swap one for
        // the other. Passing the ad is what lets the reward button save the item.
        var (packSelect, packReward) = SelectorPanel(panels[1], "MOCHILA", OutfitCatalog.Backpacks.Select(h => h.Name).ToArray(), () => pack.selectedMochilasIndex, PrefKeys.IdMochilas.Name,
            pack.LeftArrowButton, pack.RightArrowButton, pack.SelectIdMochilas, pack.PlayGame, ad);
        (pack.buttonSelect, pack.buttonReward) = (packSelect, packReward);
        // These two set a flag on the mannequin's wearer only; nothing is written to the
        // preferences.
        Row(panels[1].Transform, "VESTIR MOCHILA DE ENTREGA", 440, "MochilaEntregaOn", wearer.ATIVAMOCRILA);
        Row(panels[1].Transform, "TIRAR MOCHILA DE ENTREGA", 500, "MochilaEntregaOff", wearer.DESATIVAMOCRILA);

        var trousers = panels[2].AddComponent<Seltcalsa>();
        trousers.cacas = items.Trousers;
        var (tSelect, tReward) = SelectorPanel(panels[2], "CALÇA", OutfitCatalog.Trousers.Select(h => h.Name).ToArray(), () => trousers.SeltcalsaIndex, PrefKeys.Idcalsa.Name,
            trousers.LeftArrowButton, trousers.RightArrowButton, trousers.SelectIdcalsa, trousers.PlayGame, ad);
        (trousers.buttonSelect, trousers.buttonReward) = (tSelect, tReward);

        var legs = panels[3].AddComponent<BermudasCalças>();
        legs.BermudaCalças = items.LegChoices;
        // Null for play leaves out the button that would finish and load the menu scene; this tab
        // has only the step and save buttons.
        SelectorPanel(panels[3], "BERMUDA OU CALÇA", OutfitCatalog.LegChoices, () => legs.selectedBermudaCalçasIndex, PrefKeys.BermudasCalcas.Name,
            legs.voltar, legs.próximo, legs.SelectIdBermudasCalças, null);

        BuildSkins(panels[4], ad);
        // The uploader goes on the navigator's object rather than on the panel, which is off
        // whenever another tab is open.
        BuildPhotos(panels[5], menu.Navigator.GameObject);

        var lid = UiFactory.CreateButton(body, "BAÚ", new Vector2(180, 50), "BauButton");
        // With six tabs this lands at y 400, one step below the last tab plus a further 20.
        lid.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(20, 20 + Tabs.Length * 60 + 20), new Vector2(180, 50));
        lid.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        var trunkLid = screen.Root.AddComponent<abrirPortaMala>();
        trunkLid.PortaMalas = trunk;
        trunkLid.RotacFechada = Vector3.Zero;
        trunkLid.RotacAberto = new Vector3(-100f, 0f, 0f);
        // No Clicked handler is added here; the lid component is given the button object itself.
        trunkLid.Botao = lid.GameObject;

        // Called once now, because all panels start active on top of each other, and again at each
        // opening, so the shop returns to the helmets whichever tab was left open.
        ShowTab(panels, 0);
        screen.Opened += () => ShowTab(panels, 0);
    }

    /// <summary>
    /// Shows exactly one panel; an index outside the array hides them all.
    /// </summary>
    private static void ShowTab(GameObject[] panels, int tab)
    {
        for (int i = 0; i < panels.Length; i++) panels[i].SetActive(i == tab);
    }

    /// <summary>Title, the shown item's name, previous/next, save (and reward) and play; returns the save and reward buttons.</summary>
    private static (GameObject Select, GameObject Reward) SelectorPanel(GameObject panel, string title, string[] names, Func<int> index, string listKey,
        Action previous, Action next, Action save, Action? play, IntersticialPremiado? reward = null)
    {
        var t = panel.Transform;
        var head = UiFactory.CreateLabel(t, title, 30f, TextAlign.MiddleCenter, MenuContext.AccentColor, "Titulo");
        head.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 40), new Vector2(420, 50));
        // Starts blank because OutfitCaption writes the text on each update. Reading the index
        // there covers button and arrow-key steps alike, with no event needed from the selector.
        var caption = UiFactory.CreateLabel(t, "", 28f, TextAlign.MiddleCenter, Vector4.One, "Item");
        caption.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 130), new Vector2(260, 60));
        var shown = panel.AddComponent<OutfitCaption>();
        (shown.label, shown.names, shown.index, shown.listKey) = (caption, names, index, listKey);
        var prev = UiFactory.CreateButton(t, "<", new Vector2(70, 70), "Anterior " + title);
        prev.GetComponent<RectTransform>()!.Anchor(RectTransform.Top, new Vector2(-170, 130), new Vector2(70, 70));
        prev.Clicked += previous;
        var nxt = UiFactory.CreateButton(t, ">", new Vector2(70, 70), "Proximo " + title);
        nxt.GetComponent<RectTransform>()!.Anchor(RectTransform.Top, new Vector2(170, 130), new Vector2(70, 70));
        nxt.Clicked += next;
        // The save button shares y 230 with the reward button below, so only one of the two should
        // be active at a time.
        var select = Row(t, "SELECIONAR", 230, "Selecionar " + title, save);
        // Offered instead of the select button for items 1 and 2: the player watches an ad and takes the item.
        // The item is given on the ad's reward only; with no ad ready the player is told, and nothing is saved.
        var notReady = UiFactory.CreateLabel(t, "Nenhum anúncio pronto agora; tente de novo.", 18f, TextAlign.MiddleCenter, new Vector4(1f, 0.6f, 0.5f, 1f), "Sem anuncio " + title);
        notReady.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 364), new Vector2(400, 30));
        notReady.GameObject.SetActive(false);
        var rewardButton = Row(t, "ASSISTIR ANÚNCIO", 230, "Recompensa " + title, () =>
        {
            // The save action is passed on for the ad to call, not run here. With no ad component,
            // or when ShowAd returns false, the notice appears; a later press that does show an ad
            // hides it again.
            bool shown = reward is not null && reward.ShowAd(save);
            notReady.GameObject.SetActive(!shown);
        });
        // Stays off until a selector holding this button turns it on, so lists without rewards
        // never offer it.
        rewardButton.SetActive(false);
        // The dressing screens' play operation returns to the menu (build index 1).
        if (play is not null) Row(t, "CONCLUIR", 300, "Concluir " + title, play);
        return (select, rewardButton);
    }

    /// <summary>
    /// Adds a full-width button at the given distance from the panel's top and returns its object,
    /// so callers can show or hide it later.
    /// </summary>
    private static GameObject Row(Transform t, string text, float y, string name, Action click)
    {
        var b = UiFactory.CreateButton(t, text, new Vector2(380, 56), name);
        b.GetComponent<RectTransform>()!.Anchor(RectTransform.Top, new Vector2(0, y), new Vector2(380, 56));
        b.Clicked += click;
        return b.GameObject;
    }

    /// <summary>
    /// Prices, lock badges and buy buttons are parallel arrays indexed by skin id, the position in
    /// OutfitCatalog.ShopSkins. LockingSkin returns the same id, so reordering the skins changes
    /// which purchase unlocks which item.
    /// </summary>
    private static void BuildSkins(GameObject panel, IntersticialPremiado ad)
    {
        var t = panel.Transform;
        var shop = panel.AddComponent<lojaskins>();
        shop.IntersticialPremiado = ad;
        var skins = OutfitCatalog.ShopSkins;
        shop.custodointem = skins.Select(s => s.Price).ToArray();
        var sound = panel.AddComponent<AudioSource>();
        // Without this the purchase sound could play when the panel comes on, with nothing bought.
        sound.PlayOnAwake = false;
        sound.Clip = ShopSounds.Purchase();
        shop.comprei = sound;
        var overlays = new GameObject[skins.Length];
        var buttons = new Button[skins.Length];
        for (int i = 0; i < skins.Length; i++)
        {
            // A copy per card, so each buy button keeps its own id instead of the loop's final
            // value.
            int id = i;
            // A card: name and price on the left, the lock badge beside the price, the buy button on the right.
            var card = UiFactory.CreateImage(t, new Vector4(0.15f, 0.17f, 0.22f, 1f), "Skin " + i.ToString(CultureInfo.InvariantCulture));
            // Cards are 100 high with a gap of 12, so the four skins start at 70, 182, 294 and
            // 406. A fifth would start at 518 and cover the ad button at 514.
            card.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 70 + i * 112), new Vector2(420, 100));
            var name = UiFactory.CreateLabel(card.Transform, skins[i].Name, 22f, TextAlign.MiddleLeft, Vector4.One, "Nome");
            name.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(16, 12), new Vector2(250, 34));
            name.WordWrap = false;
            var price = UiFactory.CreateLabel(card.Transform, "$ " + skins[i].Price.ToString("0", CultureInfo.InvariantCulture), 22f, TextAlign.MiddleLeft, MenuContext.AccentColor, "Preco");
            price.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(16, 54), new Vector2(100, 34));
            var buy = UiFactory.CreateButton(card.Transform, "COMPRAR", new Vector2(130, 60), "Comprar " + i.ToString(CultureInfo.InvariantCulture));
            buy.GetComponent<RectTransform>()!.Anchor(RectTransform.Right, new Vector2(-12, 0), new Vector2(130, 60));
            buy.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 22f;
            buy.Clicked += () => shop.saveSkin(id);
            buttons[i] = buy;
            var locked = UiFactory.CreateImage(card.Transform, new Vector4(0f, 0f, 0f, 0.55f), "Cadeado");
            // The badge is only a picture and must not take clicks meant for what lies under it.
            locked.RaycastTarget = false;
            // Fits between its neighbours: the price ends at x 116, the badge runs from 124 to
            // 248, and the buy button starts at 278.
            locked.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(124, 56), new Vector2(124, 30));
            var lockText = UiFactory.CreateLabel(locked.Transform, "BLOQUEADO", 16f, TextAlign.MiddleCenter, new Vector4(1f, 0.4f, 0.3f, 1f), "Texto");
            lockText.RectTransform.Stretch();
            overlays[i] = locked.GameObject;
        }
        // Handed over once the loop has filled both arrays, so the shop component gets no empty
        // slots.
        shop.skins = overlays;
        shop.buyButtons = buttons;
        // The shop's own rewarded ad: 200 money into the wallet for an ad watched to its end.
        var rewarded = panel.AddComponent<Rewarded>();
        var earn = UiFactory.CreateButton(t, "ASSISTIR ANÚNCIO: +200", new Vector2(380, 40), "AnuncioLoja");
        earn.GetComponent<RectTransform>()!.Anchor(RectTransform.Top, new Vector2(0, 514), new Vector2(380, 40));
        earn.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 20f;
        earn.Clicked += rewarded.ShowRewardeloja;
        var title = UiFactory.CreateLabel(t, "SKINS À VENDA", 28f, TextAlign.MiddleCenter, MenuContext.AccentColor, "Titulo");
        title.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 10), new Vector2(420, 40));
    }

    /// <summary>The photo slots; the uploader itself sits on an object that is always on, so saved pictures come back when the menu opens.</summary>
    private static void BuildPhotos(GameObject panel, GameObject always)
    {
        var t = panel.Transform;
        var up = always.AddComponent<SkinUploader>();
        var title = UiFactory.CreateLabel(t, "SUAS FOTOS NO PILOTO", 26f, TextAlign.MiddleCenter, MenuContext.AccentColor, "Titulo");
        title.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 10), new Vector2(420, 40));
        var buttons = new Button[6];
        // Handlers, flags and buttons are paired by position: face, body, shirt, trousers, shoes,
        // shorts. Changing the order in one place would make a slot switch another part's picture.
        Action<bool>[] toggles = [up.AlternarTexturaRosto, up.AlternarTexturaCorpo, up.AlternarTexturaCamisa, up.AlternarTexturaCalca, up.AlternarTexturaChinelo, up.AlternarTexturaShorts];
        IntPref[] flags = [PrefKeys.TexturaRosto, PrefKeys.TexturaCorpo, PrefKeys.TexturaCamisa, PrefKeys.TexturaCalca, PrefKeys.TexturaChinelo, PrefKeys.TexturaShorts];
        for (int i = 0; i < 6; i++)
        {
            // Six rows at a step of 82 just fit: the last starts at 470, and its button runs from
            // 500 to 554 inside the 560-high panel.
            float y = 60 + i * 82;
            var label = UiFactory.CreateLabel(t, SlotNames[i], 22f, TextAlign.MiddleLeft, Vector4.One, "Slot " + i.ToString(CultureInfo.InvariantCulture));
            label.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(24, y + 30), new Vector2(116, 54));
            buttons[i] = UiFactory.CreateButton(t, "ENVIAR", new Vector2(110, 54), "Enviar " + i.ToString(CultureInfo.InvariantCulture));
            buttons[i].GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(140, y + 30), new Vector2(110, 54));
            // The saved flag sets the toggle's first state, and the handler is attached only
            // afterwards, so building the tab does not fire it.
            var keep = UiFactory.CreateToggle(t, "MANTER", new Vector2(160, 44), flags[i].Get() == 1, "Manter " + i.ToString(CultureInfo.InvariantCulture));
            keep.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(268, y + 35), new Vector2(160, 44));
            keep.ValueChanged += toggles[i];
        }
        (up.botaoUploadRosto, up.botaoUploadCorpo, up.botaoUploadCamisa, up.botaoUploadCalca, up.botaoUploadChinelo, up.botaoUploadShorts) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5]);
    }

    private static GameObject BuildRoom()
    {
        var room = new GameObject("Provador");
        room.Transform.Position = RoomPosition;
        // The slab is 0.1 thick and centred at -0.05, which puts its top at 0, where the mannequin
        // stands. It reaches 6 each way, so the camera at z -3.6 is over it.
        SceneKit.Block("Piso", new Vector3(0, -0.05f, 0), new Vector3(12, 0.1f, 12), SceneKit.Paint("Piso da loja", 0.55f, 0.45f, 0.38f), room.Transform);
        SceneKit.Block("Parede fundo", new Vector3(0, 3f, 3f), new Vector3(12, 6, 0.3f), SceneKit.Paint("Parede da loja", 0.85f, 0.72f, 0.55f), room.Transform);
        SceneKit.Block("Tapete", new Vector3(0, 0.01f, 0), new Vector3(1.6f, 0.02f, 1.6f), SceneKit.Paint("Tapete", 0.7f, 0.15f, 0.2f), room.Transform);
        return room;
    }

    /// <summary>A trunk beside the rider; returns its lid (hinged at the back edge).</summary>
    private static GameObject BuildTrunk(Transform room)
    {
        var paint = SceneKit.Paint("Baú", 0.2f, 0.2f, 0.22f);
        SceneKit.Block("Baú", new Vector3(1.3f, 0.25f, 0.4f), new Vector3(0.7f, 0.5f, 0.45f), paint, room);
        // The hinge sits on the trunk's top back edge: y 0.25 + 0.25 = 0.5 and z 0.4 + 0.225 =
        // 0.625. The lid turns around this object, so moving or resizing the trunk means working
        // this point out again.
        var hinge = GameObject.CreateChild(room, "Tampa do baú", new Vector3(1.3f, 0.5f, 0.625f));
        // The lid is shifted forward from the hinge by half the trunk's depth, so turning the
        // hinge swings its front edge while the back edge stays put. Its 0.06 thickness centred at
        // 0.03 rests it on the rim.
        SceneKit.Block("Tampa", new Vector3(0f, 0.03f, -0.225f), new Vector3(0.72f, 0.06f, 0.46f), SceneKit.Paint("Tampa", 0.75f, 0.1f, 0.1f), hinge.Transform);
        return hinge;
    }
}

/// <summary>Shows the name of the item a selector shows, marked when it is a shop skin not bought yet.</summary>
internal sealed class OutfitCaption : Behaviour
{
    public Label? label;
    public string[] names = [];
    /// <summary>
    /// A function rather than a number, because the selector changes its index after the caption is
    /// set up.
    /// </summary>
    public Func<int>? index;
    public string listKey = "";

    protected override void Update()
    {
        // SelectorPanel assigns the fields after adding the component, so an update without them
        // does nothing.
        if (label is null || index is null) return;
        int i = index();
        // An index outside the names gives an empty caption instead of an exception.
        string name = i >= 0 && i < names.Length ? names[i] : "";
        // Uses the same test that makes SaveIndex refuse an item, so the mark shows what cannot be
        // saved: helmet 3 reads "Dourado (LOJA)" until skin 0 is bought. As it is checked on each
        // update, the mark goes away without a refresh after a purchase.
        label.Text = OutfitCatalog.LockingSkin(listKey, i) is { } skin && !lojaskins.IsBought(skin) ? name + " (LOJA)" : name;
    }
}
