/*
 * Builds the options layer in code and wires its controls to the settings they change. Build makes
 * the canvas, the OptionsMenu and the panel, then has BuildGeneral, BuildControls and BuildCamera
 * fill one page each. Controls act at once through their event handlers; CameraSettings is also
 * saved when a tab other than the camera's is chosen and when the panel is closed by its button or
 * by cancel. OptionsPageState sits on the menu's object, outside the panel, so it works while the
 * panel is hidden: on start it applies the settings and runs the tint callbacks the pages
 * registered. BuildGeneral adds that component and BuildControls looks it up, so their order
 * matters.
 */
using System.Numerics;
using Brivan;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Game.Scenes;

/// <summary>What the options layer of the play scene is made of, for the scene and its tests.</summary>
internal sealed record OptionsParts(OptionsMenu Menu, GameObject Panel, Button OpenButton, GameObject[] Pages, ButtonStateController MusicSwitch,
    ButtonStateController SoundSwitch, Slider Volume, Canvas Canvas);

/// <summary>
/// Builds the options layer: the "OPÇÕES" button, and the panel with three pages (general, controls, camera).
/// </summary>
internal static class OptionsPanel
{
    private static readonly Vector4 Dark = new(0.07f, 0.08f, 0.11f, 0.94f);
    private static readonly Vector4 Gold = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>
    /// The order inside matters: the menu object comes first because later steps hang handlers and
    /// components on it, and the panel is hidden last, once all is wired. The sun is only passed on
    /// to the menu, as its light.
    /// </summary>
    public static OptionsParts Build(Light sun, Transform? parent = null)
    {
        // One above the pause canvas, which uses 4, so a panel opened from the pause menu is drawn
        // over that menu.
        var canvas = UiFactory.CreateCanvas("Canvas Opcoes", parent, sortOrder: 5);
        var root = new GameObject("Opcoes").AddComponent<OptionsMenu>();
        root.light = sun;
        // The ads the panel drives: the banner it hides while open, the interstitial of resetting and leaving.
        var ads = new GameObject("Anuncios");
        ads.AddComponent<Banner>().bannerPosition = Empinada.Platform.Ads.AdPosition.BottomRight; // clear of the gauges, the pedals and the steering area
        ads.AddComponent<Interstial>();

        var open = UiFactory.CreateButton(canvas.Transform, "OPÇÕES", new Vector2(150, 56), "OptionsButton");
        open.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(95, 48), new Vector2(150, 56));
        open.Clicked += root.Configabrir;
        TouchControl.Mark(open.GameObject);

