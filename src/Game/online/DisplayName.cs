using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;

/// <summary>Writes the stored nickname into menu labels (empty when none is stored).</summary>
public class DisplayName : Behaviour
{
    public Label[] nameText = [];

    protected override void Start()
    {
        string shown = PlayerPrefs.HasKey(PrefKeys.PlayerName) ? PlayerPrefs.GetString(PrefKeys.PlayerName, string.Empty) : string.Empty;
        foreach (var label in nameText)
            if (label.Exists()) label.Text = shown;
    }
}
