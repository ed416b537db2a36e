/*
 * Start checks its references, reads the saved state and draws it; ChangeButtonState then flips,
 * saves and redraws. ChangeSoundState and ChangeMusicState only forward to the shared MusicPlayer
 * and leave this button's own state and picture alone, so a button that should do both needs both
 * calls.
 */
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;

namespace Brivan;

/// <summary>A two-state settings button: its picture shows the state, which persists under its own key.</summary>
public sealed class ButtonStateController : Behaviour
{
    public Texture[] availableStates = [];
    public GameObject? buttonImage;
    public Image? r;
    public int currentState;
    public string prefsCode = "";
    public AudioClip? buttonClickSound;
    public AudioSource? audioSource;

    protected override void Start()
    {
        if (buttonImage is null)
        {
            Log.Error("ButtonImage não foi atribuído no Inspector.");
            return;
        }
        if (availableStates is null || availableStates.Length == 0)
        {
            Log.Error("O array availableStates não foi configurado corretamente.");
            return;
        }
        r = buttonImage.GetComponent<Image>();
        if (r is null)
        {
            Log.Error("Nenhum componente Image encontrado no ButtonImage.");
            return;
        }
        // With nothing saved under the key, the button starts in state 1.
        currentState = PlayerPrefs.GetInt(prefsCode, 1);
        ShowState();
        audioSource = GetComponent<AudioSource>();
    }

    private void ShowState()
    {
        // The clamp limits only the picture: with two textures, a saved 5 shows texture 1 while
        // currentState stays 5.
        if (r is not null && availableStates.Length > 0)
            r.Texture = availableStates[Math.Clamp(currentState, 0, availableStates.Length - 1)];
    }

    public void ChangeButtonState()
    {
        // Every value but 0 turns into 0, so a saved 5 goes to 0 and from then on the state
        // alternates between 1 and 0.
        currentState = currentState == 0 ? 1 : 0;
        PlayerPrefs.SetInt(prefsCode, currentState);
        ShowState();
        if (buttonClickSound is not null && audioSource is not null) audioSource.PlayOneShot(buttonClickSound);
    }

    public void ChangeSoundState()
    {
        if (MusicPlayer.instance is not { } player)
        {
            Log.Error("Instância de MusicPlayer é nula.");
            return;
        }
        player.ToggleSound();
    }

    public void ChangeMusicState()
    {
        if (MusicPlayer.instance is not { } player)
        {
            Log.Error("Instância de MusicPlayer é nula.");
            return;
        }
        player.ToggleMusic();
    }
}
