using Empinada.Platform.Core;

/// <summary>Turns one object on when it starts.</summary>
public sealed class PlataformaDetector : Behaviour
{
    public GameObject? objetoParaManipular;

    protected override void Start() => objetoParaManipular?.SetActive(true);
}
