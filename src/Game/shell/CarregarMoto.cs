using Empinada.Platform.Core;

/// <summary>A display stand with no browsing: shows the model of the bike to ride ("IdBike").</summary>
public class CarregarMoto : Behaviour
{
    public GameObject?[] bike = [];
    public int selectedBikeIndex;

    protected override void Start()
    {
        selectedBikeIndex = PrefKeys.IdBike.Get();
        SelectCharacter(selectedBikeIndex);
    }

    /// <summary>Shows a newly chosen bike (the garage's SELECIONAR), as the stand would after a restart.</summary>
    public void Show(int index)
    {
        selectedBikeIndex = index;
        SelectCharacter(index);
    }

    public void SelectCharacter(int index)
    {
        foreach (var b in bike) b?.SetActive(false);
        if (index >= 0 && index < bike.Length) bike[index]?.SetActive(true);
    }

    public void MENU() => SceneManager.LoadScene(1);
}
