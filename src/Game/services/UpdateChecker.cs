using System.Collections;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using Empinada.Platform.Web;

/// <summary>
/// Reads the version printed on the app's public store page and, when it is newer than this app's, shows the update
/// panels with a link to the store. Also asks the store's in-app update service (<see cref="InAppUpdateManager"/>).
/// The page is fetched off the main thread; a slow or failing store never holds up the menu.
/// </summary>
public class UpdateChecker : Behaviour
{
    public const string StorePagePath = "/store/apps/details";
    public const string VersionMarker = "Current Version";
    public const string UpdateMessage = "Uma nova atualização está disponível! Clique aqui para atualizar.";

    /// <summary>The store's address (scheme, host, port); empty checks no store.</summary>
    public string storeHost = "";
    public string playStoreURL = "";
    public Label? updateText;
    public GameObject[] updatePanels = [];
    public string packageName = "";
    public string minimumVersion = "";
    public InAppUpdateManager? updateManager;

    /// <summary>Seconds the store page may take before the check gives up.</summary>
    public float timeoutSeconds = 15f;

    protected override void Start() => StartCoroutine(CheckStorePage());

    /// <summary>Opens the store page (the update panel's button).</summary>
    public void OpenUpdatePage()
    {
        if (string.IsNullOrEmpty(playStoreURL))
        {
            Log.Warning("O endereço da loja não foi configurado.");
            return;
        }
        Application.OpenURL(playStoreURL);
    }

    /// <summary>
    /// True when <paramref name="currentVersion"/> sorts before <paramref name="latestVersion"/> in the culture's
    /// string order. This compares texts, not numbers: "1.10" sorts before "1.9".
    /// </summary>
    public static bool IsUpdateNeeded(string currentVersion, string latestVersion) =>
        string.Compare(currentVersion, latestVersion, StringComparison.CurrentCulture) < 0;

    /// <summary>The app's store page: the store host (and any path it has), "/store/apps/details", the package as "id" and "hl"="en"; null when the host is not a web address.</summary>
    public static Uri? StorePageUrl(string storeHost, string packageName)
    {
        if (!Uri.TryCreate(storeHost, UriKind.Absolute, out var host) || (host.Scheme != Uri.UriSchemeHttp && host.Scheme != Uri.UriSchemeHttps))
            return null;
        return new UriBuilder(host) { Path = host.AbsolutePath.TrimEnd('/') + StorePagePath, Query = "id=" + Uri.EscapeDataString(packageName ?? "") + "&hl=en", Fragment = "" }.Uri;
    }

    /// <summary>
    /// The version after the first "Current Version" marker: from 2 characters past the marker to the next "&lt;",
    /// trimmed; null when the marker or the "&lt;" is missing.
    /// </summary>
    public static string? ParseLatestVersion(string html)
    {
        int at = html.IndexOf(VersionMarker, StringComparison.Ordinal);
        if (at < 0) return null;
        int start = at + VersionMarker.Length + 2;
        if (start > html.Length) return null; // the page ends right after the marker
        int end = html.IndexOf('<', start);
        if (end < 0) return null;
        return html[start..end].Trim();
    }

    private IEnumerator CheckStorePage()
    {
        string currentVersion = AppVersion.Current;
        var url = StorePageUrl(storeHost, packageName);
        updateManager = FindFirstObjectByType<InAppUpdateManager>();
        updateManager?.CheckForUpdate();
        if (url is null)
        {
            if (string.IsNullOrEmpty(storeHost)) Log.Message("Verificação de versão na loja desligada: nenhuma loja configurada.");
            else Log.Error("Erro ao verificar atualização: endereço da loja inválido: " + storeHost);
            yield break;
        }
        using var request = WebRequest.Get(url.AbsoluteUri);
        request.Timeout = timeoutSeconds;
        request.MaxBytes = 8L * 1024 * 1024;
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error("Erro ao verificar atualização: " + request.Error);
            yield break;
        }
        var latest = ParseLatestVersion(request.Text);
        if (latest is null)
        {
            Log.Message("Não foi possível encontrar a versão na página HTML.");
            yield break;
        }
        if (IsUpdateNeeded(currentVersion, latest))
        {
            Log.Message("Há uma nova versão disponível na Google Play Store!");
            foreach (var panel in updatePanels)
                if (panel.Exists()) panel.SetActive(true);
            if (updateText.Exists()) updateText.Text = UpdateMessage;
        }
        else
        {
            Log.Message("Seu jogo está atualizado!");
        }
    }
}
