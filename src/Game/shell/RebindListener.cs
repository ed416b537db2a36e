using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.UI;

/// <summary>
/// The controls page's rows: shows each action's key and gamepad button, and after a press on one waits for the next
/// key or button pressed to bind it (Escape cancels). While it waits it holds the keyboard and the pad, so the press
/// it takes (Escape, Start, a riding key) does nothing else: no pause, no ride, no menu move.
/// </summary>
public sealed class RebindListener : Behaviour
{
    public readonly List<(RideAction Action, Label Key, Label Pad)> rows = new();

    public RideAction? listening;
    public bool listeningPad;
    /// <summary>
    /// Frame of the latest Listen call; Update ignores that frame, so the press that opened the
    /// wait is not itself bound.
    /// </summary>
    private long startedFrame;

    public const string WaitKeyText = "aperte uma tecla...", WaitPadText = "aperte um botão...";

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    protected override void OnEnable() => Refresh();

    protected override void Start() => Refresh();

    public void Listen(RideAction action, bool pad)
    {
        if (!pad && ControlBindings.KeyFixed(action)) return;
        listening = action;
        listeningPad = pad;
        startedFrame = Time.FrameCount;
        var input = GameRuntime.Current!.Input;
        input.CaptureKeyboard(this);
        input.CaptureGamepad(this);
        Refresh();
        Brivan.SfxPlayer.Click();
    }

    /// <summary>Shows every row's key and button as bound now.</summary>
    public void Refresh()
    {
        foreach (var (action, key, pad) in rows)
        {
            bool waiting = listening == action;
            key.Text = waiting && !listeningPad ? WaitKeyText : KeyText(action);
            pad.Text = waiting && listeningPad ? WaitPadText : ControlBindings.PadName(ControlBindings.PadFor(action));
        }
    }

    private static string KeyText(RideAction a) => a == RideAction.Pause ? "P / ESC" : ControlBindings.KeyName(ControlBindings.KeyFor(a));

    protected override void Update()
    {
        if (listening is not { } action || Time.FrameCount == startedFrame) return;
        if (Input.GetKeyDownCaptured(Key.Escape))
        {
            Stop();
            return;
        }
        if (listeningPad)
        {
            foreach (var b in AllButtons)
            {
                if (!Input.GetButtonDownCaptured(b)) continue;
                ControlBindings.SetPad(action, b);
                Done();
                return;
            }
            return;
        }
        foreach (var k in AllKeys)
        {
            if (ControlBindings.IsReserved(k) || !Input.GetKeyDownCaptured(k)) continue;
            ControlBindings.SetKey(action, k);
            Done();
            return;
        }
    }

    private void Done()
    {
        Stop();
        ControlBindings.Apply();
        Refresh();
    }

    private void Stop()
    {
        listening = null;
        if (GameRuntime.Current is { } runtime)
        {
            runtime.Input.ReleaseKeyboard(this);
            runtime.Input.ReleaseGamepad(this);
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        if (listening is not null) Stop();
    }
}
