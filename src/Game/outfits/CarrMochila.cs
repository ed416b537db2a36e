using Empinada.Platform.Core;

/// <summary>
/// Wears the saved backpack ("IdMochilas") on a rider, read once at start, and shows the delivery backpack while
/// <see cref="mochilaentrega"/> is 1.
/// </summary>
public class CarrMochila : ItemList
{
    public GameObject[] Mochilas = [];
    public int selectedMochilasIndex;
    public int mochilaentrega;
    public GameObject? mocshilaentrega;

    protected override GameObject[] Items => Mochilas;
    protected override int Index { get => selectedMochilasIndex; set => selectedMochilasIndex = value; }
    protected override IntPref SaveKey => PrefKeys.IdMochilas;

    protected override void Start()
    {
        selectedMochilasIndex = LoadIndex();
        SelectCharacter(selectedMochilasIndex);
    }

    protected override void Update()
    {
        bool on = mochilaentrega == 1;
        if (mocshilaentrega.Exists() && mocshilaentrega.ActiveSelf != on) mocshilaentrega.SetActive(on);
    }

    public void ATIVAMOCRILA() => mochilaentrega = 1;
    public void DESATIVAMOCRILA() => mochilaentrega = 0;
}
