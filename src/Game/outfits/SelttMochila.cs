/*
 * Supplies the backpack list, index and key to RewardedItemSelector; only SelectIdMochilas asks
 * for a save, and SaveIndex refuses item 3 until its shop skin has been bought.
 */
using Empinada.Platform.Core;

/// <summary>The backpack selector ("IdMochilas").</summary>
public class SelttMochila : RewardedItemSelector
{
    public GameObject[] Mochilas = [];
    public int selectedMochilasIndex;

    protected override GameObject[] Items => Mochilas;
    protected override int Index { get => selectedMochilasIndex; set => selectedMochilasIndex = value; }
    protected override IntPref SaveKey => PrefKeys.IdMochilas;

    public void RightArrowButton() => StepNext();
    public void LeftArrowButton() => StepPrevious();
    public void SelectIdMochilas() => SaveIndex();
}
