/*
 * Applies the play scene's settings and keeps the panel's buttons, the music list and the ads in
 * step with them. Start reads the stored keys back, and the setters pass a new value to the engine
 * or the local bike, write it to PlayerPrefs and recolour the buttons. Two fields carry state
 * between calls: fisicadamoto, which gates Respawn, and audioList, which is hidden while the panel
 * is open; recarega looks both up again two seconds after Start. Leaving takes two steps,
 * voltamenu first and confgmenu after a delay.
 */
using System.Numerics;
using Brivan;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

/// <summary>
/// The options panel of the play scene: graphics quality, shadows, the master "Volume", the control mode, a reset to
/// the first spawn point and the way back to the menu. Every choice but the volume is stored at once and applied
/// again at the next start. It also hides and shows the scene's banner around its own opening and closing, and shows
/// the interstitial when the rider resets or leaves.
/// </summary>
public sealed class OptionsMenu : Behaviour
{
    public AudioMixer? mixer;
    public Light? light;
    public Button? shadowToggleButton;
    /// <summary>
    /// Quality level from 0 to 2; UpdateButtonVisuals reads it to pick the highlighted button, so
    /// it must be set before that call.
    /// </summary>
    public int selectedGraphicLevel;
    public Button? buttonBaixo;
    public Button? buttonMedio;
    public Button? buttonAlto;
    public Button? joystickButton;
    public Button? touchButton;
    public Vector4 selectedColor = new(0f, 1f, 0f, 1f);
    public Vector4 defaultColor = new(1f, 1f, 1f, 1f);
    public GameObject? configuraçao;
    public GameObject? audioList;
    public Banner? Banner;
    public Interstial? Interstial;
    public Rewarded? Rewarded;
    public Controladordamoto? fisicadamoto;

    public const string AudioListTag = "AudioList";

    protected override void Start()
    {
        // A mixer that is already assigned wins; the scene's own is only the fallback.
        mixer ??= SceneAudio.Current?.Mixer;
        Banner = FindFirstObjectByType<Banner>();
        Interstial = FindFirstObjectByType<Interstial>();
        Rewarded = FindFirstObjectByType<Rewarded>();
        // With no stored choice the light and the toggle button keep the state the scene gave
        // them. Once the key exists, 1 means soft shadows and any other number means none.
        if (PlayerPrefs.HasKey(PrefKeys.ShadowsEnabled))
        {
            int v = PlayerPrefs.GetInt(PrefKeys.ShadowsEnabled, 1);
            if (light is not null) light.Shadows = v == 1 ? LightShadows.Soft : LightShadows.None;
            UpdateShadowButtonState(v == 1);
        }
        selectedGraphicLevel = PlayerPrefs.GetInt(PrefKeys.GraphicQuality, 1);
        QualitySettings.SetQualityLevel(selectedGraphicLevel);
        UpdateButtonVisuals();
        audioList = GameObject.FindWithTag(AudioListTag);
        // Only 1 selects the joystick; an absent key reads as 0, the touch buttons.
        int m = PlayerPrefs.GetInt(PrefKeys.ControlMode, 0);
        // The second lookup catches a bike or music list that was not there yet at Start; until a
        // bike is found, Respawn does nothing.
        Invoke(recarega, 2f);
        if (fisicadamoto.Exists())
        {
            fisicadamoto = FindFirstObjectByType<Controladordamoto>();
            ControlsOfLocalPlayer()?.ChangeControllerMode(m == 1);
        }
        UpdateModeButtonVisuals(m == 1);
    }

    private static void Click() => SfxPlayer.Click();

    /// <summary>
    /// Goes through the static Owner rather than fisicadamoto, and gives null while there is no
    /// owner, so callers use a null-conditional call and the mode change is then only stored.
    /// </summary>
    private static ControleCelular? ControlsOfLocalPlayer()
        => Controladordamoto.Owner.Exists() ? Controladordamoto.Owner.GetComponent<ControleCelular>() : null;

    public void recarega()
    {
        fisicadamoto = FindFirstObjectByType<Controladordamoto>();
        audioList = GameObject.FindWithTag(AudioListTag);
    }

    public void Configabrir()
    {
        configuraçao?.SetActive(true);
        HideBanner();
        Click();
        if (audioList.Exists()) audioList.SetActive(false);
    }

    public void Confgfechar()
    {
        configuraçao?.SetActive(false);
        ShowBanner();
        Click();
        if (audioList.Exists()) audioList.SetActive(true);
    }

    public void Baixo() => SetQuality(0);
    public void Medio() => SetQuality(1);
    public void Alto() => SetQuality(2);

