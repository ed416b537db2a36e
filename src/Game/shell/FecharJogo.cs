using Empinada.Platform.Core;
using Empinada.Platform.Input;

/// <summary>Quits the game on Escape (the system Back button arrives as Escape) or from a button.</summary>
public class FecharJogo : Behaviour
{
    /// <summary>Off where another behaviour owns Escape (the menu goes back from a screen first).</summary>
    public bool quitOnEscape = true;

    protected override void Update()
    {
        if (quitOnEscape && Input.GetKeyDown(Key.Escape)) SairDoJogo();
    }

    public void SairDoJogo()
    {
        Log.Message("Saiu do jogo");
        Application.Quit();
    }
}
