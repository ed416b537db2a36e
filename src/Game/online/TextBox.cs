using Empinada.Platform.Core;

/// <summary>Marks the chat-line template; it has no behaviour of its own.</summary>
public class TextBox : Behaviour
{
}
