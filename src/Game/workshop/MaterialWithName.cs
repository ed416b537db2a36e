using Empinada.Platform.Rendering;

/// <summary>One colour slot of a workshop piece: which zone of the piece's model it colours.</summary>
[Serializable]
public sealed class MaterialWithName
{
    /// <summary>Filled at start: the slot's own material on the piece.</summary>
    public Material? material;
    /// <summary>Filled at start: "Primary" or "Secondary".</summary>
    public string name = "";
    /// <summary>The zone of the piece's model (see <see cref="MaterialZones"/>).</summary>
    public int index;
    public bool enabled;
}
