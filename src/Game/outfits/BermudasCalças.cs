/*
 * Plugs the shorts-or-trousers list, its index and its preference key into ItemSelector, whose
 * stepping changes only the index in memory; SelectIdBermudasCalças has to run for the choice to
 * be stored.
 */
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
}
