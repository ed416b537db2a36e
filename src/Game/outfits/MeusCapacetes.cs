using Empinada.Platform.Core;

/// <summary>Wears the saved helmet ("IdCapacetes") on a rider, read once at start.</summary>
public class MeusCapacetes : ItemList
{
    public GameObject[] Capacetes = [];
    public int selectedCapacetesIndex;

    protected override GameObject[] Items => Capacetes;
    protected override int Index { get => selectedCapacetesIndex; set => selectedCapacetesIndex = value; }
    protected override IntPref SaveKey => PrefKeys.IdCapacetes;

    protected override void Start()
    {
        selectedCapacetesIndex = LoadIndex();
        SelectCharacter(selectedCapacetesIndex);
    }
}
