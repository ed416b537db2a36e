using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Platform.Hosting;

/// <summary>
/// The game's own file chooser, for a desktop with no system dialog: a panel over everything with buttons for the
/// usual places (the pictures folder, home), the folder's subfolders and matching files as a list to click, and a
/// path field for a folder or file typed in. A file clicked, or a file path confirmed, answers; CANCELAR or a new
/// scene answers null (so does Escape). Files dropped onto the window still answer while it is up (the picker closes it).
/// </summary>
public sealed class FileChooser : Behaviour
{
    public const string CanvasName = "Seletor de arquivos";
    public const string PathFieldName = "CaminhoArquivo";
    public const string OpenButtonName = "AbrirCaminho";
    public const string CancelButtonName = "CancelarArquivo";
    public const string UpButtonName = "PastaAcima";
    public const string EntryPrefix = "Item ";
    public const string PlacePrefix = "Lugar ";
    public const int MaxEntries = 400;

    private string[] patterns = ["*"];
    private Action<string[]?>? done;
    private ScrollRect? list;
    private InputField? pathField;
    private Label? message;

    /// <summary>The folder shown.</summary>
    public string Folder { get; private set; } = "";

    /// <summary>The rows shown: folders first (their names end in "/"), then matching files.</summary>
    public List<string> Entries { get; } = new();

