using Empinada.Platform.Core;

/// <summary>A button that opens a configured address.</summary>
public class OpenLink : Behaviour
{
    public string linkToOpen = "";

    public void OpenTheLink() => Application.OpenURL(linkToOpen);
}
