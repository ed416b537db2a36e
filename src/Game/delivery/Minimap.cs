using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using OrvoScripts;

/// <summary>
/// Moves the player's icon over the minimap's picture: icon = offset − (bike.x, bike.z) × ratio, the ratio taken
/// from the first two reference points (map units per world unit).
/// </summary>
public class Minimap : Behaviour
{
    public Vector3[] ReferencePoints = [];
    public Vector2 offset;
    public Vector2 ratio;
    public RectTransform? player;

    private static readonly RuntimeLocal<Minimap?> instance = new();

    /// <summary>The first minimap that started (a destroyed one from an earlier scene gives way).</summary>
    public static Minimap? Instance { get => instance.Value; private set => instance.Value = value; }

    protected override void Start()
    {
        if (ReferencePoints.Length >= 2)
            ratio = new Vector2(ReferencePoints[0].X / ReferencePoints[1].X, ReferencePoints[0].Y / ReferencePoints[1].Y);
        else
            Log.Error("O minimapa precisa de dois pontos de referência.");
        if (!Instance.Exists()) Instance = this;
        Application.TargetFrameRate = 60;
    }

    protected override void Update()
    {
        if (player is null || Controladordamoto.Owner is not { } bike || !bike.Exists()) return;
        var p = bike.Transform.Position;
        player.AnchoredPosition = new Vector2(offset.X - p.X * ratio.X, offset.Y - p.Z * ratio.Y);
    }

    /// <summary>A world position (x, z) as its map offset from the local player's bike.</summary>
    public Vector2 SetObject(Vector2 position)
    {
        if (Controladordamoto.Owner is not { } bike || !bike.Exists()) return Vector2.Zero;
        var b = bike.Transform.Position;
        return new Vector2((position.X - b.X) * ratio.X, (position.Y - b.Z) * ratio.Y);
    }
}
