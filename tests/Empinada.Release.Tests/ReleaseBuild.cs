using System.Diagnostics;

namespace Empinada.Release.Tests;

/// <summary>
/// One run of ./release.sh for the whole test run: the four game archives and the services archives of a made-up
/// version, built from this checkout into a folder of the test's own.
/// </summary>
public sealed class ReleaseBuild : IDisposable
{
    public const string Version = "9.8.7";
    public const string DownloadBase = "https://empinada.example/baixar/9.8.7";
    public const string FeedUrl = "http://127.0.0.1:9/empinada/feed.json";

    public ReleaseBuild()
    {
        Root = FindRoot();
        work = Directory.CreateTempSubdirectory("empinada-release-").FullName;
        Output = Path.Combine(work, "out");
        var info = new ProcessStartInfo(Path.Combine(Root, "release.sh"),
            [Version, "--out", Output, "--download-base", DownloadBase, "--feed-url", FeedUrl])
        {
            WorkingDirectory = Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(15)))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("release.sh took more than 15 minutes");
        }
        Log = stdout.Result + stderr.Result;
        if (p.ExitCode != 0) throw new InvalidOperationException($"release.sh failed ({p.ExitCode}):\n{Log}");
    }

    private readonly string work;
    private int folders;

    /// <summary>The checkout's top folder (where release.sh is).</summary>
    public string Root { get; }

    /// <summary>Where the archives, feed.json and SHA256SUMS are.</summary>
    public string Output { get; }

    public string Log { get; }

    public string Archive(string file)
    {
        var path = Path.Combine(Output, file);
        Assert.True(File.Exists(path), $"{file} was not made; release.sh said:\n{Log}");
        return path;
    }

    /// <summary>A new empty folder, removed with the release's files at the end of the run.</summary>
    public string Scratch(string what)
    {
        var dir = Path.Combine(work, $"{what}-{Interlocked.Increment(ref folders)}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Unpacks an archive into a new folder and returns the archive's top folder in it.</summary>
    public string Unpack(string file)
    {
        var into = Scratch("unpacked");
        var archive = Archive(file);
        var (tool, args) = file.EndsWith(".zip", StringComparison.Ordinal)
            ? ("unzip", new[] { "-q", archive, "-d", into })
            : ("tar", new[] { "-xzf", archive, "-C", into });
        Run(tool, args);
        var top = Path.Combine(into, file.Replace(".tar.gz", "").Replace(".zip", ""));
        Assert.True(Directory.Exists(top), $"{file} has no top folder {Path.GetFileName(top)}");
        return top;
    }

    public static string Run(string tool, IEnumerable<string> args, string? workDir = null)
    {
        var info = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir ?? "" };
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}{output}");
        return output;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "release.sh")) && File.Exists(Path.Combine(dir.FullName, "empinada.slnx"))) return dir.FullName;
        throw new InvalidOperationException("release.sh not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseBuild>
{
    public const string Name = "release";
}
