using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>Writes "Versão Atual: " and the app's version into each of its labels.</summary>
public class VersionDisplay : Behaviour
{
    public List<Label> versionTexts = new();

    protected override void Start()
    {
        foreach (var text in versionTexts)
            if (text.Exists()) text.Text = "Versão Atual: " + AppVersion.Current;
    }
}
