using System.Diagnostics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Hosting;

/// <summary>
/// Asks the player for a file (a picture from the gallery, a song). The answer, a full path or null when the player
/// cancelled, always arrives on the main thread during a later frame, never inside the call.
/// </summary>
public interface IFilePicker
{
    void Pick(string title, string mimeFilter, Action<string?> done);

    /// <summary>Asks for one or more files; the answer is the paths in the order chosen, or null when cancelled.</summary>
    void PickMultiple(string title, string mimeFilter, Action<string[]?> done);

    /// <summary>Whether the game may read the player's files at all (asked synchronously before picking).</summary>
    FilePickerPermission Permission { get; }
}

public enum FilePickerPermission
{
    Denied,
    Granted,
}

/// <summary>The game's way to the file picker of the running host.</summary>
public static class NativeFilePicker
{
    /// <summary>Asks for a file matching a MIME filter such as "image/*" or "audio/*".</summary>
    public static void PickFile(string title, string mimeFilter, Action<string?> done)
    {
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("no running game");
        runtime.Service<IFilePicker>(r => new ScriptedFilePicker(r)).Pick(title, mimeFilter, done);
    }

    /// <summary>
    /// Asks for several files matching a MIME filter. Returns the permission at once; when it is denied nothing is
    /// asked and <paramref name="done"/> is never called.
    /// </summary>
    public static FilePickerPermission PickFiles(string title, string mimeFilter, Action<string[]?> done)
    {
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("no running game");
        var picker = runtime.Service<IFilePicker>(r => new ScriptedFilePicker(r));
        var permission = picker.Permission;
        if (permission == FilePickerPermission.Granted) picker.PickMultiple(title, mimeFilter, done);
        return permission;
    }

    /// <summary>File name patterns for a MIME filter ("*" for anything).</summary>
    public static string[] Patterns(string mimeFilter) => mimeFilter switch
    {
        "image/*" => ["*.png", "*.jpg", "*.jpeg", "*.bmp"],
        "image/png" => ["*.png"],
        "image/jpeg" => ["*.jpg", "*.jpeg"],
        "audio/*" => ["*.mp3", "*.ogg", "*.wav", "*.flac"],
        _ => ["*"],
    };

    internal static void Answer(GameRuntime runtime, Action<string?> done, string? path)
        => runtime.SyncContext.Post(_ => done(path), null);

    internal static void Answer(GameRuntime runtime, Action<string[]?> done, string[]? paths)
        => runtime.SyncContext.Post(_ => done(paths is { Length: > 0 } ? paths : null), null);
}

/// <summary>Headless picker: answers with the paths scripted in <see cref="Answers"/>, or null (cancelled) when none is left.</summary>
public sealed class ScriptedFilePicker(GameRuntime runtime) : IFilePicker
{
    public Queue<string?> Answers { get; } = new();

    /// <summary>Answers to <see cref="PickMultiple"/>, in order; null or an empty list is a cancelled pick.</summary>
    public Queue<string[]?> MultipleAnswers { get; } = new();

    public List<(string Title, string Filter)> Requests { get; } = new();

    public FilePickerPermission Permission { get; set; } = FilePickerPermission.Granted;

    public void Pick(string title, string mimeFilter, Action<string?> done)
    {
        Requests.Add((title, mimeFilter));
        NativeFilePicker.Answer(runtime, done, Answers.Count > 0 ? Answers.Dequeue() : null);
    }

    public void PickMultiple(string title, string mimeFilter, Action<string[]?> done)
    {
        Requests.Add((title, mimeFilter));
        NativeFilePicker.Answer(runtime, done, MultipleAnswers.Count > 0 ? MultipleAnswers.Dequeue() : null);
    }
}

/// <summary>
/// The desktop's picker: the system's file dialog (zenity, else kdialog) when one is installed; otherwise the game's
/// own <see cref="FileChooser"/>, and the next file dropped onto the window answers too (a new request cancels a
/// waiting one).
/// </summary>
public sealed class DesktopFilePicker : IFilePicker
{
    private readonly GameRuntime runtime;
    private readonly string? dialog;
    private Action<string[]?>? waitingForDrop;
    private long requestFrame;
    private readonly bool chooser;
    private FileChooser? open;

    /// <summary>Where the game's own chooser opens and what its place buttons show; the usual ones when null.</summary>
    public IReadOnlyList<(string Label, string Path)>? Places { get; set; }

