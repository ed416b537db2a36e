using System.Collections;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using Empinada.Platform.Web;

/// <summary>
/// The panel of the maker's other games: a links file (one store link per line, in icon order) and one icon per slot
/// are downloaded; a slot shows only when its icon arrived, the icon buttons are shuffled, and each button opens the
/// link of its slot. Without a connection, or when the links file cannot be read, the warning panel shows.
/// </summary>
#pragma warning disable CS8981 // the panel keeps its scene name
public class recomendacaojogos : Behaviour
#pragma warning restore CS8981
{
    public Image[] targetSprite = [];
    public string[] ImagesURL = SocialSettings.Current.gameIcons.ToArray();
    public string gameLinks = SocialSettings.Current.gameLinks;
    public List<string> LinksURL = new();
    public GameObject? Loading;
    public GameObject? PainelAviso;
    public GameObject[] botõesaleatorios = [];

    /// <summary>The warning panel's text: why nothing shows (no connection, or a links file that cannot be read).</summary>
    public ITextWidget? avisoTexto;

    public const string NetworkWarning = "Não foi possível carregar os jogos.\nVerifique sua conexão com a internet.";
    public const string BadListWarning = "A lista de jogos não pôde ser lida.\nTente de novo mais tarde.";

    /// <summary>Seconds of real time a download may take before it counts as failed.</summary>
    public float requestTimeout = SocialSettings.Current.requestTimeout;

    [NotCopied] private WebRequest? inFlight;
    [NotCopied] private bool started, settled;

    /// <summary>True once the panel has finished loading (every icon tried, or the warning shown).</summary>
    public bool Settled => settled;

    protected override void Start()
    {
        started = true;
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Log.Warning("Erro: Verifique sua conexão de internet.");
            Warn(NetworkWarning);
            Loading?.SetActive(false);
            settled = true;
            return;
        }
        Reload();
    }

    /// <summary>Restarts the download from the links file.</summary>
    public void Reload()
    {
        StopAllCoroutines();
        DropRequest();
        settled = false;
        Loading?.SetActive(true);
        StartCoroutine(DownloadLinks());
    }

    // Hiding the panel stops its routines: a download cut short that way starts over when the panel shows again.
    protected override void OnEnable()
    {
        if (started && !settled) Reload();
    }

    protected override void OnDisable() => DropRequest();

    protected override void OnDestroy() => DropRequest();

    private void DropRequest()
    {
        inFlight?.Dispose();
        inFlight = null;
    }

    private WebRequest Send(WebRequest request)
    {
        request.Timeout = requestTimeout;
        inFlight = request;
        return request.SendWebRequest();
    }

    private IEnumerator DownloadLinks()
    {
        var request = Send(WebRequest.Get(gameLinks));
        try
        {
            yield return request;
            if (request.Result == WebRequestResult.Success)
            {
                // A links file of any size is read off the frame: the menu keeps drawing meanwhile.
                string text = request.Text;
                List<string>? parsed = null;
                yield return Task.Run(() => parsed = ParseLinks(text));
                if (parsed is not { Count: > 0 })
                {
                    Log.Error("A lista de jogos não tem nenhum link válido.");
                    Warn(BadListWarning);
                    yield break;
                }
                LinksURL = parsed;
                StartCoroutine(DownloadIcons());
            }
            else
            {
                Log.Error("Erro de rede ao carregar links: " + request.Error);
                Warn(NetworkWarning);
            }
        }
        finally
        {
            request.Dispose();
            if (ReferenceEquals(inFlight, request)) inFlight = null;
        }
    }

    /// <summary>The links of a links file: its non-empty lines, without "//" and "#" comments, that are well-formed absolute addresses, in file order.</summary>
    public static List<string> ParseLinks(string text) =>
        text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(line => !line.StartsWith("//", StringComparison.Ordinal) && !line.StartsWith('#'))
            .Where(line => Uri.IsWellFormedUriString(line, UriKind.Absolute))
            .ToList();

    private IEnumerator DownloadIcons()
    {
        for (int i = 0; i < ImagesURL.Length && i < targetSprite.Length; i++)
        {
            var slot = targetSprite[i];
            if (string.IsNullOrEmpty(ImagesURL[i]))
            {
                Log.Warning("URL da imagem não está disponível para o índice: " + i);
                if (slot.Exists()) slot.GameObject.SetActive(false);
                continue;
            }
            var request = Send(WebRequest.GetTexture(ImagesURL[i]));
            try
            {
                yield return request;
                bool ok = request.Result == WebRequestResult.Success && request.Texture is not null;
                if (!ok) Log.Warning($"Ícone {i} não carregado ({ImagesURL[i]}): {request.Error}");
                if (slot.Exists())
                {
                    if (ok) slot.Texture = request.Texture;
                    slot.GameObject.SetActive(ok);
                }
                if (ok) Loading?.SetActive(false); // the icons that came are not drawn over
            }
            finally
            {
                request.Dispose();
                if (ReferenceEquals(inFlight, request)) inFlight = null;
            }
        }
        Loading?.SetActive(false);
        settled = true;
        ShuffleButtons();
    }

    private void Warn(string why)
    {
        if (avisoTexto is not null) avisoTexto.Text = why;
        PainelAviso?.SetActive(true);
        Loading?.SetActive(false);
        settled = true;
    }

    /// <summary>Swaps the icon buttons' screen places in a uniformly random order (Fisher–Yates).</summary>
    public void ShuffleButtons()
    {
        var buttons = botõesaleatorios.ToList();
        int n = buttons.Count;
        for (int k = 0; k < n; k++)
        {
            int j = Rng.Range(k, n);
            if (j != k) SwapPlaces(buttons[k], buttons[j]);
        }
    }

    private static void SwapPlaces(GameObject a, GameObject b)
    {
        var ra = a.GetComponent<RectTransform>();
        var rb = b.GetComponent<RectTransform>();
        if (ra is null || rb is null) return;
        (ra.AnchorMin, rb.AnchorMin) = (rb.AnchorMin, ra.AnchorMin);
        (ra.AnchorMax, rb.AnchorMax) = (rb.AnchorMax, ra.AnchorMax);
        (ra.Pivot, rb.Pivot) = (rb.Pivot, ra.Pivot);
        (ra.AnchoredPosition, rb.AnchoredPosition) = (rb.AnchoredPosition, ra.AnchoredPosition);
    }

    /// <summary>Opens the store link of an icon slot.</summary>
    public void LoadAd(int slot)
    {
        if (slot >= 0 && slot <= LinksURL.Count - 1 && !string.IsNullOrEmpty(LinksURL[slot])) Application.OpenURL(LinksURL[slot]);
        else Log.Warning("Link inválido ou não disponível para o id: " + slot);
    }
}
