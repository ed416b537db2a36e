using Empinada.Platform.Core;

/// <summary>Shows one of its screens, drawn at random, and hides the others.</summary>
public sealed class ScreensRandomizer : Behaviour
{
    public GameObject[] Telas = [];

    protected override void Start()
    {
        if (Telas.Length == 0) return;
        int pick = Rng.Range(0, Telas.Length);
        foreach (var t in Telas) t?.SetActive(false);
        Telas[pick]?.SetActive(true);
    }
}
