using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

/// <summary>
/// The player's own pictures on the rider: six slots (face, body, shirt, trousers, shoes, shorts), each picked from
/// the device's pictures, stretched to 512 × 512, set as its material's base map and saved as a PNG in the data
/// folder; a slot's flag puts the saved picture back at the next start. Pictures never leave the device.
/// Reading, scaling and encoding run off the main thread; the texture is applied on it. Unset materials are this
/// device's shared rider materials.
/// </summary>
public class SkinUploader : Behaviour
{
    public const string PickPrompt = "Selecione uma imagem para a skin";
    public const string PickFilter = "image/*";
    public const int Side = 512;
    public const int LoadMaxSide = 1024;
    /// <summary>Files above this are refused before they are read.</summary>
    public const long MaxFileBytes = 100L * 1024 * 1024;
    public const string BaseMap = "_BaseMap";

    public static readonly string[] FileNames = ["rostoSkin.png", "corpoSkin.png", "camisaSkin.png", "calcaSkin.png", "chineloSkin.png", "shortsSkin.png"];

    public Material? materialRosto, materialCorpo, materialCamisa, materialCalca, materialChinelo, materialShorts;
    public Button? botaoUploadRosto, botaoUploadCorpo, botaoUploadCamisa, botaoUploadCalca, botaoUploadChinelo, botaoUploadShorts;
    public bool texturaRosto, texturaCorpo, texturaCamisa, texturaCalca, texturaChinelo, texturaShorts;
    public string caminhoTexturaRosto = "", caminhoTexturaCorpo = "", caminhoTexturaCamisa = "", caminhoTexturaCalca = "", caminhoTexturaChinelo = "", caminhoTexturaShorts = "";

    /// <summary>Uploads and restores still running off the main thread.</summary>
    [NotCopied] public int Pending;

    /// <summary>Where the player reads what became of a picture (applied, or refused and why); none in the ride.</summary>
    public Label? statusText;

    public static readonly System.Numerics.Vector4 RefusedColor = new(1f, 0.45f, 0.4f, 1f);
    public static readonly System.Numerics.Vector4 DoneColor = new(0.5f, 1f, 0.55f, 1f);

    private void Status(string text, System.Numerics.Vector4 color)
    {
        if (statusText is null) return;
        statusText.Text = text;
        statusText.Color = color;
    }

    private static readonly IntPref[] Flags =
        [PrefKeys.TexturaRosto, PrefKeys.TexturaCorpo, PrefKeys.TexturaCamisa, PrefKeys.TexturaCalca, PrefKeys.TexturaChinelo, PrefKeys.TexturaShorts];

    private Material?[] Materials => [materialRosto, materialCorpo, materialCamisa, materialCalca, materialChinelo, materialShorts];
    private Button?[] Buttons => [botaoUploadRosto, botaoUploadCorpo, botaoUploadCamisa, botaoUploadCalca, botaoUploadChinelo, botaoUploadShorts];
    private bool[] Set => [texturaRosto, texturaCorpo, texturaCamisa, texturaCalca, texturaChinelo, texturaShorts];
    public string[] Paths => [caminhoTexturaRosto, caminhoTexturaCorpo, caminhoTexturaCamisa, caminhoTexturaCalca, caminhoTexturaChinelo, caminhoTexturaShorts];

    protected override void Start()
    {
        var shared = RiderMaterials.Current;
        materialRosto ??= shared.Rosto;
        materialCorpo ??= shared.Corpo;
        materialCamisa ??= shared.Camisa;
        materialCalca ??= shared.Calca;
        materialChinelo ??= shared.Chinelo;
        materialShorts ??= shared.Shorts;
        string folder = Application.PersistentDataPath;
        caminhoTexturaRosto = Path.Combine(folder, FileNames[0]);
        caminhoTexturaCorpo = Path.Combine(folder, FileNames[1]);
        caminhoTexturaCamisa = Path.Combine(folder, FileNames[2]);
        caminhoTexturaCalca = Path.Combine(folder, FileNames[3]);
        caminhoTexturaChinelo = Path.Combine(folder, FileNames[4]);
        caminhoTexturaShorts = Path.Combine(folder, FileNames[5]);
        CarregarEstadoDasTexturas();
        var materials = Materials;
        var paths = Paths;
        var buttons = Buttons;
        for (int i = 0; i < 6; i++)
        {
            int slot = i;
            if (buttons[i] is { } b && materials[i] is { } m) b.Clicked += () => FazerUploadDeSkin(m, paths[slot]);
        }
        var set = Set;
        for (int i = 0; i < 6; i++)
            if (set[i] && materials[i] is { } m) CarregarSkinSalva(m, paths[i]);
    }

    protected override void OnApplicationQuit() => SalvarEstadoDasTexturas();

    public void CarregarEstadoDasTexturas()
    {
        texturaRosto = Flags[0].Get() == 1;
        texturaCorpo = Flags[1].Get() == 1;
        texturaCamisa = Flags[2].Get() == 1;
        texturaCalca = Flags[3].Get() == 1;
        texturaChinelo = Flags[4].Get() == 1;
        texturaShorts = Flags[5].Get() == 1;
    }

    public void SalvarEstadoDasTexturas()
    {
        var set = Set;
        for (int i = 0; i < 6; i++) Flags[i].Set(set[i] ? 1 : 0);
        PlayerPrefsSave();
    }

    private static void PlayerPrefsSave() => Empinada.Platform.Storage.PlayerPrefs.Save();

