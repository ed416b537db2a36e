namespace OrvoScripts;

/// <summary>
/// The bikes of the game, read from the data files in Content/Bikes in file-name order (the file name starts with
/// the bike's index). Read once per process; a bad file stops the read with an error naming the file and field.
/// </summary>
public static class BikeCatalog
{
    private static IReadOnlyList<BikeData>? bikes;

    public static IReadOnlyList<BikeData> All => bikes ??= LoadFolder(BikeDataLoader.ContentFolder);

    public static int Count => All.Count;

    public static BikeData Get(int index)
    {
        var all = All;
        if (index < 0 || index >= all.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {all.Count} bikes");
        return all[index];
    }

    public static IReadOnlyList<BikeData> LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"bike data folder not found: {folder}");
        var files = Directory.GetFiles(folder, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToArray();
        if (files.Length == 0) throw new FileNotFoundException($"no bike data files in {folder}");
        return files.Select(BikeDataLoader.LoadFile).ToArray();
    }
}
