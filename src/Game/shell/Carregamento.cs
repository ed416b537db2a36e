using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>Sends the game to "0Menu" at once, and again after a wait if this object outlives the first load.</summary>
public class Carregamento : Behaviour
{
    public float tempoDeEspera = 5f;

    protected override void Start()
    {
        SceneManager.LoadScene("0Menu");
        Invoke(MudarCena, tempoDeEspera);
    }

    public void MudarCena()
    {
        Log.Message("Carregando a cena: 0Menu");
        SceneManager.LoadScene("0Menu");
    }
}
