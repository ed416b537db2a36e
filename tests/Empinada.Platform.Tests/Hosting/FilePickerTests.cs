/*
 * Checks how a file request travels from a behaviour through NativeFilePicker to the IFilePicker
 * service set on the runtime, and how the answer returns. Asker sends the requests and records
 * each answer with the thread it came on; a null answer means cancelled. Three sources are
 * covered: a scripted queue, an external dialog program, and a file dropped on the window. The
 * picker must be set as a service before Ask is called, and answers are delivered only while
 * frames are stepped.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;

namespace Empinada.Platform.Tests.Hosting;

public class FilePickerTests
{
    private sealed class Asker : Behaviour
    {
        public readonly List<string?> Answers = new();
        public readonly List<bool> OnMainThread = new();
        public int MainThread;
        public void Ask() => NativeFilePicker.PickFile("Selecione uma imagem para a skin", "image/*", path =>
        {
            Answers.Add(path);
            OnMainThread.Add(Environment.CurrentManagedThreadId == MainThread);
        });
    }

    [Fact]
    public void Headless_answers_arrive_in_a_later_frame_and_run_out_as_cancelled()
    {
        using var t = new TestHost();
        Asker asker = null!;
        t.Scene(_ => asker = new GameObject("Skins").AddComponent<Asker>());
        var picker = new ScriptedFilePicker(t.Host.Runtime);
        picker.Answers.Enqueue("/fotos/rosto.png");
        t.Host.Runtime.SetService<IFilePicker>(picker);
        // The callback compares its own thread with this value, so it has to be recorded before an
        // answer can arrive.
        asker.MainThread = Environment.CurrentManagedThreadId;
        asker.Ask();
        asker.Ask();
        Assert.Empty(asker.Answers);
        t.Step();
        // Two requests meet a queue of one answer: the first takes the path and the second gets
        // null, as if the player had cancelled.
        Assert.Equal(["/fotos/rosto.png", null], asker.Answers);
        Assert.Equal(("Selecione uma imagem para a skin", "image/*"), picker.Requests[0]);
    }

    // The dialog is a real process: step frames on the real clock until its answer arrives (at most 10 s).
    private static bool StepUntilAnswered(TestHost t, Func<bool> answered)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            t.Step();
            // The answer is checked after each step because only a step can deliver it. The short
            // sleep leaves the other process time to run, and a timeout returns false so that the
            // test fails and does not hang.
            if (answered()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [Fact]
    public void Desktop_picker_runs_the_dialog_program_and_reads_its_choice_or_its_cancel()
    {
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestHost();
        Asker asker = null!;
        t.Scene(_ => asker = new GameObject("Skins").AddComponent<Asker>());
        asker.MainThread = Environment.CurrentManagedThreadId;
        var dir = t.Host.DataPath;
        var choose = Path.Combine(dir, "zenity");
        // The script saves its second argument in a file named args beside itself, so the title it
        // was given can be checked, then prints the chosen path. The printed line ends in a
        // newline, which must not appear in the answer.
        File.WriteAllText(choose, "#!/bin/sh\necho \"$2\" > \"$(dirname \"$0\")/args\"\necho /home/zé/foto.jpg\n");
        var cancel = Path.Combine(dir, "cancel");
        // A failing exit code with nothing printed stands for the player closing the dialog.
        File.WriteAllText(cancel, "#!/bin/sh\nexit 1\n");
        // A newly written file is not executable, so the mode must be set before the picker can
        // start it.
        File.SetUnixFileMode(choose, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(cancel, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        t.Host.Runtime.SetService<IFilePicker>(new DesktopFilePicker(t.Host.Runtime, choose));
        asker.Ask();
        Assert.True(StepUntilAnswered(t, () => asker.Answers.Count == 1));
        Assert.Equal("/home/zé/foto.jpg", asker.Answers[0]);
        Assert.Equal("--title=Selecione uma imagem para a skin", File.ReadAllText(Path.Combine(dir, "args")).Trim());

        t.Host.Runtime.SetService<IFilePicker>(new DesktopFilePicker(t.Host.Runtime, cancel));
        asker.Ask();
        Assert.True(StepUntilAnswered(t, () => asker.Answers.Count == 2));
        Assert.Null(asker.Answers[1]);
        Assert.Equal([true, true], asker.OnMainThread);
    }

    [Fact]
    public void Without_a_dialog_the_next_dropped_file_answers_and_a_new_request_cancels_the_old()
    {
        using var t = new TestHost();
        Asker asker = null!;
        t.Scene(_ => asker = new GameObject("Musicas").AddComponent<Asker>());
        asker.MainThread = Environment.CurrentManagedThreadId;
        t.Host.Runtime.SetService<IFilePicker>(new DesktopFilePicker(t.Host.Runtime, ""));
        asker.Ask();
        t.Step(3);
        Assert.Empty(asker.Answers);
        asker.Ask(); // replaces the first request, which is cancelled
        t.Host.Input.DropFile("/musicas/forro.mp3");
        t.Step(3);
        // The null belongs to the first request, cancelled by the second, and comes before the
        // dropped file. One drop answers one request.
        Assert.Equal([null, "/musicas/forro.mp3"], asker.Answers);
        Assert.Contains("Selecione uma imagem para a skin: arraste o arquivo para a janela do jogo.", t.Host.Messages);
    }
}
