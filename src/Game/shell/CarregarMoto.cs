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

    public void SelectCharacter(int index)
    {
        foreach (var b in bike) b?.SetActive(false);
        if (index >= 0 && index < bike.Length) bike[index]?.SetActive(true);
    }

    public void MENU() => SceneManager.LoadScene(1);
}
