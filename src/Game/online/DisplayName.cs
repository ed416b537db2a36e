using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>Writes the stored nickname into menu labels (empty when none is stored).</summary>
public class DisplayName : Behaviour
{
    public Label[] nameText = [];

    protected override void Start() => Refresh();

    /// <summary>Writes the stored name again (after the nickname field stored a new one).</summary>
    public void Refresh()
    {
        string shown = PrefKeys.PlayerName.TryGet(out var stored) ? stored : string.Empty;
        foreach (var label in nameText)
            if (label.Exists()) label.Text = shown;
    }
}
