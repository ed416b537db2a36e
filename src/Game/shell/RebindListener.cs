/*
 * Rebinds keys and gamepad buttons through a small wait state held in listening, which is null
 * when idle. Listen starts a wait for one action and one device, Update polls for the press that
 * ends it, and Done applies the bindings and redraws. Refresh draws from rows, so rows added after
 * Start stay unfilled until it runs again.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.UI;

/// <summary>
/// The controls page's rows: shows each action's key and gamepad button, and after a tap on one waits for the next
/// key or button pressed to bind it (Escape cancels).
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

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    protected override void Start() => Refresh();

    public void Listen(RideAction action, bool pad)
    {
        listening = action;
        listeningPad = pad;
        startedFrame = Time.FrameCount;
        Refresh();
        Brivan.SfxPlayer.Click();
    }

    public void Refresh()
    {
        foreach (var (action, key, pad) in rows)
        {
            bool waiting = listening == action;
            key.Text = waiting && !listeningPad ? "aperte uma tecla..." : ControlBindings.KeyFor(action).ToString();
            pad.Text = waiting && listeningPad ? "aperte um botão..." : ControlBindings.PadFor(action)?.ToString() ?? "—";
        }
    }

    protected override void Update()
    {
        if (listening is not { } action || Time.FrameCount == startedFrame) return;
        // Checked before both loops, so Escape also cancels a gamepad wait and is not bound as a
        // key.
        if (Input.GetKeyDown(Key.Escape))
        {
            listening = null;
            Refresh();
            return;
        }
        if (listeningPad)
        {
            foreach (var b in AllButtons)
            {
                if (!Input.GetButtonDown(b)) continue;
                ControlBindings.SetPad(action, b);
                Done();
                return;
            }
            return;
        }
        foreach (var k in AllKeys)
        {
            // A reserved key leaves the wait open; of several keys pressed in one frame, the first
            // in AllKeys is bound.
            if (ControlBindings.IsReserved(k) || !Input.GetKeyDown(k)) continue;
            ControlBindings.SetKey(action, k);
            Done();
            return;
        }
    }

    private void Done()
    {
        listening = null;
        ControlBindings.Apply();
        Refresh();
    }

    protected override void OnDisable()
    {
        listening = null;
    }
}
