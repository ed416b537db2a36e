using System.Collections;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;

/// <summary>
/// Invites the player, about 100 seconds into every visit to the menu, to follow the maker's profile, until the player
/// follows it once ("PanelShown" = 1, kept on the device).
/// </summary>
public class InstagramPanel : Behaviour
{
    /// <summary>The preference that marks the profile as followed ("PanelShown").</summary>
    public static IntPref PanelShownKey => PrefKeys.PanelShown;
    public const float PanelDelayInMinutes = 1.67f;
    public const float PanelDelay = 100.2f;

    /// <summary>The profile page address (a setting).</summary>
    public static string InstagramLink => SocialSettings.Current.instagramProfile;

    public GameObject? panel;
    public Button? instagramButton;

    protected override void Start()
    {
        if (!instagramButton.Exists())
        {
            Log.Error("O botão do Instagram não foi atribuído no editor.");
            return;
        }
        panel?.SetActive(false);
        if (PanelShownKey.Get() != 1) StartCoroutine(ShowLater());
        instagramButton.Clicked += OpenInstagram;
    }

    private IEnumerator ShowLater()
    {
        yield return new WaitForSeconds(PanelDelay);
        if (PanelShownKey.Get() == 0) panel?.SetActive(true);
    }

    public void OpenInstagram()
    {
        Application.OpenURL(InstagramLink);
        PanelShownKey.Set(1);
        PlayerPrefs.Save();
        panel?.SetActive(false);
    }
}
