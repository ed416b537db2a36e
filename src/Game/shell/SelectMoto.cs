using System.Globalization;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;

/// <summary>
/// The garage: browses the bikes (no wrap-around), keeps their lock state in the store ("bikeUnlocked" + index),
/// shows the lock panel of a locked bike with the select button disabled, selects the bike to ride ("IdBike", and
/// "Selected" for the garage view), unlocks through the panel's link, and starts a solo game ("Mode" 2).
/// </summary>
public class SelectMoto : Behaviour
{
    [Serializable]
    public sealed class Bike
    {
        public GameObject? bikeObj;
        public bool needToUnlock;
        public bool isUnlocked;
        public int PanelSelected;
    }


    public Bike[] bikes = [];
    public int SelectedIndexBike;
    public GameObject?[] SubscribePanels = [];
    public GameObject? SelectBtn;
    public ITextWidget? bikeIdText;

    /// <summary>Says for a moment that SELECIONAR took ("MOTO N ESCOLHIDA!").</summary>
    public GameObject? confirmation;

    /// <summary>How long the confirmation stays, in seconds.</summary>
    public float confirmationSeconds = 2.5f;

    private float confirmationLeft;

    /// <summary>Raised after <see cref="SetBikeActive"/> shows a bike (the garage's name and stats follow it).</summary>
    public event Action<int>? BikeShown;

    protected override void Start()
    {
        SelectedIndexBike = PrefKeys.Selected.Get();
        for (int j = 0; j < bikes.Length; j++)
            bikes[j].isUnlocked = PrefKeys.BikeUnlocked(j).IsOn();
        UpdateBikeIdDisplay();
        SetBikeActive(SelectedIndexBike);
        Application.TargetFrameRate = 60;
    }

    public void SetBikeActive(int index)
    {
        foreach (var b in bikes) b.bikeObj?.SetActive(false);
        // A stored index outside the garage (a build with fewer bikes) shows nothing rather than failing.
        Bike? bike = index >= 0 && index < bikes.Length ? bikes[index] : null;
        bike?.bikeObj?.SetActive(true);
        foreach (var p in SubscribePanels) p?.SetActive(false);
        if (bike is { needToUnlock: true, isUnlocked: false })
        {
            if (bike.PanelSelected >= 0 && bike.PanelSelected < SubscribePanels.Length) SubscribePanels[bike.PanelSelected]?.SetActive(true);
            SetSelectEnabled(false);
        }
        else
        {
            SetSelectEnabled(true);
        }
        UpdateBikeIdDisplay();
        BikeShown?.Invoke(index);
    }

    private void SetSelectEnabled(bool enabled)
    {
        if (SelectBtn?.GetComponent<Button>() is { } b) b.Interactable = enabled;
    }

    public void MoveIndex(int amount)
    {
        int index = Mathx.Clamp(SelectedIndexBike + amount, 0, Math.Max(0, bikes.Length - 1));
        if (index != SelectedIndexBike)
        {
            SelectedIndexBike = index;
            SetBikeActive(index);
        }
        UpdateBikeIdDisplay();
    }

    /// <summary>
    /// The label tells the shown bike against the chosen one: "Moto Selecionada: N" only while the bike to ride is
    /// shown, otherwise the shown bike's index and whether it is locked or merely not chosen.
    /// </summary>
    public void UpdateBikeIdDisplay()
    {
        if (bikeIdText is null) return;
        int chosen = PrefKeys.IdBike.Get();
        bool locked = SelectedIndexBike >= 0 && SelectedIndexBike < bikes.Length && bikes[SelectedIndexBike] is { needToUnlock: true, isUnlocked: false };
        bikeIdText.Text = SelectedIndexBike == chosen
            ? string.Format(CultureInfo.InvariantCulture, "Moto Selecionada: {0}", SelectedIndexBike)
            : string.Format(CultureInfo.InvariantCulture, locked ? "Moto {0} BLOQUEADA (escolhida: {1})" : "Moto {0} (escolhida: {1})",
                SelectedIndexBike, chosen);
    }

    protected override void Update()
    {
        if (confirmationLeft <= 0f) return;
        confirmationLeft -= Time.UnscaledDeltaTime;
        if (confirmationLeft <= 0f) confirmation?.SetActive(false);
    }

    public void SelectMotoAndSave()
    {
        MotoSelect();
        PrefKeys.Selected.Set(SelectedIndexBike);
        PlayerPrefs.Save();
        Log.Message(string.Format(CultureInfo.InvariantCulture, "Moto {0} selecionada e salva!", SelectedIndexBike));
        UpdateBikeIdDisplay();
        // The player sees that it took, and the home view's stand shows the new bike at once.
        if (confirmation is not null)
        {
            if (confirmation.GetComponentInChildren<Label>(includeInactive: true) is { } text)
                text.Text = string.Format(CultureInfo.InvariantCulture, "MOTO {0} ESCOLHIDA!", SelectedIndexBike);
            confirmation.SetActive(true);
            confirmationLeft = confirmationSeconds;
        }
        foreach (var stand in Component.FindObjectsByType<CarregarMoto>()) stand.Show(SelectedIndexBike);
    }

    public void MotoSelect()
    {
        PrefKeys.IdBike.Set(SelectedIndexBike);
        PlayerPrefs.Save();
        Log.Message(string.Format(CultureInfo.InvariantCulture, "Moto selecionada: {0}", SelectedIndexBike));
        Log.Message(string.Format(CultureInfo.InvariantCulture, "Moto selecionada salva: {0}", SelectedIndexBike));
    }

    public void GoToSelectedMoto()
    {
        SelectedIndexBike = PrefKeys.Selected.Get();
        SetBikeActive(SelectedIndexBike);
        Log.Message(string.Format(CultureInfo.InvariantCulture, "Indo para a moto {0} selecionada!", SelectedIndexBike));
    }

    public void UnlockMoto(string link)
    {
        Log.Message("Desbloqueado!");
        if (SelectedIndexBike >= 0 && SelectedIndexBike < bikes.Length) bikes[SelectedIndexBike].isUnlocked = true;
        PrefKeys.BikeUnlocked(SelectedIndexBike).Set(true);
        PlayerPrefs.Save();
        SetBikeActive(SelectedIndexBike);
        if (!string.IsNullOrEmpty(link)) Application.OpenURL(link);
    }

    public void PlayGame()
    {
        PrefKeys.Mode.Set(2);
        PlayerPrefs.Save();
        SceneManager.LoadScene("CenaPlay");
    }
}
