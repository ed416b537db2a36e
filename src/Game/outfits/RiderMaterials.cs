using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

/// <summary>
/// The rider's materials on this device, shared by every rider it draws (its own and the other players'): face,
/// body, shirt, trousers, shoes and shorts. A custom picture set on one shows on every rider of this device and
/// nowhere else: nothing of it is sent to other peers.
/// </summary>
public sealed class RiderMaterials
{
    private static readonly RuntimeLocal<RiderMaterials?> current = new();

    /// <summary>This device's set, made on first use.</summary>
    public static RiderMaterials Current => current.Value ??= new RiderMaterials();

    public Material Rosto { get; } = new("Rosto") { Color = Material.Rgba32(206, 150, 110) };
    public Material Corpo { get; } = new("Pele") { Color = Material.Rgba32(198, 140, 100) };
    public Material Camisa { get; } = new("Camisa") { Color = Material.Rgba32(40, 90, 170) };
    public Material Calca { get; } = new("Calça") { Color = Material.Rgba32(50, 70, 120) };
    public Material Chinelo { get; } = new("Chinelo") { Color = Material.Rgba32(30, 30, 30) };
    public Material Shorts { get; } = new("Bermuda") { Color = Material.Rgba32(230, 120, 30) };
}