        // The panel over a dimmed ride: the HUD under it rests while it is open.
        var backdrop = UiFactory.CreatePanel(canvas.Transform, new Vector4(0f, 0f, 0f, 0.55f), "Configuracao");
        var panel = UiFactory.CreateImage(backdrop.Transform, Dark, WindowName);
        panel.RectTransform.Anchor(RectTransform.Middle, Vector2.Zero, new Vector2(980, 620));
        // The menu is given the backdrop, not the inner window, so the dimming and the window show
        // and hide as one.
        root.configuraçao = backdrop.GameObject;
        var title = UiFactory.CreateLabel(panel.Transform, "OPÇÕES", 40f, TextAlign.MiddleCenter, Gold, "Titulo");
        title.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 36), new Vector2(400, 50));

        var general = Page(panel.Transform, "Geral");
        var controls = Page(panel.Transform, "Controles");
        var camera = Page(panel.Transform, "Camera");
        GameObject[] pages = [general, controls, camera];
        string[] tabs = ["GERAL", "CONTROLES", "CÂMERA"];
        for (int i = 0; i < tabs.Length; i++)
        {
            // A for loop has one variable for all its rounds, so the handler needs its own copy.
            // Capturing i itself would leave each tab with 3 after the loop, and a click would
            // then hide all the pages.
            int page = i;
            var tab = Btn(panel.Transform, tabs[i], new Vector2(-300 + 300 * i, 92), new Vector2(260, 44), "Aba" + tabs[i]);
            tab.Clicked += () =>
            {
                // Sets every page, not just the chosen one, so exactly one is active whichever was
                // shown before.
                for (int k = 0; k < pages.Length; k++) pages[k].SetActive(k == page);
                // Index 2 is the camera page. Choosing another tab may mean leaving it, so its
                // settings are saved then; going to it has nothing to save yet.
                if (page != 2) CameraSettings.Save();
                SfxPlayer.Click();
            };
        }
        // The general page stays active and is the first one seen. Nothing in this class resets
        // the choice when the panel closes.
        controls.SetActive(false);
        camera.SetActive(false);

        // Must come before BuildControls: it adds the OptionsPageState that BuildControls fetches
        // with a null-forgiving lookup, so swapping the two calls would fail with a null
        // reference.
        var (music, sound, volume) = BuildGeneral(general.transformRect(), root);
        BuildControls(controls.transformRect(), root);
        BuildCamera(camera.transformRect());

        // The three bottom buttons are 280 wide and 320 apart, which leaves a gap of 40 between
        // neighbours.
        var reset = Btn(panel.Transform, "RESETAR POSIÇÃO", new Vector2(-320, 560), new Vector2(280, 54), "ResetButton");
        reset.Clicked += root.RESETT;
        var back = Btn(panel.Transform, "VOLTAR AO MENU", new Vector2(0, 560), new Vector2(280, 54), "MenuButton");
        back.Clicked += root.voltamenu;
        var close = Btn(panel.Transform, "FECHAR", new Vector2(320, 560), new Vector2(280, 54), "CloseButton");
        // Does the same as the Cancel handler below: save first, then close. Keep the two alike,
        // or the keyboard and the button would leave different results.
        close.Clicked += () => { CameraSettings.Save(); root.Confgfechar(); };
        // Keys and pad: Escape or the east button close the panel, not the ride's pause.
        backdrop.GameObject.AddComponent<FocusScope>().Cancel = () => { CameraSettings.Save(); root.Confgfechar(); };
        backdrop.GameObject.SetActive(false);
        // The Panel of the record is the backdrop, the object that is switched on and off, and not
        // the window inside it.
        return new OptionsParts(root, backdrop.GameObject, open, pages, music, sound, volume, canvas);
    }

    public const string FullScreenToggleName = "TelaCheia", WindowName = "Janela";

    /// <summary>
    /// Despite its name it returns the plain Transform and looks up no RectTransform.
    /// </summary>
    private static Transform transformRect(this GameObject go) => go.Transform;

    /// <summary>
    /// All pages get the same insets, so they cover the same area of the window and only one may be
    /// active at a time.
    /// </summary>
    private static GameObject Page(Transform panel, string name)
    {
        var rect = UiFactory.CreateRect("Pagina" + name, panel);
        rect.Stretch(30, 130, 30, 100);
        return rect.GameObject;
    }

    private static Button Btn(Transform parent, string text, Vector2 topCentre, Vector2 size, string name)
    {
        var b = UiFactory.CreateButton(parent, text, size, name);
        b.GetComponent<RectTransform>()!.Anchor(RectTransform.Top, topCentre, size);
        return b;
    }

    /// <summary>
    /// The object's name is made from the visible text, so rewording a caption renames it.
    /// "Distância" is used on both the general and the camera page, so a search by name has to
    /// start from the page.
    /// </summary>
    private static Label Caption(Transform parent, string text, float y)
    {
        var l = UiFactory.CreateLabel(parent, text, 24f, TextAlign.MiddleLeft, Vector4.One, "Rotulo" + text);
        l.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(110, y), new Vector2(200, 40));
        return l;
    }

    /// <summary>
    /// Makes the general page, and also fills the menu's button fields and adds ControleSom,
    /// SliderRender and OptionsPageState to the menu's object. It returns just the controls that
    /// Build puts in its record.
    /// </summary>
    private static (ButtonStateController Music, ButtonStateController Sound, Slider Volume) BuildGeneral(Transform page, OptionsMenu menu)
    {
        Caption(page, "Qualidade", 8);
        menu.buttonBaixo = Row(page, "BAIXO", 0, 8, "Baixo");
        menu.buttonBaixo.Clicked += menu.Baixo;
        menu.buttonMedio = Row(page, "MÉDIO", 1, 8, "Medio");
        menu.buttonMedio.Clicked += menu.Medio;
        menu.buttonAlto = Row(page, "ALTO", 2, 8, "Alto");
        menu.buttonAlto.Clicked += menu.Alto;

        Caption(page, "Sombras", 56);
        // The two shadow buttons share one place. Each text names a state and its click asks for
        // the opposite: "SOMBRAS: DESLIGADAS" calls SetShadows(true), "SOMBRAS: LIGADAS" calls
        // SetShadows(false). The menu is handed the second one.
        var off = Row(page, "SOMBRAS: DESLIGADAS", 0, 56, "SombrasDesligadas", width: 2);
        off.Clicked += () => menu.SetShadows(true);
        var on = Row(page, "SOMBRAS: LIGADAS", 0, 56, "SombrasLigadas", width: 2);
        on.Clicked += () => menu.SetShadows(false);
        menu.shadowToggleButton = on;

        Caption(page, "Controle", 104);
        menu.joystickButton = Row(page, "JOYSTICK", 0, 104, "Joystick");
        // True stands for the joystick and false for the buttons.
        menu.joystickButton.Clicked += () => menu.SetMode(true);
        menu.touchButton = Row(page, "BOTÕES", 1, 104, "Botoes");
        menu.touchButton.Clicked += () => menu.SetMode(false);
        var full = UiFactory.CreateToggle(page, "Tela cheia (F11)", new Vector2(220, 40), DisplaySettings.FullScreen, FullScreenToggleName);
        full.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(700, 104), new Vector2(220, 40));
        full.ValueChanged += on => { DisplaySettings.SetFullScreen(on); SfxPlayer.Click(); };

        Caption(page, "Volume", 152);
        // The scale is in decibels and ends at 0, which is full level and also the starting value.
        // The handler is attached after creation, so that starting value does not reach SetVolume.
        var volume = UiFactory.CreateSlider(page, new Vector2(500, 30), AudioMixer.MinDecibels, 0f, 0f, "Volume");
        volume.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(330, 152), new Vector2(500, 30));
        volume.ValueChanged += menu.SetVolume;

        Caption(page, "Efeitos", 200);
        var fx = UiFactory.CreateSlider(page, new Vector2(500, 30), 0f, 1f, 1f, "VolumeEfeitos");
        fx.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(330, 200), new Vector2(500, 30));
        var master = menu.GameObject.AddComponent<ControleSom>();
        master.volumeSom = fx;
        // The source is null when no SfxPlayer exists yet; the page is still built in that case.
        master.soundMaster = SfxPlayer.instance?.oneshotAso;

        Caption(page, "Música / Som", 248);
        var music = Switch(page, "MÚSICA", 0, 248, "MusicState", "SwitchMusica");
        // The controller sits on the same object as the button, so the handler drives it directly:
        // the switch's own state first, then the music.
        music.GetComponent<Button>()!.Clicked += () => { music.ChangeButtonState(); music.ChangeMusicState(); };
        var sound = Switch(page, "SOM", 1, 248, "SoundState", "SwitchSom");
        // The click is asked for last, after the sound state has changed, so it is subject to the
        // new setting and not the old one.
        sound.GetComponent<Button>()!.Clicked += () => { sound.ChangeButtonState(); sound.ChangeSoundState(); SfxPlayer.Click(); };

        // How far the camera sees, stored and applied to whichever camera draws the ride.
        Caption(page, "Distância", 296);
        var distance = UiFactory.CreateSlider(page, new Vector2(500, 30), 100f, 1000f, 1000f, "DistanciaVisao");
        distance.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(330, 296), new Vector2(500, 30));
        // Keeps the slider on whole values, so 100 to 1000 moves in steps of one.
        distance.WholeNumbers = true;
        var far = menu.GameObject.AddComponent<SliderRender>();
        far.renderDistanceSlider = distance;
        var metres = UiFactory.CreateLabel(page, "", 20f, TextAlign.MiddleLeft, Vector4.One, "DistanciaVisaoValor");
        metres.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(852, 296), new Vector2(68, 30));
        far.readout = metres;

        Caption(page, "FPS máximo", 344);
        // Keeps each button with its cap, so that the tinting and the click handlers can go
        // through the same pairs.
        var capButtons = new List<(Button B, int Fps)>();
        for (int i = 0; i < DisplaySettings.Caps.Length; i++)
        {
            int fps = DisplaySettings.Caps[i];
            // A cap of 0 is shown as "LIVRE", but the object is still named "Fps0". Small columns
            // are 110 apart, so x runs 330, 440, 550 and on; more entries in Caps push the row
            // towards the VSync toggle at 810.
            var b = Row(page, fps == 0 ? "LIVRE" : fps.ToString(System.Globalization.CultureInfo.InvariantCulture), i, 344, "Fps" + fps, small: true);
            capButtons.Add((b, fps));
        }
        // Reads the cap back from DisplaySettings instead of trusting the click, so it serves both
        // after a click and as the refresh at start.
        void TintCaps()
        {
            foreach (var (b, fps) in capButtons) b.GetComponent<Image>()!.Color = fps == DisplaySettings.FrameRateCap ? menu.selectedColor : menu.defaultColor;
        }
        // A foreach variable is new in each round, so fps can be captured without a copy. The cap
        // is set before the tint, because the tint reads it.
        foreach (var (b, fps) in capButtons) b.Clicked += () => { DisplaySettings.SetFrameRateCap(fps); TintCaps(); SfxPlayer.Click(); };
        var vsync = UiFactory.CreateToggle(page, "VSync", new Vector2(170, 40), DisplaySettings.VSync, "VSync");
        vsync.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(810, 344), new Vector2(150, 40));
        vsync.ValueChanged += on => { DisplaySettings.SetVSync(on); SfxPlayer.Click(); };
        var applier = menu.GameObject.AddComponent<OptionsPageState>();
        // Plain assignment, as this is the first callback; later pages must add theirs with += to
        // keep this one.
        applier.refresh = TintCaps;
        applier.fullScreen = full;
        return (music, sound, volume);
    }

    /// <summary>
    /// Places a button in a grid whose columns are w + 10 apart. With w = 170, columns 0, 1 and 2
    /// give x = 330, 510 and 690. A button of width 2 is 170 * 2 + 10 = 350 wide, and from column 0
    /// its x is 330 + 175 - 85 = 420, midway between the first two columns.
    /// </summary>
    private static Button Row(Transform page, string text, int column, float y, string name, int width = 1, bool small = false)
    {
        float w = small ? 100 : 170;
        var size = new Vector2(w * width + 10 * (width - 1), 44);
        var b = UiFactory.CreateButton(page, text, size, name);
        b.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(330 + column * (w + 10) + size.X / 2 - w / 2, y), size);
        return b;
    }

    /// <summary>
    /// Draws the switch picture, 64 by 32 pixels. The knob is 24 pixels square and keeps 4 pixels
    /// from the edges: columns 36 to 59 when on, 4 to 27 when off, rows 4 to 27 in both.
    /// </summary>
    private static Texture StateTexture(bool on)
    {
        var t = new Texture(64, 32, on ? "Ligado" : "Desligado");
        t.Fill(on ? new Vector4(0.2f, 0.75f, 0.3f, 1f) : new Vector4(0.45f, 0.45f, 0.48f, 1f));
        // The knob sits on the right when on, on the left when off.
        int from = on ? 36 : 4;
        for (int y = 4; y < 28; y++)
        for (int x = from; x < from + 24; x++) t.SetPixel(x, y, Vector4.One);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Index 0 is off and index 1 is on. The textures are made when the first switch asks for them
    /// and are then shared by the switches, so painting on one would change the others too.
    /// </summary>
    private static readonly Lazy<Texture[]> States = new(() => [StateTexture(false), StateTexture(true)]);

    /// <summary>
    /// Turns a row button into a two-state switch by adding a state picture and a
    /// ButtonStateController. The column is doubled, so switch 1 lands in grid column 2 at x = 690
    /// and leaves column 1 empty. The caller attaches the click handler.
    /// </summary>
    private static ButtonStateController Switch(Transform page, string text, int column, float y, string key, string name)
    {
        var b = Row(page, text, column * 2, y, name, width: 1);
        var label = b.GetComponentInChildren<Label>()!;
        label.FontSize = 18f;
        label.RectTransform.Stretch(6, 4, 58, 4);
        var icon = UiFactory.CreateImage(b.Transform, Vector4.One, "Estado");
        // The picture lies on the button and must not catch the pointer, or presses on it would
        // miss the button.
        icon.RaycastTarget = false;
        icon.RectTransform.Anchor(RectTransform.Right, new Vector2(-30, 0), new Vector2(48, 26));
        var state = b.GameObject.AddComponent<ButtonStateController>();
        state.availableStates = States.Value;
        state.buttonImage = icon.GameObject;
        // Each switch needs a key of its own, here "MusicState" and "SoundState", to keep their
        // states apart.
        state.prefsCode = key;
        return state;
    }

    public const string ControlsHelpName = "AjudaControles", DefaultsButtonName = "Padroes", BindingsListName = "ListaControles";

    /// <summary>Name of the key cell (and with <see cref="PadCellPrefix"/> the pad cell) of an action's row.</summary>
    public const string KeyCellPrefix = "Tecla", PadCellPrefix = "Botao", ScreenControlsPrefix = "ControlesNaTela";

    /// <summary>
    /// Needs the menu's OptionsPageState to exist already. The RebindListener goes on the page
    /// itself and learns of the key and pad cells through the rows added at the end.
    /// </summary>
    private static void BuildControls(Transform page, OptionsMenu menu)
    {
        var rebind = page.GameObject.AddComponent<RebindListener>();
        var head = UiFactory.CreateLabel(page, "Escolha uma tecla ou botão e aperte o novo. Esc cancela.", 20f, TextAlign.MiddleLeft, new Vector4(1, 1, 1, 0.8f), ControlsHelpName);
        head.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(10, 12), new Vector2(660, 36));
        var defaults = UiFactory.CreateButton(page, "PADRÕES", new Vector2(200, 36), DefaultsButtonName);
        defaults.GetComponent<RectTransform>()!.Anchor(RectTransform.TopRight, new Vector2(-10, 12), new Vector2(200, 36));
        // Reset, then apply, then refresh: the cells are redrawn last so that they show the
        // restored bindings.
        defaults.Clicked += () => { ControlBindings.ResetToDefaults(); ControlBindings.Apply(); rebind.Refresh(); SfxPlayer.Click(); };

        // When the touch controls show: with the input in use, always or never.
        var caption = UiFactory.CreateLabel(page, "Controles na tela", 22f, TextAlign.MiddleLeft, Vector4.One, "RotuloControlesNaTela");
        caption.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(10, 56), new Vector2(260, 40));
        var modeButtons = new List<(Button B, ScreenControlsMode Mode)>();
        for (int i = 0; i < ScreenControls.Choices.Count; i++)
        {
            var (mode, text) = ScreenControls.Choices[i];
            var b = UiFactory.CreateButton(page, text, new Vector2(190, 40), ScreenControlsPrefix + mode);
            b.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(290 + 200 * i, 56), new Vector2(190, 40));
            modeButtons.Add((b, mode));
        }
        // Compares each button with the current mode, so it is right after a click and at start
        // alike.
        void TintModes()
        {
            foreach (var (b, mode) in modeButtons) b.GetComponent<Image>()!.Color = mode == ScreenControls.Mode ? menu.selectedColor : menu.defaultColor;
        }
        foreach (var (b, mode) in modeButtons) b.Clicked += () => { ScreenControls.SetMode(mode); TintModes(); SfxPlayer.Click(); };
        // Added to the frame rate tint already there, so one refresh call updates both pages.
        menu.GameObject.GetComponent<OptionsPageState>()!.refresh += TintModes;

        // Every action in a list that scrolls with the focus: its name, its key, its pad button.
        var list = UiFactory.CreateScrollView(page, new Vector2(900, 282), BindingsListName);
        list.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(10, 106), new Vector2(900, 282));
        list.Content!.GetComponent<VerticalLayoutGroup>()!.PaddingTop = 4f;
        foreach (var action in ControlBindings.PageOrder)
        {
            var row = UiFactory.CreateRect("Linha" + action, list.Content.Transform);
            row.SizeDelta = new Vector2(0, 40);
            var l = UiFactory.CreateLabel(row.Transform, ControlBindings.Label(action), 22f, TextAlign.MiddleLeft, Vector4.One, "Acao" + action);
            l.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(16, 0), new Vector2(330, 38));
            // Both cells start with no text; their labels are handed to the RebindListener below.
            var key = UiFactory.CreateButton(row.Transform, "", new Vector2(250, 38), KeyCellPrefix + action);
            key.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(356, 0), new Vector2(250, 38));
            key.Clicked += () => rebind.Listen(action, pad: false);
            // An action whose key is fixed keeps a visible key cell that can't be pressed. Its pad
            // cell is not restricted here.
            key.Interactable = !ControlBindings.KeyFixed(action);
            var pad = UiFactory.CreateButton(row.Transform, "", new Vector2(250, 38), PadCellPrefix + action);
            pad.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(620, 0), new Vector2(250, 38));
            pad.Clicked += () => rebind.Listen(action, pad: true);
            // The page is built hidden: look the labels up among inactive objects too.
            rebind.rows.Add((action, key.GetComponentInChildren<Label>(includeInactive: true)!, pad.GetComponentInChildren<Label>(includeInactive: true)!));
        }
    }

    private static void BuildCamera(Transform page)
    {
        // Makes one slider line with its caption and number. The number is written once by hand,
        // because the slider's event is attached afterwards and would not report the starting
        // value. Later changes go to the setter first and then to the readout.
        Slider Line(string text, float y, float min, float max, float value, Action<float> set, string name)
        {
            Caption(page, text, y);
            var s = UiFactory.CreateSlider(page, new Vector2(500, 30), min, max, value, name);
            s.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(330, y), new Vector2(500, 30));
            var readout = UiFactory.CreateLabel(page, "", 22f, TextAlign.MiddleLeft, Vector4.One, name + "Valor");
            readout.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(880, y), new Vector2(120, 36));
            // One decimal with a point in every language: 7.26 reads "7.3", never "7,3".
            void Show(float v) => readout.Text = v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
            Show(value);
            s.ValueChanged += v => { set(v); Show(v); };
            return s;
        }
        Line("Distância", 24, CameraSettings.MinDistance, CameraSettings.MaxDistance, CameraSettings.Distance, CameraSettings.SetDistance, "CamDistancia");
        Line("Altura", 84, CameraSettings.MinHeight, CameraSettings.MaxHeight, CameraSettings.Height, CameraSettings.SetHeight, "CamAltura");
        Line("Campo de visão", 144, CameraSettings.MinFov, CameraSettings.MaxFov, CameraSettings.FieldOfView, CameraSettings.SetFieldOfView, "CamFov");
        // The toggles take their first value from CameraSettings on creation, before the handlers
        // are attached, so building the page neither sets anything nor plays a click.
        var roll = UiFactory.CreateToggle(page, "Inclinar a câmera com a moto", new Vector2(420, 40), CameraSettings.Roll, "CamRolagem");
        roll.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(330 + 160, 210), new Vector2(420, 40));
        roll.ValueChanged += on => { CameraSettings.SetRoll(on); SfxPlayer.Click(); };
        var fov = UiFactory.CreateToggle(page, "Ampliar a visão com a velocidade", new Vector2(420, 40), CameraSettings.SpeedFov, "CamFovVelocidade");
        fov.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(330 + 160, 260), new Vector2(420, 40));
        fov.ValueChanged += on => { CameraSettings.SetSpeedFov(on); SfxPlayer.Click(); };
        var shake = UiFactory.CreateToggle(page, "Tremer nas aterrissagens", new Vector2(420, 40), CameraSettings.Shake, "CamTremor");
        shake.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(330 + 160, 310), new Vector2(420, 40));
        shake.ValueChanged += on => { CameraSettings.SetShake(on); SfxPlayer.Click(); };
    }
}

/// <summary>Brings the option buttons that show a stored choice up to date when the scene starts.</summary>
public sealed class OptionsPageState : Behaviour
{
    /// <summary>
    /// Run once from Start. It may hold several callbacks, or none when it is null.
    /// </summary>
    public Action? refresh;
    /// <summary>
    /// May be null, in which case Update does nothing.
    /// </summary>
    public Toggle? fullScreen;

    /// <summary>F11 and Alt+Enter switch full screen outside the panel: the check box follows.</summary>
    protected override void Update()
    {
        // Written only when the two differ, and without notifying: a normal change would raise
        // ValueChanged, which sets full screen again and plays a click.
        if (fullScreen is not null && fullScreen.IsOn != Application.FullScreen) fullScreen.SetIsOnWithoutNotify(Application.FullScreen);
    }

    protected override void Start()
    {
        // The settings are applied before the refresh, so the tints are chosen from the values in
        // force.
        DisplaySettings.Apply();
        CameraSettings.Apply();
        ControlBindings.Apply();
        refresh?.Invoke();
    }
}
