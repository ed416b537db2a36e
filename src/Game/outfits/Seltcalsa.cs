/*
 * Supplies the trousers list, index and key to RewardedItemSelector; the step buttons move the
 * index without saving, and the select and reward buttons catch up in the next Update.
 */
using Empinada.Platform.Core;

/// <summary>The trousers selector ("Idcalsa").</summary>
public class Seltcalsa : RewardedItemSelector
{
    public GameObject[] cacas = [];
    public int SeltcalsaIndex;

    protected override GameObject[] Items => cacas;
    protected override int Index { get => SeltcalsaIndex; set => SeltcalsaIndex = value; }
    protected override IntPref SaveKey => PrefKeys.Idcalsa;

    public void RightArrowButton() => StepNext();
    public void LeftArrowButton() => StepPrevious();
    public void SelectIdcalsa() => SaveIndex();
}
