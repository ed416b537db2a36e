using Empinada.Platform.Core;
using Empinada.Platform.Networking;

/// <summary>
/// A group of interchangeable workshop pieces on a bike; exactly the piece at the replicated index "active" is
/// shown, on every peer. Each spawn starts at piece 0.
/// </summary>
public class Category : NetworkBehaviour
{
    public string categoryName = "";
    public ModPiece[] pieces = [];
    public NetworkVariable<int> active = new(0);

    /// <summary>Where the workshop camera's pivot goes while this category is open (local position on the bike).</summary>
    public GameObject? pivoPosition;
    public float radius = 3f;
    public float height = 1f;

    protected override void Start()
    {
        active.OnValueChanged += OnChange;
        OnChange(active.Value, active.Value);
    }

    protected override void OnDestroy() => active.OnValueChanged -= OnChange;

    public void OnChange(int previous, int current)
    {
        foreach (var p in pieces) p?.GameObject.SetActive(false);
        int index = active.Value;
        // Only indices of existing pieces are ever written; a bad one from outside shows no piece rather than failing.
        if (index >= 0 && index < pieces.Length) pieces[index]?.GameObject.SetActive(true);
    }
}