    /// <param name="runtime">The runtime whose main thread hears the answer.</param>
    /// <param name="dialogProgram">The dialog program to run; null finds zenity or kdialog on the PATH, "" uses the
    /// game's own chooser (and drops).</param>
    /// <param name="inGameChooser">Without a dialog, show the game's own chooser; false leaves drops only.</param>
    public DesktopFilePicker(GameRuntime runtime, string? dialogProgram = null, bool inGameChooser = true)
    {
        this.runtime = runtime;
        chooser = inGameChooser;
        dialog = dialogProgram ?? FindOnPath("zenity") ?? FindOnPath("kdialog");
        if (dialog == string.Empty) dialog = null;
        runtime.FrameStarting += WatchDrops;
    }

    public FilePickerPermission Permission => FilePickerPermission.Granted;

    public void Pick(string title, string mimeFilter, Action<string?> done)
        => Ask(title, mimeFilter, multiple: false, paths => done(paths?[0]));

    public void PickMultiple(string title, string mimeFilter, Action<string[]?> done) => Ask(title, mimeFilter, multiple: true, done);

    private void Ask(string title, string mimeFilter, bool multiple, Action<string[]?> done)
    {
        if (waitingForDrop is { } old)
        {
            waitingForDrop = null;
            NativeFilePicker.Answer(runtime, old, null);
        }
        CloseChooser();
        if (dialog is null)
        {
            Log.Message(multiple ? $"{title}: arraste os arquivos para a janela do jogo." : $"{title}: arraste o arquivo para a janela do jogo.");
            Action<string[]?> answer = multiple ? done : paths => done(paths is null ? null : [paths[0]]);
            waitingForDrop = answer;
            requestFrame = runtime.Clock.FrameCount;
            if (chooser && runtime.ActiveScene is not null)
            {
                using (runtime.Enter())
                    open = FileChooser.Open(title, mimeFilter, Places ?? FileChooser.DefaultPlaces(), paths =>
                    {
                        if (!ReferenceEquals(waitingForDrop, answer)) return; // answered by a drop or replaced
                        waitingForDrop = null;
                        open = null;
                        NativeFilePicker.Answer(runtime, answer, paths);
                    });
            }
            return;
        }
        var psi = new ProcessStartInfo(dialog) { RedirectStandardOutput = true, UseShellExecute = false };
        var patterns = NativeFilePicker.Patterns(mimeFilter);
        if (Path.GetFileName(dialog).StartsWith("kdialog", StringComparison.Ordinal))
        {
            psi.ArgumentList.Add("--title");
            psi.ArgumentList.Add(title);
            if (multiple)
            {
                psi.ArgumentList.Add("--multiple");
                psi.ArgumentList.Add("--separate-output");
            }
            psi.ArgumentList.Add("--getopenfilename");
            psi.ArgumentList.Add(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
            psi.ArgumentList.Add(string.Join(' ', patterns));
        }
        else
        {
            psi.ArgumentList.Add("--file-selection");
            psi.ArgumentList.Add("--title=" + title);
            psi.ArgumentList.Add("--file-filter=" + string.Join(' ', patterns));
            if (multiple)
            {
                psi.ArgumentList.Add("--multiple");
                psi.ArgumentList.Add("--separator=\n");
            }
        }
        _ = Task.Run(async () =>
        {
            string[]? paths = null;
            try
            {
                using var p = Process.Start(psi)!;
                var output = await p.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
                await p.WaitForExitAsync().ConfigureAwait(false);
                var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                if (p.ExitCode == 0 && lines.Length > 0) paths = multiple ? lines : [lines[0]];
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                runtime.SyncContext.Post(_ => Log.Warning($"O seletor de arquivos não abriu: {e.Message}"), null);
            }
            NativeFilePicker.Answer(runtime, done, paths);
        });
    }

    // At the start of a frame the input still holds the last frame's drops; only drops after the request count.
    private void WatchDrops()
    {
        if (waitingForDrop is null || runtime.Clock.FrameCount - 1 <= requestFrame) return;
        var dropped = runtime.Input.Current.DroppedFiles;
        if (dropped.Count == 0) return;
        var done = waitingForDrop;
        waitingForDrop = null;
        CloseChooser();
        NativeFilePicker.Answer(runtime, done, dropped.ToArray());
    }

    private void CloseChooser()
    {
        var c = open;
        open = null;
        if (c.Exists()) c.Close();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
