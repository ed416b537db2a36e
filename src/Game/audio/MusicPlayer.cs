using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;

namespace Brivan;

/// <summary>
/// The one background-music player of a run, kept across scene loads: the menu theme, then (at its last sample) the
/// loop clip, repeating; whenever the source has stopped the loop starts again. Entering the riding scene stops it
/// and the loop comes back at the riding volume, heard over the engine. It also holds the app's music and sound switches
/// ("MusicState", "SoundState"), which the settings buttons flip.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public const string PlaySceneName = "CenaPlay";

    private static readonly RuntimeLocal<MusicPlayer?> current = new();
    private static readonly RuntimeLocal<bool> soundState = new(() => true);

    /// <summary>The one live player of this runtime.</summary>
    public static MusicPlayer? instance { get => current.Value; private set => current.Value = value; }

    /// <summary>Sound effects allowed (the effects player obeys it).</summary>
    public static bool globalSoundState { get => soundState.Value; set => soundState.Value = value; }

    public AudioClip? main;
    public AudioClip? loop;
    public AudioSource? audioSource;

    /// <summary>The music's volume in the menus, alone.</summary>
    public float menuVolume = 0.42f;
    /// <summary>The music's volume while riding, over the engine: loud enough to be heard beside it.</summary>
    public float ridingVolume = 1f;

    [NotCopied] private GameRuntime? runtime;
    [NotCopied] private bool registered;

    protected override void Awake()
    {
        if (instance.Exists() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
        runtime = GameRuntime.Current;

        audioSource = GetComponent<AudioSource>();
        if (audioSource is null)
        {
            Log.Error("Nenhuma fonte de áudio foi encontrada no tocador de música.");
            return;
        }
        if (!PlayerPrefs.HasKey(PrefKeys.Inited))
        {
            PlayerPrefs.SetInt(PrefKeys.Inited, 1);
            PlayerPrefs.SetInt(PrefKeys.SoundState, 1);
            PlayerPrefs.SetInt(PrefKeys.MusicState, 1);
        }
        globalSoundState = PlayerPrefs.GetInt(PrefKeys.SoundState, 0) == 1;
        if (PlayerPrefs.GetInt(PrefKeys.MusicState, 0) == 0) ToggleMusic();
    }

    protected override void Start()
    {
        if (instance == this) PlayBgm(main);
    }

    protected override void OnEnable()
    {
        if (registered) return;
        registered = true;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (!registered) return;
        registered = false;
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (instance != this || audioSource is null) return;
        if (!audioSource.IsPlaying && audioSource.Clip is not null) PlayBgm(loop);
    }

    private void OnSceneLoaded(Scene scene)
    {
        // The event is shared by every runtime of the process; only this player's own loads count.
        if (GameRuntime.Current != runtime || instance != this || audioSource is null) return;
        if (scene.Name == PlaySceneName)
        {
            audioSource.Volume = ridingVolume;
            audioSource.Stop();
        }
        else
        {
            audioSource.Volume = menuVolume;
            if (audioSource.Clip != main) PlayBgm(main);
        }
    }

    public void PlayBgm(AudioClip? clip)
    {
        if (audioSource is null || clip is null) return;
        audioSource.Clip = clip;
        // The loop clip repeats without a seam, and any other clip runs into it at its last sample: no gap between
        // the theme and the loop (waiting for the source to stop left one of a frame or more).
        audioSource.Loop = clip == loop;
        audioSource.Time = 0f;
        audioSource.Play();
        if (clip != loop && loop is not null) audioSource.PlayNext(loop, loop: true);
    }

    public void PlaySpecificMusic(AudioClip? clip) => PlayBgm(clip);

    /// <summary>Mutes or unmutes the music and stores "MusicState" (1 playing, 0 muted); the store saves later.</summary>
    public void ToggleMusic()
    {
        if (audioSource is null) return;
        audioSource.Mute = !audioSource.Mute;
        PlayerPrefs.SetInt(PrefKeys.MusicState, audioSource.Mute ? 0 : 1);
    }

    /// <summary>Turns the sound effects off or on and stores "SoundState"; the store saves later.</summary>
    public void ToggleSound()
    {
        globalSoundState = !globalSoundState;
        PlayerPrefs.SetInt(PrefKeys.SoundState, globalSoundState ? 1 : 0);
    }

    public bool IsMusicOn => audioSource is { Mute: false };
}
