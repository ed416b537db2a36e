/*
 * The stored flag is applied at start without being written back; AlterarEstadoChat changes the
 * window first and then stores the flag.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Storage;

namespace OrvoScripts;

/// <summary>Shows or hides the chat window and remembers the choice under "ChatEstado".</summary>
public class ChatOnOuOff : Behaviour
{
    public GameObject? chat;

    protected override void Start() => AtualizarEstadoChat(PrefKeys.ChatEstado.IsOn());

    public void AlterarEstadoChat(bool shown)
    {
        AtualizarEstadoChat(shown);
        SalvarEstadoChat(shown);
    }

    public void AtualizarEstadoChat(bool shown)
    {
        // With no chat object this does nothing, yet AlterarEstadoChat still saves the choice for
        // the next start.
        if (chat.Exists()) chat.SetActive(shown);
    }

    public void SalvarEstadoChat(bool shown)
    {
        PrefKeys.ChatEstado.Set(shown);
        PlayerPrefs.Save();
    }
}
