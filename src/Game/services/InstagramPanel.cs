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

    /// <summary>Whether the invitation may show now (the menu's first screen is up); always when unset.</summary>
    public Func<bool>? canShow;

    private bool due, dismissed;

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
        due = true;
    }

    // Once due, the invitation is up exactly while it may show; it waits off screen while another screen is open.
    protected override void Update()
    {
        if (!due || panel is null) return;
        bool show = !dismissed && PanelShownKey.Get() == 0 && (canShow?.Invoke() ?? true);
        if (panel.ActiveSelf != show) panel.SetActive(show);
    }

    /// <summary>"AGORA NÃO": away for this visit to the menu.</summary>
    public void NotNow()
    {
        dismissed = true;
        panel?.SetActive(false);
    }

    public void OpenInstagram()
    {
        Application.OpenURL(InstagramLink);
        PanelShownKey.Set(1);
        PlayerPrefs.Save();
        dismissed = true;
        panel?.SetActive(false);
    }
}
