using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

/// <summary>The actions a player can bind to a key and a gamepad button (stored by name: keep the names).</summary>
public enum RideAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Wheelie,
    StandUp,
    Camera,
    Chat,
    Respawn,
    TrickNext,
    TrickPrevious,
    SignalLeft,
    SignalRight,
    Hazard,
    Siren,
    Cut,
    Neon,
    Music,
    Action,
    Pause,
    Help,
}

/// <summary>
/// The player's key and gamepad button for each action, stored in the preference store, with defaults that match
/// the riding HUD. <see cref="Apply"/> puts them on the HUD's buttons and the joystick's keys. No two actions share
/// a key; two actions share a pad button only when one of them works only while thrown off (stand up, respawn) and
/// the other only while riding.
/// </summary>
public static class ControlBindings
{
    public static readonly IReadOnlyList<RideAction> Actions = Enum.GetValues<RideAction>();

    /// <summary>The order of the controls page and the help: riding first, then lights and sounds, then the rest.</summary>
    public static readonly IReadOnlyList<RideAction> PageOrder =
    [
        RideAction.Throttle, RideAction.Brake, RideAction.SteerLeft, RideAction.SteerRight, RideAction.Wheelie,
        RideAction.TrickNext, RideAction.TrickPrevious, RideAction.Camera, RideAction.Action, RideAction.StandUp,
        RideAction.Respawn, RideAction.SignalLeft, RideAction.SignalRight, RideAction.Hazard, RideAction.Siren,
        RideAction.Cut, RideAction.Neon, RideAction.Music, RideAction.Chat, RideAction.Pause, RideAction.Help,
    ];

    /// <summary>Names shown on the controls page and the help.</summary>
    public static string Label(RideAction a) => a switch
    {
        RideAction.Throttle => "Acelerar",
        RideAction.Brake => "Frear / ré",
        RideAction.SteerLeft => "Esquerda",
        RideAction.SteerRight => "Direita",
        RideAction.Wheelie => "Grau",
        RideAction.StandUp => "Levantar",
        RideAction.Camera => "Câmera",
        RideAction.Chat => "Chat",
        RideAction.Respawn => "Respawn",
        RideAction.TrickNext => "Próxima manobra",
        RideAction.TrickPrevious => "Manobra anterior",
        RideAction.SignalLeft => "Seta esquerda",
        RideAction.SignalRight => "Seta direita",
        RideAction.Hazard => "Pisca-alerta",
        RideAction.Siren => "Sirene",
        RideAction.Cut => "Corte",
        RideAction.Neon => "Neon",
        RideAction.Music => "Música",
        RideAction.Action => "Ação (entrega, oficina)",
        RideAction.Pause => "Pausa",
        RideAction.Help => "Ajuda",
        _ => a.ToString(),
    };

    public static Key DefaultKey(RideAction a) => a switch
    {
        RideAction.Throttle => Key.W,
        RideAction.Brake => Key.S,
        RideAction.SteerLeft => Key.A,
        RideAction.SteerRight => Key.D,
        RideAction.Wheelie => Key.Space,
        RideAction.StandUp => Key.R,
        RideAction.Camera => Key.C,
        RideAction.Chat => Key.T,
        RideAction.Respawn => Key.Backspace,
        RideAction.TrickNext => Key.V,
        RideAction.TrickPrevious => Key.Q,
        RideAction.SignalLeft => Key.Z,
        RideAction.SignalRight => Key.X,
        RideAction.Hazard => Key.H,
        RideAction.Siren => Key.G,
        RideAction.Cut => Key.F,
        RideAction.Neon => Key.N,
        RideAction.Music => Key.M,
        RideAction.Action => Key.E,
        RideAction.Pause => Key.P,
        RideAction.Help => Key.F1,
        _ => Key.None,
    };

