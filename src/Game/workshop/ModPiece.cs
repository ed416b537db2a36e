using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Rendering;

/// <summary>
/// One selectable workshop piece with up to two colour slots. The colours are replicated ("primary", "secondary"),
/// written by the owner only when the workshop publishes them (<see cref="ColorsUpdate"/>); every other copy paints
/// its own materials from them.
/// </summary>
public class ModPiece : NetworkBehaviour
{
    public const string PrimaryName = "Primary";
    public const string SecondaryName = "Secondary";

    public string pieceName = "";
    public Texture? pieceImg;

    public NetworkVariable<Vector4> primary = new(Vector4.One);
    public NetworkVariable<Vector4> secondary = new(Vector4.One);

    public MaterialWithName PrimaryColor = new();
    public MaterialWithName SecondaryColor = new();

    public MeshRenderer? thisMr;

    /// <summary>The piece's colour zones, made its own at start.</summary>
    private Material[] zones = [];

    public bool IsStarted { get; private set; }

    /// <summary>
    /// The slots get their own materials as soon as the piece first shows, so the workshop can read and paint a
    /// piece in the frame it is picked (its start comes a frame later).
    /// </summary>
    protected override void Awake()
    {
        thisMr = GetComponent<MeshRenderer>();
        zones = MaterialZones.Instantiate(GameObject);
        Bind(PrimaryColor, PrimaryName);
        Bind(SecondaryColor, SecondaryName);
    }

    protected override void Start()
    {
        primary.OnValueChanged += OnChangedPrimary;
        secondary.OnValueChanged += OnChangedSecondary;
        if (IsOwner)
        {
            if (PrimaryColor is { enabled: true, material: { } p0 }) primary.Value = p0.Color;
            if (SecondaryColor is { enabled: true, material: { } s0 }) secondary.Value = s0.Color;
        }
        else
        {
            if (PrimaryColor is { enabled: true, material: { } p }) p.Color = primary.Value;
            if (SecondaryColor is { enabled: true, material: { } s }) s.Color = secondary.Value;
        }
        IsStarted = true;
    }

    private void Bind(MaterialWithName slot, string name)
    {
        if (!slot.enabled) return;
        slot.material = slot.index >= 0 && slot.index < zones.Length ? zones[slot.index] : null;
        slot.name = name;
    }

    protected override void OnDestroy()
    {
        primary.OnValueChanged -= OnChangedPrimary;
        secondary.OnValueChanged -= OnChangedSecondary;
    }

    /// <summary>Publishes the slots' current colours (owner only): the one moment colour edits reach the other peers.</summary>
    public void ColorsUpdate()
    {
        if (PrimaryColor is { enabled: true, material: { } p }) primary.Value = p.Color;
        if (SecondaryColor is { enabled: true, material: { } s }) secondary.Value = s.Color;
    }

    public void SetColorPrimary(Vector4 color)
    {
        Log.Message("alterando a cor -> " + PrimaryColor.material);
        if (PrimaryColor.material is { } m) m.Color = color;
    }

    public void SetColorSecondary(Vector4 color)
    {
        if (SecondaryColor.material is { } m) m.Color = color;
    }

    public void OnChangedPrimary(Vector4 previous, Vector4 current)
    {
        if (PrimaryColor.material is { } m) m.Color = current;
    }

    public void OnChangedSecondary(Vector4 previous, Vector4 current)
    {
        if (SecondaryColor.material is { } m) m.Color = current;
    }
}
