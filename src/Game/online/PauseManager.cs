using Empinada.Platform.Core;
using Empinada.Platform.Input;

/// <summary>
/// The pause layer: Escape or P freezes game time (physics and game-time waits stop; real-time waits and the network
/// session go on) and shows the pause menu; the same keys resume.
/// </summary>
public sealed class PauseManager : Behaviour
{
    public bool isPaused;
    public GameObject? pauseMenu;

    protected override void Start() => ResumeGame();

    protected override void Update()
    {
        // Escape and P on the keyboard (fixed), the pause's pad button (Start unless rebound).
        if (!Input.GetKeyDown(Key.Escape) && !ControlBindings.IsDown(RideAction.Pause)) return;
        if (isPaused) ResumeGame();
        // A panel with the focus (the workshop, the options) first: the pause menu would open under it.
        else if (ScreenControls.MenuOpen) return;
        else PauseGame();
    }

    public void PauseGame()
    {
        isPaused = true;
        Time.TimeScale = 0f;
        pauseMenu?.SetActive(true);
    }

    public void ResumeGame()
    {
        isPaused = false;
        Time.TimeScale = 1f;
        pauseMenu?.SetActive(false);
    }
}
