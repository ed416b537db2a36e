using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>A plain chat console that keeps the lines it is given, in order (the play scene's window shows them).</summary>
public sealed class ChatConsole : Behaviour, IChatConsole
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines => lines;

    public void MessageAppend(string line) => lines.Add(line);
}
