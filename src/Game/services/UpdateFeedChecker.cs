using System.Collections;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using Empinada.Platform.Web;

namespace Empinada.Game.Updates;

/// <summary>
/// Reads our release feed once when the menu opens and, when it lists a version newer than this game's, shows the
/// update panels; the notice then opens the release page. Without a feed address nothing is sent at all. A feed
/// that cannot be read is a warning in the log, never in the player's way.
/// </summary>
public class UpdateFeedChecker : Behaviour
{
    public string feedUrl = "";
    public float timeoutSeconds = 10f;
    public Label? updateText;
    /// <summary>Receives "NOVA VERSÃO x DISPONÍVEL" when a newer version is found.</summary>
    public Label? badgeText;
    public GameObject[] updatePanels = [];
    public string platform = ReleaseFeed.ThisPlatform;

    /// <summary>The feed's newer release once found; null while none is known.</summary>
    public ReleaseFeed? NewerRelease { get; private set; }

    protected override void Start()
    {
        if (string.IsNullOrWhiteSpace(feedUrl)) return;
        StartCoroutine(Check());
    }

    /// <summary>Opens the newer release's page (the notice's button).</summary>
    public void OpenReleasePage()
    {
        var page = NewerRelease?.PageFor(platform) ?? "";
        if (page.Length == 0)
        {
            Log.Warning("O feed de atualizações não traz a página da versão nova.");
            return;
        }
        Application.OpenURL(page);
    }

    private IEnumerator Check()
    {
        if (!Uri.TryCreate(feedUrl, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Endereço do feed de atualizações inválido: " + feedUrl);
            yield break;
        }
        using var request = WebRequest.Get(url.AbsoluteUri);
        request.Timeout = timeoutSeconds;
        request.MaxBytes = ReleaseFeed.MaxBytes;
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            Log.Warning("Não foi possível verificar atualizações: " + request.Error);
            yield break;
        }
        var feed = ReleaseFeed.Parse(request.Text, out var why);
        if (feed is null)
        {
            Log.Warning("Feed de atualizações inválido: " + why);
            yield break;
        }
        var current = AppVersion.Current;
        if (!ReleaseVersion.TryParse(current, out var mine))
        {
            Log.Warning($"A versão deste jogo ({current}) não pode ser comparada com a do feed ({feed.Version}).");
            yield break;
        }
        if (feed.Version.CompareTo(mine) <= 0)
        {
            Log.Message("Seu jogo está atualizado!");
            yield break;
        }
        NewerRelease = feed;
        Log.Message($"Nova versão {feed.Version} disponível (esta é {current})." + (feed.Notes.Length > 0 ? " Novidades: " + feed.Notes : ""));
        foreach (var panel in updatePanels)
            if (panel.Exists()) panel.SetActive(true);
        if (updateText.Exists()) updateText.Text = UpdateChecker.UpdateMessage;
        if (badgeText.Exists()) badgeText.Text = $"NOVA VERSÃO {feed.Version} DISPONÍVEL";
    }
}
