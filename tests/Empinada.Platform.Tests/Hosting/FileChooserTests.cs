/*
 * Drives the file chooser through simulated clicks, typed paths and dropped files, and checks what
 * the asking behaviour receives. Open builds a host with a folder of sample files, installs the
 * picker, asks for an image and steps until the chooser is up. The tests then act through Click or
 * the input and read the result from Asker.Answers. Nothing happens between calls unless the host
 * is stepped.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.UI;

namespace Empinada.Platform.Tests.Hosting;

/// <summary>The game's own file chooser, used with the pointer as a player would on a desktop with no dialog.</summary>
public class FileChooserTests
{
    private sealed class Asker : Behaviour
    {
        public readonly List<string?> Answers = new();
        /// <summary>
        /// A cancelled request is recorded as a null entry, so the list can tell "answered nothing"
        /// from "not answered yet".
        /// </summary>
        public void Ask() => NativeFilePicker.PickFile("Selecione uma imagem para a skin", "image/*", Answers.Add);
    }

    /// <summary>
    /// The caller takes over the host and has to dispose it, which the tests do with a using block
    /// around their steps.
    /// </summary>
    private static (TestHost T, Asker Asker, string Folder) Open()
    {
        var t = new TestHost();
        Asker asker = null!;
        t.Scene(_ => asker = new GameObject("Skins").AddComponent<Asker>());
        var folder = Path.Combine(t.Host.DataPath, "Imagens");
        Directory.CreateDirectory(Path.Combine(folder, "Férias"));
        File.WriteAllBytes(Path.Combine(folder, "Férias", "praia.jpg"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(folder, "rosto.png"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(folder, "lista.txt"), "não é imagem");
        File.WriteAllText(Path.Combine(folder, ".oculto.png"), "");
        // The picker has to be installed before Ask, which looks for the service. The tests expect
        // the chooser to start in the first of the places.
        var picker = new DesktopFilePicker(t.Host.Runtime, "") { Places = [("IMAGENS", folder), ("INÍCIO", t.Host.DataPath)] };
        t.Host.Runtime.SetService<IFilePicker>(picker);
        asker.Ask();
        t.Step(2);
        return (t, asker, folder);
    }

    private static void Click(TestHost t, string name)
    {
        // Single makes the click fail if the name is missing or if two buttons carry it, for
        // example after a folder's entries were listed twice.
        var b = Component.FindObjectsByType<Button>().Single(x => x.Name == name);
        t.Host.Input.Click(b.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(3);
    }

    private static FileChooser? Chooser() => Component.FindFirstObjectByType<FileChooser>();

    [Fact]
    public void The_chooser_lists_folders_then_pictures_opens_a_folder_and_answers_the_file_clicked()
    {
        var (t, asker, folder) = Open();
        using (t)
        {
            var chooser = Chooser()!;
            Assert.Equal(folder, chooser.Folder);
            Assert.Equal(["Férias/", "rosto.png"], chooser.Entries); // no text file, no hidden file
            new LayoutCheck(t.Host).AssertClean("file chooser");
            Click(t, FileChooser.EntryPrefix + "Férias/");
            Assert.Equal(["praia.jpg"], chooser.Entries);
            Click(t, FileChooser.UpButtonName);
            Assert.Equal(folder, chooser.Folder);
            Click(t, FileChooser.EntryPrefix + "rosto.png");
            Assert.Equal([Path.Combine(folder, "rosto.png")], asker.Answers);
            Assert.Null(Chooser());
        }
    }

    [Fact]
    public void A_typed_path_opens_a_folder_or_answers_a_file_a_wrong_one_says_so_and_cancel_answers_nothing()
    {
        var (t, asker, folder) = Open();
        using (t)
        {
            var field = Component.FindObjectsByType<InputField>().Single(f => f.Name == FileChooser.PathFieldName);
            // The same field object is used again after a folder is opened, so the chooser has to
            // keep it and not rebuild it with the entries.
            field.Text = Path.Combine(folder, "nada.png");
            // A wrong path must leave the chooser open, since the next steps carry on in it.
            Click(t, FileChooser.OpenButtonName);
            Assert.StartsWith("Não existe: ", Component.FindObjectsByType<Label>().Single(l => l.Name == "Mensagem").Text, StringComparison.Ordinal);
            field.Text = Path.Combine(folder, "Férias");
            Click(t, FileChooser.OpenButtonName);
            Assert.Equal(["praia.jpg"], Chooser()!.Entries);
            field.Text = Path.Combine(folder, "Férias", "praia.jpg");
            Click(t, FileChooser.OpenButtonName);
            Assert.Equal([Path.Combine(folder, "Férias", "praia.jpg")], asker.Answers);

            asker.Ask();
            t.Step(2);
            Click(t, FileChooser.CancelButtonName);
            // The first answer is still in the list, so the cancelled request is the second entry.
            Assert.Equal(2, asker.Answers.Count);
            Assert.Null(asker.Answers[1]);
            Assert.Null(Chooser());
        }
    }

    [Fact]
    public void A_file_dropped_while_the_chooser_is_up_answers_and_closes_it()
    {
        var (t, asker, _) = Open();
        using (t)
        {
            Assert.NotNull(Chooser());
            // No such file is created here: a dropped path is handed on as it came, without a
            // check that it exists.
            t.Host.Input.DropFile("/fotos/camisa.png");
            t.Step(3);
            Assert.Equal(["/fotos/camisa.png"], asker.Answers);
            Assert.Null(Chooser());
        }
    }
}
