using System.Collections;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using Empinada.Platform.Web;

/// <summary>
/// The in-game music panel: plays the player's own files, picked with the system's file picker, one after another.
/// Each file is read and decoded off the main thread through a "file://" request; one that fails is logged and
/// skipped. Every fifth opening of the panel in a run offers a rewarded interstitial.
/// </summary>
public sealed class Playermobile : Behaviour
{
    public const string PickerTitle = "Escolha suas músicas";

    public AudioSource? audioSource;
    public Label? songTitle;
    public List<string> musicFiles = new();
    public int currentClipIndex;
    public bool isPlaying;
    public bool isPaused;
    public GameObject? PAINELMUSICA;
    public int PAINELMCCount;

    /// <summary>The rewarded interstitial offered on every fifth opening.</summary>
    public IntersticialPremiado? Rewarded;

    [NotCopied] private Routine? loop;

    /// <summary>The file being loaded or played, if any (for the panel's readout).</summary>
    public string? CurrentPath { get; private set; }

    /// <summary>True while a file is being read and decoded.</summary>
    public bool IsLoading { get; private set; }

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    private bool LoopRunning => loop is { IsDone: false };

    public void ABRIPAINEL()
    {
        PAINELMUSICA?.SetActive(true);
        PAINELMCCount++;
        PlayerPrefs.SetInt(PrefKeys.PainelMcCount, PAINELMCCount);
        PlayerPrefs.Save();
        if (PAINELMCCount == 5)
        {
            if (Rewarded.Exists()) Rewarded.ShowAd();
            Log.Message("MUSICA executado 5 vezes.");
            PAINELMCCount = 0;
            PlayerPrefs.SetInt(PrefKeys.PainelMcCount, 0);
            PlayerPrefs.Save();
        }
    }

    public void FECHAPAINEL() => PAINELMUSICA?.SetActive(false);

    public void OpenFilePicker()
    {
        var permission = NativeFilePicker.PickFiles(PickerTitle, "audio/*", paths =>
        {
            if (paths is null || paths.Length == 0) Log.Message("Seleção de arquivo cancelada");
            else LoadMusicFiles(paths);
        });
        if (permission == FilePickerPermission.Denied) Log.Error("Permissão negada para acessar arquivos");
    }

    /// <summary>Replaces the playlist; the song playing now goes on, and the new list takes over at the next song.</summary>
    public void LoadMusicFiles(string[] filepaths)
    {
        musicFiles.Clear();
        musicFiles.AddRange(filepaths.Where(p => !string.IsNullOrWhiteSpace(p)));
        // One play loop at most: a second one would fight the first over the source.
        if (!isPlaying && musicFiles.Count > 0 && !LoopRunning) StartLoop();
    }

    private void StartLoop() => loop = StartCoroutine(PlayLoop());

    private IEnumerator PlayLoop()
    {
        int failuresInARow = 0;
        while (musicFiles.Count > 0)
        {
            if (currentClipIndex >= musicFiles.Count || currentClipIndex < 0) currentClipIndex = 0;
            var path = musicFiles[currentClipIndex];
            CurrentPath = path;
            IsLoading = true;
            using (var request = WebRequest.GetAudioClip(ToUrl(path), AudioFileFormat.Mpeg))
            {
                yield return request.SendWebRequest();
                IsLoading = false;
                if (request.Result != WebRequestResult.Success || request.AudioClip is null || audioSource is null)
                {
                    Log.Error("Falha ao carregar a música de: " + path + " - " + (request.Error ?? "sem fonte de áudio"));
                    failuresInARow++;
                }
                else
                {
                    failuresInARow = 0;
                    var clip = request.AudioClip;
                    audioSource.Clip = clip;
                    audioSource.Play();
                    isPlaying = true;
                    if (songTitle is not null) songTitle.Text = Path.GetFileName(path);
                    Log.Message("Play: " + (songTitle?.Text ?? Path.GetFileName(path)));
                    yield return new WaitForSeconds(clip.Length);
                    isPlaying = false;
                }
            }
            currentClipIndex++;
            // A list where every file fails keeps trying, but not every frame.
            if (failuresInARow >= musicFiles.Count) yield return new WaitForSecondsRealtime(2f);
        }
        CurrentPath = null;
    }

    private static string ToUrl(string path)
    {
        try
        {
            return WebRequest.FileUrl(path);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or NotSupportedException or PathTooLongException)
        {
            return "file://" + path; // refused by the request with its own error
        }
    }

    public void PlayOrPause()
    {
        if (isPlaying) Pause();
        else Play();
    }

    public void Play()
    {
        Log.Message("Play");
        if (isPlaying || musicFiles.Count == 0) return;
        if (isPaused && audioSource is not null)
        {
            audioSource.UnPause();
            isPlaying = true;
            isPaused = false;
        }
        else if (!LoopRunning) StartLoop();
        if (songTitle is not null) Log.Message("Reproduzindo: " + songTitle.Text);
    }

    public void Pause()
    {
        Log.Message("Pause");
        if (!isPlaying || audioSource is null) return;
        audioSource.Pause();
        isPlaying = false;
        isPaused = true;
        if (songTitle is not null) Log.Message("Pausando: " + songTitle.Text);
    }

    public void Next()
    {
        Log.Message("Next");
        if (musicFiles.Count == 0) return;
        currentClipIndex = (currentClipIndex + 1) % musicFiles.Count;
        Skip();
        if (songTitle is not null) Log.Message("Próxima música: " + songTitle.Text);
    }

    public void Previous()
    {
        Log.Message("Previous");
        if (musicFiles.Count == 0) return;
        currentClipIndex = (musicFiles.Count + currentClipIndex - 1) % musicFiles.Count;
        Skip();
        if (songTitle is not null) Log.Message("Música anterior: " + songTitle.Text);
    }

    private void Skip()
    {
        StopAllCoroutines();
        loop = null;
        IsLoading = false;
        audioSource?.Stop();
        isPlaying = false;
        isPaused = false;
        Play();
    }
}