    public static GamepadButton? DefaultPad(RideAction a) => a switch
    {
        RideAction.Throttle => GamepadButton.RightTrigger,
        RideAction.Brake => GamepadButton.LeftTrigger,
        RideAction.SteerLeft => GamepadButton.LeftStickLeft,
        RideAction.SteerRight => GamepadButton.LeftStickRight,
        RideAction.Wheelie => GamepadButton.South,
        RideAction.StandUp => MotoAnimController.StandUpButton,
        RideAction.Camera => GamepadButton.West,
        RideAction.Chat => GamepadButton.RightStick,
        RideAction.Respawn => GamepadButton.West,
        RideAction.TrickNext => GamepadButton.LeftShoulder,
        RideAction.TrickPrevious => GamepadButton.North,
        RideAction.SignalLeft => GamepadButton.DPadLeft,
        RideAction.SignalRight => GamepadButton.DPadRight,
        RideAction.Hazard => GamepadButton.DPadDown,
        RideAction.Siren => GamepadButton.DPadUp,
        RideAction.Cut => GamepadButton.RightShoulder,
        RideAction.Neon => GamepadButton.LeftStick,
        RideAction.Music => GamepadButton.Select,
        RideAction.Action => GamepadButton.East,
        RideAction.Pause => GamepadButton.Start,
        _ => null,
    };

    /// <summary>Actions that work only while the rider is thrown off.</summary>
    public static bool OnlyWhenThrownOff(RideAction a) => a is RideAction.StandUp or RideAction.Respawn;

    /// <summary>Actions that do nothing while the rider is thrown off.</summary>
    public static bool OnlyWhileRiding(RideAction a) => a is RideAction.Wheelie or RideAction.Camera or RideAction.TrickNext
        or RideAction.TrickPrevious or RideAction.SignalLeft or RideAction.SignalRight or RideAction.Hazard or RideAction.Action;

    /// <summary>Whether two actions may share a pad button: never at the same moment.</summary>
    public static bool CanSharePad(RideAction a, RideAction b)
        => (OnlyWhenThrownOff(a) && OnlyWhileRiding(b)) || (OnlyWhenThrownOff(b) && OnlyWhileRiding(a));

    /// <summary>
    /// Keys a player may not take: Escape and P pause the game (and Escape leaves menus), Enter and Tab move through
    /// menus (Enter also opens the chat), F1 shows the help and F11 switches full screen.
    /// </summary>
    public static bool IsReserved(Key k) => k is Key.None or Key.Escape or Key.P or Key.Enter or Key.Tab or Key.F1 or Key.F11;

    /// <summary>Actions whose key is fixed (a reserved key): only their pad button can be changed.</summary>
    public static bool KeyFixed(RideAction a) => IsReserved(DefaultKey(a));

    public static Key KeyFor(RideAction a)
    {
        if (KeyFixed(a)) return DefaultKey(a);
        int stored = PlayerPrefs.GetInt(OptionsPrefKeys.BindKey(a), (int)DefaultKey(a));
        return Enum.IsDefined(typeof(Key), stored) && !IsReserved((Key)stored) ? (Key)stored : DefaultKey(a);
    }

    public static GamepadButton? PadFor(RideAction a)
    {
        int stored = PlayerPrefs.GetInt(OptionsPrefKeys.BindPad(a), DefaultPad(a) is { } d ? (int)d : -1);
        return stored >= 0 && Enum.IsDefined(typeof(GamepadButton), stored) ? (GamepadButton)stored : null;
    }

    /// <summary>Binds a key; an action that had it takes this action's old key instead, so no two actions share one.</summary>
    public static bool SetKey(RideAction a, Key key)
    {
        if (IsReserved(key) || KeyFixed(a)) return false;
        foreach (var other in Actions)
            if (other != a && KeyFor(other) == key) PlayerPrefs.SetInt(OptionsPrefKeys.BindKey(other), (int)KeyFor(a));
        PlayerPrefs.SetInt(OptionsPrefKeys.BindKey(a), (int)key);
        PlayerPrefs.Save();
        return true;
    }

    /// <summary>Binds a pad button; an action that had it (and could be wanted at the same moment) takes this action's old one.</summary>
    public static void SetPad(RideAction a, GamepadButton button)
    {
        var mine = PadFor(a);
        foreach (var other in Actions)
            if (other != a && PadFor(other) == button && !CanSharePad(a, other))
                PlayerPrefs.SetInt(OptionsPrefKeys.BindPad(other), mine is { } m ? (int)m : -1);
        PlayerPrefs.SetInt(OptionsPrefKeys.BindPad(a), (int)button);
        PlayerPrefs.Save();
    }

    public static void ResetToDefaults()
    {
        foreach (var a in Actions)
        {
            PlayerPrefs.DeleteKey(OptionsPrefKeys.BindKey(a));
            PlayerPrefs.DeleteKey(OptionsPrefKeys.BindPad(a));
        }
        PlayerPrefs.Save();
    }

