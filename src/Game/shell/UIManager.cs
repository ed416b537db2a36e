using Empinada.Platform.Core;
using Empinada.Platform.Storage;

/// <summary>A menu panel shown and hidden by buttons, and the ads-settings reset.</summary>
public sealed class UIManager : Behaviour
{
    public GameObject? panelMenu;

    protected override void Awake() => panelMenu?.SetActive(false);

    public void ShowMenu() => panelMenu?.SetActive(true);

    public void HideMenu() => panelMenu?.SetActive(false);

    public void OnUserClickAdsSettings()
    {
        PlayerPrefs.SetInt(PrefKeys.Npa, -1);
        SceneManager.LoadScene(0);
    }
}
