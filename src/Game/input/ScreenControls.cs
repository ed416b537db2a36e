using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;

/// <summary>When the riding HUD's touch controls show: with the input in use (the default), always, or never.</summary>
public enum ScreenControlsMode
{
    Auto = 0,
    Always = 1,
    Never = 2,
}

/// <summary>
/// The "CONTROLES NA TELA" setting and the state it gives each frame: how opaque the touch controls are now (they
/// fade out after a key or pad press and come back after a touch or a click, in <see cref="ScreenControlsMode.Auto"/>).
/// </summary>
public static class ScreenControls
{
    /// <summary>int, default 0 (automatic): 1 always shows the touch controls, 2 never.</summary>
    public const string PrefKey = "ScreenControls";

    /// <summary>Seconds the controls take to fade out after a key or pad press, and to come back after a touch.</summary>
    public const float FadeOut = 0.5f, FadeIn = 0.15f;

    public static readonly IReadOnlyList<(ScreenControlsMode Mode, string Text)> Choices =
        [(ScreenControlsMode.Auto, "AUTOMÁTICO"), (ScreenControlsMode.Always, "SEMPRE"), (ScreenControlsMode.Never, "NUNCA")];

    public static ScreenControlsMode Mode
    {
        get
        {
            int v = PlayerPrefs.GetInt(PrefKey, 0);
            return Enum.IsDefined(typeof(ScreenControlsMode), v) ? (ScreenControlsMode)v : ScreenControlsMode.Auto;
        }
    }

    public static void SetMode(ScreenControlsMode mode)
    {
        PlayerPrefs.SetInt(PrefKey, (int)mode);
        PlayerPrefs.Save();
    }

    private static readonly RuntimeLocal<float> alpha = new(() => 1f);

    /// <summary>The touch controls' opacity this frame, 0..1.</summary>
    public static float Alpha { get => alpha.Value; internal set => alpha.Value = value; }

    /// <summary>The touch controls are up: shown, or coming back.</summary>
    public static bool Shown => Alpha > 0.05f;

    /// <summary>The player rides on keys or a pad: hints name their keys and buttons.</summary>
    public static bool KeysInUse => Input.LastDevice is InputDevice.Keyboard or InputDevice.Gamepad;

    /// <summary>Whether the controls should be up for the input in use and the setting.</summary>
    public static bool Wanted => Mode switch
    {
        ScreenControlsMode.Always => true,
        ScreenControlsMode.Never => false,
        _ => !KeysInUse,
    };

    /// <summary>A menu, panel or dialog has the keyboard and pad focus (the ride's keys rest).</summary>
    public static bool MenuOpen => EventSystem.Current?.ActiveScope is not null;
}

/// <summary>
/// Drives the touch controls' fade each frame, and hides the mouse cursor while the player rides on keys or a pad
/// (it comes back when the mouse moves or a menu opens).
/// </summary>
public sealed class HudControls : Behaviour
{
    [NotCopied] private long movedAtPress = -2;

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        float a = ScreenControls.Alpha;
        a = ScreenControls.Wanted ? MathF.Min(1f, a + dt / ScreenControls.FadeIn) : MathF.Max(0f, a - dt / ScreenControls.FadeOut);
        ScreenControls.Alpha = a;

        var input = GameRuntime.Current!.Input;
        if (input.PointerMoved) movedAtPress = input.LastPressFrame;
        bool hide = ScreenControls.KeysInUse && !ScreenControls.MenuOpen && movedAtPress != input.LastPressFrame;
        Application.CursorVisible = !hide;
    }

    // Leaving the ride: the cursor comes back, and touch controls of a scene without this fade show.
    protected override void OnDisable()
    {
        if (GameRuntime.Current is null) return;
        Application.CursorVisible = true;
        ScreenControls.Alpha = 1f;
    }

    protected override void OnEnable()
    {
        if (GameRuntime.Current is not null) ScreenControls.Alpha = ScreenControls.Wanted ? 1f : 0f;
    }
}

/// <summary>
/// Marks a touch control of the riding HUD: it fades with <see cref="ScreenControls.Alpha"/>. Hidden, it still takes
/// a touch or a click: that press brings the controls back and presses it, as the player meant.
/// </summary>
public sealed class TouchControl : Behaviour
{
    [NotCopied] private CanvasGroup? group;

    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void Update()
    {
        if (group is null) return;
        group.Alpha = ScreenControls.Alpha;
    }

    /// <summary>Marks a widget as a touch control.</summary>
    public static void Mark(GameObject widget)
    {
        if (widget.GetComponent<TouchControl>() is null) widget.AddComponent<TouchControl>();
    }
}
