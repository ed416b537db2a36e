/*
 * Keeps one string for a button and uses it in two ways: ExecuteLink hands it to the platform as
 * an address, while UnlockMoto passes it to the first SelectMoto found in the scene.
 */
using Empinada.Platform.Core;

/// <summary>A button's link: opens its address, or unlocks the garage's shown bike and opens it.</summary>
public class Link : Behaviour
{
    public string LinkToOpen = "";

    public void ExecuteLink()
    {
        // An empty address is logged and goes no further, so OpenURL is not reached.
        if (string.IsNullOrEmpty(LinkToOpen))
        {
            Log.Error("LinkToOpen está vazio ou não foi configurado.");
            return;
        }
        Log.Message("Executando o link: " + LinkToOpen);
        Application.OpenURL(LinkToOpen);
    }

    public void UnlockMoto()
    {
        var garage = FindFirstObjectByType<SelectMoto>();
        if (garage is null)
        {
            Log.Error("Nenhuma instância de SelectMoto foi encontrada na cena.");
            return;
        }
        garage.UnlockMoto(LinkToOpen);
        Log.Message("Desbloqueando moto com a chave: " + LinkToOpen);
    }
}
