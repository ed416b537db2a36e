using Empinada.Platform.Input;

namespace Empinada.Platform.UI;

public enum InputContentType
{
    Standard,
    IntegerNumber,
    Alphanumeric,
}

/// <summary>
/// A one-line text entry. A click gives it the keyboard: typed characters are added (up to <see cref="CharacterLimit"/>
/// characters, 0 for none), Backspace removes the last one, Enter or Escape or a click elsewhere ends the edit.
/// The label shows the text (with a caret while editing); the placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, ITextWidget
{
    private string text = string.Empty;
    private float caretTime;

    /// <summary>Runs on every change of the text.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Runs when the edit ends (Enter, Escape, focus lost).</summary>
    public event Action<string>? EndEdit;

    /// <summary>Runs when Enter ends the edit.</summary>
    public event Action<string>? Submit;

    public Label? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public bool IsFocused { get; private set; }

    public string Text { get => text; set => SetText(value ?? string.Empty, true); }

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, false);

    private void SetText(string value, bool notify)
    {
        value = Filter(value);
        bool changed = value != text;
        text = value;
        Refresh();
        if (changed && notify) ValueChanged?.Invoke(text);
    }

    private string Filter(string value)
    {
        var sb = new System.Text.StringBuilder(value.Length);
        foreach (var rune in value.EnumerateRunes())
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            if (Accepts(rune)) sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    private bool Accepts(System.Text.Rune r)
    {
        if (System.Text.Rune.IsControl(r)) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => System.Text.Rune.IsDigit(r) || r.Value == '-',
            InputContentType.Alphanumeric => System.Text.Rune.IsLetterOrDigit(r),
            _ => true,
        };
    }

    /// <summary>Gives this field the keyboard.</summary>
    public void ActivateInputField() => EventSystem.Current?.Select(this);

    /// <summary>Ends the edit.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) EventSystem.Current?.Select(null);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        base.OnPointerDown(e);
        ActivateInputField();
    }

    public void OnSelect()
    {
        IsFocused = true;
        Core.GameRuntime.Current?.Input.CaptureKeyboard(this);
        caretTime = 0f;
        Refresh();
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Core.GameRuntime.Current?.Input.ReleaseKeyboard(this);
        Refresh();
        EndEdit?.Invoke(text);
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable)
        {
            DeactivateInputField();
            return;
        }
        caretTime += Core.Time.UnscaledDeltaTime;
        var typed = Input.Input.TypedText;
        var next = text;
        if (typed.Length > 0) next += typed;
        if (Input.Input.GetKeyDownForTextEntry(Key.Backspace) && next.Length > 0)
        {
            int cut = next.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(next[cut]) && char.IsHighSurrogate(next[cut - 1])) cut--;
            next = next[..cut];
        }
        if (next != text) SetText(next, true);
        else Refresh();
        if (Input.Input.GetKeyDownForTextEntry(Key.Enter))
        {
            Submit?.Invoke(text);
            DeactivateInputField();
        }
        else if (Input.Input.GetKeyDownForTextEntry(Key.Escape)) DeactivateInputField();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            bool caret = IsFocused && caretTime % 1f < 0.5f;
            TextComponent.Text = caret ? text + "|" : text;
        }
        if (Placeholder is not null) Placeholder.Enabled = text.Length == 0 && !IsFocused;
    }
}
