using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// The materials of the rider's body: skin, shirt, trousers, shoes and an optional helmet. Outfits and skins make
/// other looks; <see cref="Default"/> is the rider of a fresh install.
/// </summary>
public sealed record RiderLook(Material Skin, Material Shirt, Material Trousers, Material Shoes, Material? Helmet = null)
{
    public static RiderLook Default() => new(
        new Material("Pele") { Color = Material.Rgba32(198, 140, 100) },
        new Material("Camisa") { Color = Material.Rgba32(40, 90, 170) },
        new Material("Calça") { Color = Material.Rgba32(45, 45, 55) },
        new Material("Chinelo") { Color = Material.Rgba32(30, 30, 30) },
        new Material("Capacete") { Color = Material.Rgba32(220, 30, 30) });
}