    private void SetQuality(int level)
    {
        QualitySettings.SetQualityLevel(level);
        PlayerPrefs.SetInt(PrefKeys.GraphicQuality, level);
        PlayerPrefs.Save();
        selectedGraphicLevel = level;
        UpdateButtonVisuals();
        Click();
    }

    public void SetShadows(bool on)
    {
        if (light is not null) light.Shadows = on ? LightShadows.Soft : LightShadows.None;
        PlayerPrefs.SetInt(PrefKeys.ShadowsEnabled, on ? 1 : 0);
        PlayerPrefs.Save();
        Click();
        UpdateShadowButtonState(on);
    }

    /// <summary>
    /// The button's object is itself the indicator: it is active only while shadows are on.
    /// </summary>
    public void UpdateShadowButtonState(bool on)
    {
        if (shadowToggleButton.Exists()) shadowToggleButton.GameObject.SetActive(on);
    }

    /// <summary>Sets the mixer's "Volume" (decibels) to the value as it is; the volume is not stored.</summary>
    public void SetVolume(float value) => mixer?.SetFloat(AudioMixer.VolumeParameter, value);

    /// <summary>
    /// The choice is stored even when no local bike exists to receive it, and Start reads it back.
    /// </summary>
    public void SetMode(bool joystick)
    {
        ControlsOfLocalPlayer()?.ChangeControllerMode(joystick);
        PlayerPrefs.SetInt(PrefKeys.ControlMode, joystick ? 1 : 0);
        PlayerPrefs.Save();
        UpdateModeButtonVisuals(joystick);
    }

    /// <summary>
    /// All three are reset first so that just one can stay highlighted. Level 2 colours buttonAlto;
    /// a stored level outside 0 to 2 highlights none.
    /// </summary>
    public void UpdateButtonVisuals()
    {
        Tint(buttonBaixo, defaultColor);
        Tint(buttonMedio, defaultColor);
        Tint(buttonAlto, defaultColor);
        switch (selectedGraphicLevel)
        {
            case 0: Tint(buttonBaixo, selectedColor); break;
            case 1: Tint(buttonMedio, selectedColor); break;
            case 2: Tint(buttonAlto, selectedColor); break;
        }
    }

    /// <summary>
    /// The click sound is played in here, which is why SetMode has no Click of its own; Start's
    /// call plays it too.
    /// </summary>
    public void UpdateModeButtonVisuals(bool joystick)
    {
        Tint(joystickButton, defaultColor);
        Tint(touchButton, defaultColor);
        Click();
        Tint(joystick ? joystickButton : touchButton, selectedColor);
    }

    /// <summary>
    /// A missing button, or one without an Image, is skipped.
    /// </summary>
    private static void Tint(Button? b, Vector4 color)
    {
        if (b.Exists() && b.GetComponent<Image>() is { } img) img.Color = color;
    }

    /// <summary>Puts the local bike on spawn point <paramref name="at"/>; nothing until a bike was found.</summary>
    public void Respawn(int at)
    {
        if (!fisicadamoto.Exists()) return;
        fisicadamoto = FindFirstObjectByType<Controladordamoto>();
        // The spawner array is used only if its first entry exists; otherwise the points are found
        // by tag.
        var spawns = PlayerSpawner.spawners.Length > 0 && PlayerSpawner.spawners[0].Exists()
            ? PlayerSpawner.spawners
            : GameObject.FindGameObjectsWithTag(PlayerSpawner.SpawnerTag);
        // An index out of range leaves the bike where it is: with three points, 0 to 2 move it and
        // 3 does not. Only the position is set here, not rotation or speed.
        if (Controladordamoto.Owner.Exists() && at >= 0 && at < spawns.Length)
            Controladordamoto.Owner.Transform.Position = spawns[at].Transform.Position;
        Click();
    }

    public void RESETT()
    {
        Click();
        configuraçao?.SetActive(false);
        // The panel closes, so the music list it hid comes back, as when it is closed with its own button.
        if (audioList.Exists()) audioList.SetActive(true);
        Respawn(0);
        ShowBanner();
        ShowInterstitial();
    }

    public void voltamenu()
    {
        Click();
        Time.TimeScale = 1f;
        // The menu loads four seconds later through confgmenu, and the interstitial is requested
        // in the meantime.
        Invoke(confgmenu, 4f);
        ShowInterstitial();
    }

    public void confgmenu()
    {
        Click();
        // Scenes are addressed by index here, so the menu has to stay at index 1.
        SceneManager.LoadScene(1);
    }

    public void Rewardeds() => Click();

    public void HideBanner()
    {
        if (Banner.Exists()) Banner.HideBanner();
    }

    public void ShowBanner()
    {
        if (Banner.Exists()) Banner.ShowBanner();
    }

    public void ShowInterstitial()
    {
        if (Interstial.Exists()) Interstial.ShowInterstitialAd();
    }
}
