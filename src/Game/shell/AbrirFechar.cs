using Empinada.Platform.Core;

/// <summary>Show and hide buttons for any object they are given.</summary>
public sealed class AbrirFechar : Behaviour
{
    public void showIt(GameObject? obj) => obj?.SetActive(true);

    public void hideIt(GameObject? obj) => obj?.SetActive(false);
}
