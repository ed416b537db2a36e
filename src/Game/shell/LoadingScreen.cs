using System.Collections;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>
/// A timed loading bar with an animated caption. The bar measures time only; the real load of
/// <see cref="sceneToLoad"/> starts when the time is up.
/// </summary>
public class LoadingScreen : Behaviour
{
    public Slider? progressBar;
    public Image? progressImage;
    public Label? progressText;
    public Label? loadingText;
    public float loadingTime = 5f;
    public string sceneToLoad = "";
    public GameObject? loadingPanel;
    public bool deactivateOnComplete;

    protected override void Start()
    {
        StartCoroutine(LoadProgress());
        StartCoroutine(AnimateLoadingText());
    }

    private IEnumerator LoadProgress()
    {
        float elapsed = 0f;
        // The time is tested before it is added to, so 100% shows one frame before the load begins.
        while (elapsed < loadingTime)
        {
            elapsed += Time.DeltaTime;
            float p = Mathx.Clamp01(elapsed / loadingTime);
            if (progressBar.Exists()) progressBar.Value = p;
            if (progressImage.Exists()) progressImage.FillAmount = p;
            if (progressText.Exists()) progressText.Text = Mathx.RoundToInt(p * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
            yield return null;
        }
        if (deactivateOnComplete && loadingPanel.Exists()) loadingPanel.SetActive(false);
        if (string.IsNullOrEmpty(sceneToLoad))
        {
            Log.Message("Carregamento concluído, mas nenhuma cena foi especificada.");
            yield break;
        }
        yield return LoadSceneAsync();
    }

    public IEnumerator LoadSceneAsync()
    {
        var load = SceneManager.LoadSceneAsync(sceneToLoad);
        if (load is null) yield break;
        load.AllowSceneActivation = true;
        while (!load.IsDone) yield return null;
    }

    private IEnumerator AnimateLoadingText()
    {
        const string baseText = "Carregando";
        int dotCount = 0;
        while (true)
        {
            if (loadingText.Exists()) loadingText.Text = baseText + new string('.', dotCount);
            dotCount = (dotCount + 1) % 4;
            yield return new WaitForSeconds(0.5f);
        }
    }
}
