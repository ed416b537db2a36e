using Empinada.Platform.Core;

/// <summary>The helmet selector ("IdCapacetes"): its on-screen buttons save at once, the arrow keys do not.</summary>
public class SelecMeusCapacetes : ItemSelector
{
    public GameObject[] Capacetes = [];
    public int selectedCapacetesIndex;

    protected override GameObject[] Items => Capacetes;
    protected override int Index { get => selectedCapacetesIndex; set => selectedCapacetesIndex = value; }
    protected override IntPref SaveKey => PrefKeys.IdCapacetes;

    public void RightArrowProximo()
    {
        StepNext();
        SaveIndex();
    }

    public void LeftArrowVoltar()
    {
        StepPrevious();
        SaveIndex();
    }

    public void SelectIdCapacetes() => SaveIndex();
}
