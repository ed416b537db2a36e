using System.Numerics;

/// <summary>A shop skin: which outfit item it unlocks (list key and index), its name and its price in wallet money.</summary>
public sealed record ShopSkin(string Name, string ListKey, int ItemIndex, float Price);

/// <summary>
/// The outfit items riders can wear, in list order (the index is what the store keeps), and the shop skins, by skin
/// id: premium items of those lists that are worn only once bought.
/// </summary>
public static class OutfitCatalog
{
    /// <summary>Helmets ("IdCapacetes"): name and shell colour.</summary>
    public static readonly (string Name, Vector4 Color)[] Helmets =
    [
        ("Vermelho", Rgb(220, 30, 30)), ("Preto", Rgb(25, 25, 28)), ("Branco", Rgb(235, 235, 235)),
        ("Dourado", Rgb(230, 180, 40)), ("Cromado", Rgb(170, 200, 215)),
    ];

    /// <summary>Backpacks ("IdMochilas"): item 0 is none.</summary>
    public static readonly (string Name, Vector4 Color)[] Backpacks =
    [
        ("Nenhuma", default), ("Preta", Rgb(30, 30, 35)), ("Azul", Rgb(40, 90, 200)), ("Neon", Rgb(90, 255, 60)),
    ];

    /// <summary>Trousers ("Idcalsa"): item 0 wears the rider's own trousers material (the custom trousers picture goes there).</summary>
    public static readonly (string Name, Vector4 Color)[] Trousers =
    [
        ("Jeans", default), ("Preta", Rgb(20, 20, 24)), ("Cáqui", Rgb(170, 150, 100)), ("Camuflada", Rgb(80, 110, 60)),
    ];

    /// <summary>Shorts or trousers ("BermudasCalças").</summary>
    public static readonly string[] LegChoices = ["Bermuda", "Calça"];

    public static readonly ShopSkin[] ShopSkins =
    [
        new("Capacete Dourado", PrefKeys.IdCapacetes.Name, 3, 500f),
        new("Mochila Neon", PrefKeys.IdMochilas.Name, 3, 300f),
        new("Calça Camuflada", PrefKeys.Idcalsa.Name, 3, 150f),
        new("Capacete Cromado", PrefKeys.IdCapacetes.Name, 4, 800f),
    ];

    /// <summary>The skin id that must be bought before an item of a list can be saved, or null for a free item.</summary>
    public static int? LockingSkin(string listKey, int itemIndex)
    {
        for (int i = 0; i < ShopSkins.Length; i++)
            if (ShopSkins[i].ListKey == listKey && ShopSkins[i].ItemIndex == itemIndex) return i;
        return null;
    }

    private static Vector4 Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
