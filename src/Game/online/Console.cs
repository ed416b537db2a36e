using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>
/// The chat window of the play scene. Sending writes the typed line into the local player's replicated
/// <c>message</c>; every peer's bike hands new lines to <see cref="MessageAppend"/>, which adds one line object.
/// </summary>
// In the riding namespace, so that it does not hide System.Console for code outside it.
public class Console : NetworkBehaviour, IChatConsole
{
    /// <summary>One chat line: a template with a <see cref="TextBox"/> and a text widget.</summary>
    public GameObject? TextBoxPrefab;

    /// <summary>The chat scroll view; lines are added under its first child, the content.</summary>
    public GameObject? scroll;

    /// <summary>The object with the input field of the line being typed.</summary>
    public GameObject? message;

    protected override void Start()
    {
        if (scroll is null || message is null) Log.Error("scroll ou message não estão atribuídos. Verifique no Inspector.");
    }

    public void MessageSend()
    {
        Log.Message("Sending Message...");
        if (message is null)
        {
            Log.Error("message não está atribuído. Verifique no Inspector.");
            return;
        }
        var input = message.GetComponent<InputField>();
        if (input is null)
        {
            Log.Error("O campo de texto não foi encontrado no objeto 'message'.");
            return;
        }
        if (Controladordamoto.Owner is { } owner && owner.Exists())
            owner.message.Value = new FixedString512Bytes(input.Text);
        input.Text = string.Empty;
    }

    public void MessageAppend(string line)
    {
        if (TextBoxPrefab is null)
        {
            Log.Error("TextBoxPrefab não está atribuído. A mensagem não será adicionada.");
            return;
        }
        if (scroll is null || scroll.Transform.ChildCount == 0)
        {
            Log.Error("scroll não está atribuído. Verifique no Inspector.");
            return;
        }
        var content = scroll.Transform.GetChild(0);
        var box = Instantiate(TextBoxPrefab, content);
        if (box.GetComponentInChildren<ITextWidget>(includeInactive: true) is { } text) text.Text = line;
        ShowNewest(content);
    }

    // The window follows the conversation: lay the lines out now and scroll to the newest one.
    private void ShowNewest(Transform content)
    {
        if (scroll?.GetComponent<ScrollRect>() is not { } view || !scroll.ActiveInHierarchy) return;
        content.GameObject.GetComponent<VerticalLayoutGroup>()?.Apply();
        view.VerticalNormalizedPosition = 0f;
    }

    /// <summary>The lines in the window, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            if (scroll is null || scroll.Transform.ChildCount == 0) return [];
            var content = scroll.Transform.GetChild(0);
            var lines = new List<string>(content.ChildCount);
            for (int i = 0; i < content.ChildCount; i++)
                if (content.GetChild(i).GameObject.GetComponentInChildren<ITextWidget>(includeInactive: true) is { } text) lines.Add(text.Text);
            return lines;
        }
    }
}
