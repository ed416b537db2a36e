using Empinada.Platform.Core;
using Empinada.Platform.Input;

/// <summary>Quits the game on Escape (the system Back button arrives as Escape) or from a button.</summary>
public class FecharJogo : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) SairDoJogo();
    }

    public void SairDoJogo()
    {
        Log.Message("Saiu do jogo");
        Application.Quit();
    }
}