    /// <summary>The usual places: the pictures folder (when there is one) and home.</summary>
    public static List<(string Label, string Path)> DefaultPlaces()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var places = new List<(string, string)>();
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        foreach (var p in new[] { pictures, Path.Combine(home, "Imagens"), Path.Combine(home, "Pictures") })
            if (p.Length > 0 && Directory.Exists(p)) { places.Add(("IMAGENS", p)); break; }
        var music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        if (music.Length > 0 && Directory.Exists(music)) places.Add(("MÚSICAS", music));
        if (home.Length > 0) places.Add(("INÍCIO", home));
        return places;
    }

    /// <summary>Shows a chooser over the current scene; <paramref name="done"/> hears the chosen paths or null, once.</summary>
    public static FileChooser Open(string title, string mimeFilter, IReadOnlyList<(string Label, string Path)> places, Action<string[]?> done)
    {
        var canvas = UiFactory.CreateCanvas(CanvasName, sortOrder: 100);
        var chooser = canvas.GameObject.AddComponent<FileChooser>();
        chooser.patterns = NativeFilePicker.Patterns(mimeFilter);
        chooser.done = done;
        chooser.Build(canvas.Transform, title, places);
        chooser.Show(places.Count > 0 ? places[0].Path : Directory.GetCurrentDirectory());
        return chooser;
    }

    private void Build(Transform canvas, string title, IReadOnlyList<(string Label, string Path)> places)
    {
        var shade = UiFactory.CreatePanel(canvas, new Vector4(0f, 0f, 0f, 0.55f), "Fundo");
        var panel = UiFactory.CreateImage(shade.Transform, new Vector4(0.07f, 0.08f, 0.11f, 0.97f), "Janela");
        panel.RectTransform.Anchor(RectTransform.Middle, Vector2.Zero, new Vector2(820, 600));
        var t = panel.Transform;
        var heading = UiFactory.CreateLabel(t, title, 26f, TextAlign.MiddleLeft, new Vector4(1f, 0.85f, 0.3f, 1f), "Titulo");
        heading.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(24, 14), new Vector2(770, 40));
        heading.WordWrap = false;
        for (int i = 0; i < places.Count && i < 4; i++)
        {
            var (label, path) = places[i];
            var b = Button(t, label, new Vector2(24 + 150 * i, 62), new Vector2(140, 44), PlacePrefix + label);
            b.Clicked += () => Show(path);
        }
        var up = Button(t, "ACIMA", new Vector2(656, 62), new Vector2(140, 44), UpButtonName);
        up.Clicked += () => { if (Directory.GetParent(Folder) is { } parent) Show(parent.FullName); };

        list = UiFactory.CreateScrollView(t, new Vector2(772, 330), "Lista");
        list.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(24, 118), new Vector2(772, 330));

        message = UiFactory.CreateLabel(t, "", 18f, TextAlign.MiddleLeft, new Vector4(1f, 0.6f, 0.5f, 1f), "Mensagem");
        message.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(24, 454), new Vector2(772, 28));
        message.WordWrap = false;

        pathField = UiFactory.CreateInputField(t, new Vector2(560, 46), "Caminho de uma pasta ou arquivo", PathFieldName);
        pathField.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(24, 488), new Vector2(560, 46));
        pathField.SelectAllOnFocus = true; // typing replaces the folder shown
        pathField.Submit += _ => OpenTyped();
        var open = Button(t, "ABRIR", new Vector2(596, 488), new Vector2(200, 46), OpenButtonName);
        open.Clicked += OpenTyped;
        var cancel = Button(t, "CANCELAR", new Vector2(596, 542), new Vector2(200, 44), CancelButtonName);
        cancel.Clicked += () => Answer(null);
        var hint = UiFactory.CreateLabel(t, "Ou arraste o arquivo para a janela.", 17f, TextAlign.MiddleLeft, new Vector4(1, 1, 1, 0.7f), "Dica");
        hint.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(24, 548), new Vector2(560, 32));
    }

    private static Button Button(Transform parent, string text, Vector2 at, Vector2 size, string name)
    {
        var b = UiFactory.CreateButton(parent, text, size, name);
        b.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, at, size);
        b.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = MathF.Min(22f, size.Y * 0.45f);
        return b;
    }

    /// <summary>Lists a folder; one that cannot be read says so and the list stays as it was.</summary>
    public void Show(string folder)
    {
        List<string> dirs, files;
        try
        {
            var info = new DirectoryInfo(folder);
            dirs = info.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).Select(d => d.Name).Order(StringComparer.CurrentCultureIgnoreCase).ToList();
            files = patterns.SelectMany(p => info.EnumerateFiles(p)).Where(f => !f.Name.StartsWith('.')).Select(f => f.Name)
                .Distinct().Order(StringComparer.CurrentCultureIgnoreCase).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            Say("Não foi possível abrir a pasta: " + e.Message);
            return;
        }
        Folder = Path.GetFullPath(folder);
        Entries.Clear();
        Entries.AddRange(dirs.Select(d => d + "/"));
        Entries.AddRange(files);
        pathField?.SetTextWithoutNotify(Folder);
        Say(Entries.Count == 0 ? "Nenhuma imagem nesta pasta." : Entries.Count > MaxEntries ? $"Mostrando {MaxEntries} de {Entries.Count} itens." : "");
        Fill();
    }

    private void Fill()
    {
        if (list?.Content is not { } content) return;
        foreach (var child in content.Transform.Children.ToList()) Destroy(child.GameObject);
        for (int i = 0; i < Entries.Count && i < MaxEntries; i++)
        {
            string entry = Entries[i];
            bool isFolder = entry.EndsWith('/');
            var row = UiFactory.CreateButton(content.Transform, (isFolder ? "[pasta]  " : "") + entry, new Vector2(760, 40), EntryPrefix + entry);
            var label = row.GetComponentInChildren<Label>(includeInactive: true)!;
            label.Alignment = TextAlign.MiddleLeft;
            label.FontSize = 20f;
            label.WordWrap = false;
            row.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 40);
            row.Clicked += () => Choose(entry);
        }
        list.VerticalNormalizedPosition = 1f;
    }

    private void Choose(string entry)
    {
        var full = Path.Combine(Folder, entry.TrimEnd('/'));
        if (entry.EndsWith('/')) Show(full);
        else Answer([full]);
    }

    /// <summary>The path field: a folder opens, a file answers, anything else says why not.</summary>
    public void OpenTyped()
    {
        var typed = pathField?.Text.Trim() ?? "";
        if (typed.StartsWith('~')) typed = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + typed[1..];
        if (typed.Length == 0) return;
        if (Directory.Exists(typed)) Show(typed);
        else if (File.Exists(typed)) Answer([Path.GetFullPath(typed)]);
        else Say("Não existe: " + typed);
    }

    private void Say(string text)
    {
        if (message is not null) message.Text = text;
    }

    /// <summary>Answers once and closes.</summary>
    public void Answer(string[]? paths)
    {
        var d = done;
        done = null;
        if (GameObject.Exists()) Destroy(GameObject);
        d?.Invoke(paths);
    }

    /// <summary>Closes without answering (the picker answered another way, a dropped file).</summary>
    public void Close()
    {
        done = null;
        if (GameObject.Exists()) Destroy(GameObject);
    }

    protected override void Update()
    {
        if (Input.Input.GetKeyDown(Input.Key.Escape)) Answer(null); // Escape cancels, as CANCELAR does
    }

    protected override void OnDestroy()
    {
        // A scene change takes the chooser with it: that is a cancel.
        var d = done;
        done = null;
        d?.Invoke(null);
    }
}