    /// <summary>How a key reads on screen ("W", "ESPAÇO", "F1").</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        Key.Space => "ESPAÇO",
        Key.Escape => "ESC",
        Key.Enter => "ENTER",
        Key.Backspace => "BACKSPACE",
        Key.LeftArrow => "←",
        Key.RightArrow => "→",
        Key.UpArrow => "↑",
        Key.DownArrow => "↓",
        Key.LeftShift => "SHIFT ESQ.",
        Key.RightShift => "SHIFT DIR.",
        Key.LeftControl => "CTRL ESQ.",
        Key.RightControl => "CTRL DIR.",
        Key.LeftAlt => "ALT",
        Key.RightAlt => "ALT GR",
        Key.PageUp => "PG UP",
        Key.PageDown => "PG DN",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Quote => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Backquote => "`",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>How a pad button reads on screen, by the usual pad's letters ("A", "RB", "LT", "D-PAD ↑").</summary>
    public static string PadName(GamepadButton? b) => b switch
    {
        null => "—",
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Select => "BACK",
        GamepadButton.Start => "START",
        GamepadButton.DPadUp => "D-PAD ↑",
        GamepadButton.DPadDown => "D-PAD ↓",
        GamepadButton.DPadLeft => "D-PAD ←",
        GamepadButton.DPadRight => "D-PAD →",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        GamepadButton.LeftStickLeft => "L ←",
        GamepadButton.LeftStickRight => "L →",
        GamepadButton.LeftStickUp => "L ↑",
        GamepadButton.LeftStickDown => "L ↓",
        _ => b.ToString()!.ToUpperInvariant(),
    };

    /// <summary>The binding a hint shows for the input in use: the pad's button after a pad press, else the key.</summary>
    public static string HintFor(RideAction a)
        => Input.LastDevice == InputDevice.Gamepad ? PadName(PadFor(a)) : KeyName(KeyFor(a));

    /// <summary>The action's key or pad button went down this frame; while a menu has the focus only pause and help count.</summary>
    public static bool IsDown(RideAction a)
        => (a is RideAction.Pause or RideAction.Help || !ScreenControls.MenuOpen)
           && (Input.GetKeyDown(KeyFor(a)) || (PadFor(a) is { } p && Input.GetButtonDown(p)));

    public static bool IsHeld(RideAction a)
        => !ScreenControls.MenuOpen && (Input.GetKey(KeyFor(a)) || (PadFor(a) is { } p && Input.GetButton(p)));

    private static Key Arrow(RideAction a) => a switch
    {
        RideAction.Throttle => Key.UpArrow,
        RideAction.Brake => Key.DownArrow,
        RideAction.SteerLeft => Key.LeftArrow,
        RideAction.SteerRight => Key.RightArrow,
        _ => Key.None,
    };

    /// <summary>Puts the bindings on the riding buttons (found by name) and the joystick of the running scene.</summary>
    public static void Apply()
    {
        foreach (var h in Component.FindObjectsByType<MobileButtonHandler>(includeInactive: true))
        {
            RideAction? action = h.Name switch
            {
                SirenHud.CutName => RideAction.Cut,
                RiderHud.ForwardName => RideAction.Throttle,
                "Freio" => RideAction.Brake,
                "Esquerda" => RideAction.SteerLeft,
                "Direita" => RideAction.SteerRight,
                RiderHud.WheelieName => RideAction.Wheelie,
                _ => null,
            };
            if (action is not { } a) continue;
            h.buttonPress = KeyFor(a);
            // The arrows stay beside the default WASD keys; a rebound action drops them.
            h.alternatePress = KeyFor(a) == DefaultKey(a) ? Arrow(a) : Key.None;
            h.padButton = PadFor(a);
            h.padAxis = null; // the trigger or stick direction is a pad button of its own now
        }
        foreach (var stick in Component.FindObjectsByType<FloatingJoystick>(includeInactive: true))
        {
            stick.mirrorLeft = KeyFor(RideAction.SteerLeft) == Key.A ? [Key.A, Key.LeftArrow] : [KeyFor(RideAction.SteerLeft)];
            stick.mirrorRight = KeyFor(RideAction.SteerRight) == Key.D ? [Key.D, Key.RightArrow] : [KeyFor(RideAction.SteerRight)];
            stick.mirrorDown = [KeyFor(RideAction.Wheelie)];
        }
    }
}
