using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

/// <summary>The riding actions a player can bind to a key and a gamepad button.</summary>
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
}

/// <summary>
/// The player's key and gamepad button for each riding action, stored in the preference store, with defaults that
/// match the riding HUD. <see cref="Apply"/> puts them on the HUD's buttons and the joystick's keys.
/// </summary>
public static class ControlBindings
{
    public static readonly IReadOnlyList<RideAction> Actions = Enum.GetValues<RideAction>();

    /// <summary>Names shown on the controls page.</summary>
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
        _ => Key.None,
    };

    public static GamepadButton? DefaultPad(RideAction a) => a switch
    {
        RideAction.Wheelie => GamepadButton.South,
        RideAction.StandUp => MotoAnimController.StandUpButton,
        RideAction.Camera => GamepadButton.West,
        _ => null,
    };

    /// <summary>Keys a player may not take: Escape and P pause the game.</summary>
    public static bool IsReserved(Key k) => k is Key.None or Key.Escape or Key.P;

    public static Key KeyFor(RideAction a)
    {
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
        if (IsReserved(key)) return false;
        foreach (var other in Actions)
            if (other != a && KeyFor(other) == key) PlayerPrefs.SetInt(OptionsPrefKeys.BindKey(other), (int)KeyFor(a));
        PlayerPrefs.SetInt(OptionsPrefKeys.BindKey(a), (int)key);
        PlayerPrefs.Save();
        return true;
    }

    public static void SetPad(RideAction a, GamepadButton button)
    {
        foreach (var other in Actions)
            if (other != a && PadFor(other) == button) PlayerPrefs.SetInt(OptionsPrefKeys.BindPad(other), PadFor(a) is { } mine ? (int)mine : -1);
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

    public static bool IsDown(RideAction a) => Input.GetKeyDown(KeyFor(a)) || (PadFor(a) is { } p && Input.GetButtonDown(p));

    /// <summary>Puts the bindings on the riding buttons (found by name) and the joystick of the running scene.</summary>
    public static void Apply()
    {
        foreach (var h in Component.FindObjectsByType<MobileButtonHandler>(includeInactive: true))
        {
            RideAction? action = h.Name switch
            {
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
            if (KeyFor(a) != DefaultKey(a)) h.alternatePress = Key.None;
            if (PadFor(a) is { } pad) h.padButton = pad;
            else if (DefaultPad(a) is not null) h.padButton = null;
        }
        foreach (var stick in Component.FindObjectsByType<FloatingJoystick>(includeInactive: true))
        {
            stick.mirrorLeft = KeyFor(RideAction.SteerLeft) == Key.A ? [Key.A, Key.LeftArrow] : [KeyFor(RideAction.SteerLeft)];
            stick.mirrorRight = KeyFor(RideAction.SteerRight) == Key.D ? [Key.D, Key.RightArrow] : [KeyFor(RideAction.SteerRight)];
            stick.mirrorDown = [KeyFor(RideAction.Wheelie)];
        }
    }
}
