using Empinada.Platform.Core;

/// <summary>The shorts-or-trousers selector ("BermudasCalças").</summary>
public class BermudasCalças : ItemSelector
{
    public GameObject[] BermudaCalças = [];
    public int selectedBermudaCalçasIndex;

    protected override GameObject[] Items => BermudaCalças;
    protected override int Index { get => selectedBermudaCalçasIndex; set => selectedBermudaCalçasIndex = value; }
    protected override IntPref SaveKey => PrefKeys.BermudasCalcas;

    public void próximo() => StepNext();
    public void voltar() => StepPrevious();
    public void SelectIdBermudasCalças() => SaveIndex();

    /// <summary>Puts the trousers on (item 1) and saves it: what the trousers tab offers a rider in shorts.</summary>
    public void WearTrousers()
    {
        selectedBermudaCalçasIndex = 1;
        SelectCharacter(1);
        SaveIndex();
    }

    /// <summary>Whether the rider wears shorts now, so no trousers show.</summary>
    public bool InShorts => selectedBermudaCalçasIndex == 0;
}