    public void AlternarTexturaRosto(bool ativar) { texturaRosto = ativar; SalvarEstadoDasTexturas(); }
    public void AlternarTexturaCorpo(bool ativar) { texturaCorpo = ativar; SalvarEstadoDasTexturas(); }
    public void AlternarTexturaCamisa(bool ativar) { texturaCamisa = ativar; SalvarEstadoDasTexturas(); }
    public void AlternarTexturaCalca(bool ativar) { texturaCalca = ativar; SalvarEstadoDasTexturas(); }
    public void AlternarTexturaChinelo(bool ativar) { texturaChinelo = ativar; SalvarEstadoDasTexturas(); }
    public void AlternarTexturaShorts(bool ativar) { texturaShorts = ativar; SalvarEstadoDasTexturas(); }

    /// <summary>Asks for a picture; the answer comes on the main thread in a later frame.</summary>
    public void FazerUploadDeSkin(Material material, string path)
        => NativeFilePicker.PickFile(PickPrompt, PickFilter, picked => OnPicked(material, path, picked));

    private async void OnPicked(Material material, string path, string? picked)
    {
        if (string.IsNullOrEmpty(picked))
        {
            Log.Message("Nenhuma imagem foi selecionada.");
            Status("Nenhuma imagem foi selecionada.", System.Numerics.Vector4.One);
            return;
        }
        Status("Carregando " + Path.GetFileName(picked) + "...", System.Numerics.Vector4.One);
        Pending++;
        UploadResult result;
        try
        {
            result = await Task.Run(() => Guarded(() => PrepareUpload(picked, path), e => new UploadResult(null, e, null)));
        }
        finally
        {
            Pending--;
        }
        if (result.Texture is null)
        {
            Log.Error("Erro ao carregar a textura.");
            if (result.Detail.Length > 0) Log.Message("Imagem recusada (" + picked + "): " + result.Detail);
            // The player reads it too, not only the log.
            Status("Erro ao carregar a textura." + (result.Detail.Length > 0 ? " " + result.Detail : ""), RefusedColor);
            return;
        }
        Apply(material, result.Texture);
        if (result.SaveError is null)
        {
            Log.Message("Skin salva em: " + path);
            Status("Foto aplicada: " + Path.GetFileName(picked), DoneColor);
        }
        else
        {
            Log.Error("Não foi possível salvar a skin em " + path + ": " + result.SaveError + " (a skin anterior continua salva)");
            Status("Foto aplicada, mas não foi salva: " + result.SaveError, RefusedColor);
        }
    }

    /// <summary>Work off the main thread never throws back into the frame: any failure becomes a refused picture.</summary>
    private static T Guarded<T>(Func<T> work, Func<string, T> failed)
    {
        try
        {
            return work();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return failed(e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Sets the picture as the material's base map. The drawn colour is the base map times the material's colour, so
    /// the colour turns white: the picture shows as picked instead of tinted by the outfit's colour.
    /// </summary>
    public static void Apply(Material material, Texture texture)
    {
        material.SetTexture(BaseMap, texture);
        material.Color = Vector4.One;
    }

    private sealed record UploadResult(Texture? Texture, string Detail, string? SaveError);

    /// <summary>Off the main thread: load (at most 1024 a side), stretch to 512 × 512, save as PNG.</summary>
    private static UploadResult PrepareUpload(string picked, string path)
    {
        if (!TryRead(picked, LoadMaxSide, out var loaded, out var error)) return new UploadResult(null, error, null);
        var texture = RedimensionarTextura(loaded!, Side, Side);
        texture.Name = Path.GetFileNameWithoutExtension(path);
        return new UploadResult(texture, "", TrySave(texture, path));
    }

    private static bool TryRead(string file, int maxSide, out Texture? texture, out string error)
    {
        texture = null;
        try
        {
            var info = new FileInfo(file);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                error = $"arquivo grande demais ({info.Length / (1024 * 1024)} MB)";
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
        return Texture.TryLoadFile(file, out texture, out error, maxSide);
    }

    /// <summary>A new width × height RGBA texture with the source stretched onto it (proportions not kept).</summary>
    public static Texture RedimensionarTextura(Texture source, int width, int height) => source.Resized(width, height);

    /// <summary>Writes the texture as PNG to the path (whole or not at all) and logs where.</summary>
    public static void SalvarSkin(Texture texture, string path)
    {
        if (TrySave(texture, path) is { } error) Log.Error("Não foi possível salvar a skin em " + path + ": " + error);
        else Log.Message("Skin salva em: " + path);
    }

    private static string? TrySave(Texture texture, string path)
    {
        try
        {
            texture.SavePng(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Puts a saved picture back on a material (read and decoded off the main thread).</summary>
    public async void CarregarSkinSalva(Material material, string path)
    {
        if (!File.Exists(path))
        {
            Log.Message("Nenhuma skin salva encontrada em: " + path);
            return;
        }
        Pending++;
        (Texture? Texture, string Error) loaded;
        try
        {
            loaded = await Task.Run(() => Guarded(() => TryRead(path, 0, out var t, out var e) ? (t, "") : (null, e), e => (null, e)));
        }
        finally
        {
            Pending--;
        }
        if (loaded.Texture is null)
        {
            Log.Error("Erro ao carregar a skin salva.");
            return;
        }
        loaded.Texture.Name = Path.GetFileNameWithoutExtension(path);
        Apply(material, loaded.Texture);
    }
}
