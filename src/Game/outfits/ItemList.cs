using Empinada.Platform.Core;
using Empinada.Platform.Input;

/// <summary>
/// A list of outfit items of which one is shown: the base of the dressing-screen selectors and of the wearers on
/// riders. The index is the item's position in the list and is what the preference store keeps.
/// </summary>
public abstract class ItemList : Behaviour
{
    /// <summary>The items, in list order.</summary>
    protected abstract GameObject[] Items { get; }

    /// <summary>The index of the shown item.</summary>
    protected abstract int Index { get; set; }

    /// <summary>The key the index is saved under.</summary>
    protected abstract IntPref SaveKey { get; }

    public int Count => Items.Length;

    /// <summary>Hides every item and shows the one at the index (an index outside the list shows none).</summary>
    public void SelectCharacter(int index)
    {
        var items = Items;
        for (int i = 0; i < items.Length; i++)
            if (items[i].Exists() && items[i].ActiveSelf != (i == index)) items[i].SetActive(i == index);
    }

    /// <summary>The stored index, kept inside the list: a stored value the list cannot show falls back to 0.</summary>
    protected int LoadIndex()
    {
        int stored = SaveKey.Get();
        if (stored >= 0 && stored < Items.Length) return stored;
        if (stored != 0) Log.Warning($"Índice salvo {stored} em \"{SaveKey.Name}\" fora da lista de {Items.Length} itens; mostrando o item 0.");
        return 0;
    }
}

/// <summary>
/// A dressing-screen selector: shows the item at its index every frame, steps with the arrow keys (never saving)
/// and with its next/previous buttons, clamped at both ends, and saves the index through its save operation.
/// </summary>
public abstract class ItemSelector : ItemList
{
    protected override void Start()
    {
        SelectCharacter(Index);
        Index = LoadIndex();
    }

    protected override void Update()
    {
        SelectCharacter(Index);
        if (Input.GetKeyDown(Key.RightArrow) && Index < Items.Length - 1) SelectCharacter(++Index);
        else if (Input.GetKeyDown(Key.LeftArrow) && Index > 0) SelectCharacter(--Index);
        AfterStep();
    }

    protected virtual void AfterStep() { }

    protected void StepNext()
    {
        if (Index < Items.Length - 1) Index++;
        SelectCharacter(Index);
    }

    protected void StepPrevious()
    {
        if (Index > 0) Index--;
        SelectCharacter(Index);
    }

    /// <summary>Saves the shown index, unless the item is a shop skin not bought yet.</summary>
    protected void SaveIndex()
    {
        if (OutfitCatalog.LockingSkin(SaveKey.Name, Index) is { } skin && !lojaskins.IsBought(skin))
        {
            Log.Message($"Item bloqueado: compre a skin {skin} na loja para usar.");
            return;
        }
        SaveKey.Set(Index);
    }

    /// <summary>Leaves the dressing screen for the scene at build index 1.</summary>
    public void PlayGame() => SceneManager.LoadScene(1);
}

/// <summary>
/// A selector whose reward and select buttons follow the index: at 0 the select button shows, at 1 or 2 the reward
/// button is offered instead, at other indices both keep their state.
/// </summary>
public abstract class RewardedItemSelector : ItemSelector
{
    public GameObject? buttonReward;
    public GameObject? buttonSelect;

    protected override void AfterStep()
    {
        int i = Index;
        if (i == 0)
        {
            buttonReward?.SetActive(false);
            buttonSelect?.SetActive(true);
        }
        else if (i is 1 or 2)
        {
            buttonReward?.SetActive(true);
            buttonSelect?.SetActive(false);
        }
    }
}
