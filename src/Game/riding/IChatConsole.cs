namespace OrvoScripts;

/// <summary>The scene's chat window as the riding code sees it: it takes whole lines.</summary>
public interface IChatConsole
{
    void MessageAppend(string line);
}
