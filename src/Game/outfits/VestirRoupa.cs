using Empinada.Platform.Core;

/// <summary>
/// Wears a saved leg choice on a rider, read once at start: shorts or trousers ("BermudasCalças") or which
/// trousers ("Idcalsa"), so the riding rider shows what the dressing screens chose.
/// </summary>
public class VestirRoupa : ItemList
{
    public GameObject[] itens = [];
    public int indice;
    public string chave = PrefKeys.Idcalsa.Name;

    protected override GameObject[] Items => itens;
    protected override int Index { get => indice; set => indice = value; }
    protected override IntPref SaveKey => new(chave);

    protected override void Start()
    {
        indice = LoadIndex();
        SelectCharacter(indice);
    }
}
