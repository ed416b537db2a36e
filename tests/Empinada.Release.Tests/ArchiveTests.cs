/*
 * Checks the contents of the archives and feed that one release.sh run made, without starting the
 * programs in them. ReleaseBuild runs the script once for the test collection, and each theory row
 * unpacks its own archive into a new folder through release.Unpack. Headers are judged by
 * BinaryFormat, so a Linux builder can check Windows and macOS files. The last test leaves the
 * archives packed and compares feed.json and SHA256SUMS with the output folder. An intended change
 * to file names, settings or library versions needs the same change in the lists here.
 */
using System.Text.Json;
using Empinada.Game.Updates;

namespace Empinada.Release.Tests;

/// <summary>What each archive of a release holds, checked for every platform without running it.</summary>
[Collection(ReleaseCollection.Name)]
public class ArchiveTests(ReleaseBuild release)
{
    private const string V = ReleaseBuild.Version;

    /// <summary>
    /// Each row gives the runtime identifier, the executable, the native library beside it and the
    /// answer expected from BinaryFormat.Of. A new platform also needs an entry in the feed test's
    /// dictionary.
    /// </summary>
    public static TheoryData<string, string, string, string> Games => new()
    {
        { "linux-x64", "empinada", "libraylib.so", "elf-x64" },
        { "win-x64", "empinada.exe", "raylib.dll", "pe-x64" },
        { "osx-arm64", "empinada", "libraylib.dylib", "macho-arm64" },
        { "osx-x64", "empinada", "libraylib.dylib", "macho-x64" },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void Each_game_archive_holds_the_executable_for_its_platform_the_native_library_the_content_and_the_papers(
        string rid, string executable, string native, string format)
    {
        // The suffix decides which tool Unpack runs: win-x64 asks for empinada-9.8.7-win-x64.zip,
        // linux-x64 for empinada-9.8.7-linux-x64.tar.gz.
        var dir = release.Unpack($"empinada-{V}-{rid}" + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));

        Assert.Equal(format, BinaryFormat.Of(Path.Combine(dir, executable)));
        var nativeFormat = BinaryFormat.Of(Path.Combine(dir, native));
        // A macOS library may be a universal binary, which carries several processors' code, so
        // macho-universal passes beside a macho-arm64 game. Elsewhere the two formats must be
        // equal.
        Assert.True(nativeFormat == format || (format.StartsWith("macho", StringComparison.Ordinal) && nativeFormat == "macho-universal"),
            $"{native} is {nativeFormat}, the game is {format}");
        // One file: the game's own assemblies are inside the executable, not beside it.
        Assert.Empty(Directory.GetFiles(dir, "Empinada.*.dll"));
        Assert.Empty(Directory.GetFiles(dir, "*.pdb"));
        // The server's settings (and its development sample key) are no part of the game.
        Assert.Empty(Directory.GetFiles(dir, "appsettings*.json"));

        // GetFiles promises no order, so the names are sorted first. The whole list is compared:
        // an extra bike fails as surely as a missing one.
        Assert.Equal(["0-street.json", "1-pedal.json", "2-heavy.json", "3-twinfront.json"],
            Directory.GetFiles(Path.Combine(dir, "Content", "Bikes")).Select(Path.GetFileName).Order());
        foreach (var settings in new[] { "garage.json", "social.json", "store.json", "updates.json" })
            Assert.True(File.Exists(Path.Combine(dir, "Content", "Settings", settings)), $"Content/Settings/{settings} is missing");
        // ReleaseBuild passes this address as --feed-url, so finding it here shows that the script
        // wrote its option into the packed settings.
        Assert.Equal(ReleaseBuild.FeedUrl, UpdateFeedSettings.Read(Path.Combine(dir, "Content", "Settings", "updates.json")).feedUrl);
        Assert.Equal("", StoreSettings.Read(Path.Combine(dir, "Content", "Settings", "store.json")).storeHost);

        var guide = File.ReadAllText(Path.Combine(dir, "LEIA-ME.txt"));
        foreach (var part in new[] { "COMO COMEÇAR", "TECLADO E MOUSE", "CONTROLE (GAMEPAD)", "MESMA REDE (LAN)", "JOGAR ONLINE", "--serve 27015", "--join 127.0.0.1" })
            Assert.Contains(part, guide);
        // The names end in a major version, so "Jitter2 2." accepts any 2.x, but a move to 3.x
        // fails until this list is changed.
        var licences = File.ReadAllText(Path.Combine(dir, "LICENCAS.txt"));
        foreach (var library in new[] { "Raylib-cs 7.", "raylib (the native library", "GLFW", "Jitter2 2.", "LiteNetLib 2.", "NLayer 3.", "NVorbis 0.",
                     "StackExchange.Redis 3.", "Microsoft.IdentityModel.JsonWebTokens", $"microsoft.netcore.app.runtime", "THIRD-PARTY-NOTICES", "Permission is hereby granted" })
            Assert.Contains(library, licences);

        // Mode bits are checked for the tar.gz archives only; the Windows row has no such check.
        if (rid.StartsWith("linux", StringComparison.Ordinal))
        {
            Assert.True(File.GetUnixFileMode(Path.Combine(dir, executable)).HasFlag(UnixFileMode.UserExecute));
            Assert.True(File.GetUnixFileMode(Path.Combine(dir, "instalar.sh")).HasFlag(UnixFileMode.UserExecute));
            // Read as lines, so each entry must match a whole line: "Exec=empinada" would not
            // match a longer path. The install script writes the full path later.
            var desktop = File.ReadAllLines(Path.Combine(dir, "empinada.desktop"));
            Assert.Equal("[Desktop Entry]", desktop[0]);
            foreach (var entry in new[] { "Type=Application", "Name=Empinada", "Exec=empinada", "Icon=empinada", "Terminal=false" })
                Assert.Contains(entry, desktop);
            Assert.Equal((256, 256), BinaryFormat.PngSize(Path.Combine(dir, "empinada.png")));
        }
        else if (rid.StartsWith("osx", StringComparison.Ordinal))
        {
            Assert.True(File.GetUnixFileMode(Path.Combine(dir, executable)).HasFlag(UnixFileMode.UserExecute));
        }
    }

    [Theory]
    [InlineData("linux-x64", "elf-x64")]
    [InlineData("linux-arm64", "elf-arm64")]
    public void Each_services_archive_holds_the_server_its_settings_and_a_systemd_unit(string rid, string format)
    {
        var dir = release.Unpack($"empinada-services-{V}-{rid}.tar.gz");
        Assert.Equal(format, BinaryFormat.Of(Path.Combine(dir, "empinada-services")));
        Assert.True(File.GetUnixFileMode(Path.Combine(dir, "empinada-services")).HasFlag(UnixFileMode.UserExecute));
        // GetProperty throws on a missing name, so the shipped file must contain both Services and
        // SigningKey.
        using (var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "appsettings.json"))))
            Assert.Equal("", settings.RootElement.GetProperty("Services").GetProperty("SigningKey").GetString());
        Assert.False(File.Exists(Path.Combine(dir, "appsettings.Development.json")), "the development sample key ships");

        var unit = File.ReadAllLines(Path.Combine(dir, "empinada-services.service"));
        foreach (var line in new[] { "User=empinada", "Restart=on-failure", "EnvironmentFile=/etc/empinada/services.env",
                     "ExecStart=/opt/empinada-services/empinada-services", "WantedBy=multi-user.target" })
            Assert.Contains(line, unit);
        // .NET configuration reads a double underscore in an environment variable as a section
        // separator, so this line sets the same Services:SigningKey that appsettings.json holds.
        Assert.Contains("Services__SigningKey=", File.ReadAllLines(Path.Combine(dir, "services.env.example")));
        var licences = File.ReadAllText(Path.Combine(dir, "LICENSES.txt"));
        Assert.Contains("StackExchange.Redis 3.", licences);
        Assert.Contains("microsoft.aspnetcore.app.runtime", licences);
        Assert.DoesNotContain("Raylib", licences);

        // The container recipe runs this archive's binary from the folder the archive unpacks to.
        var dockerfile = File.ReadAllText(Path.Combine(release.Root, "deploy", "Dockerfile"));
        // The three checks hang together: a top folder such as empinada-services-9.8.7-linux-x64
        // matches the link's wildcard, and the link gives the path without a version that
        // ENTRYPOINT uses. Renaming the folder would break the image.
        Assert.StartsWith("empinada-services-", Path.GetFileName(dir));
        Assert.Contains("ln -s /opt/empinada-services-*/ /opt/empinada-services", dockerfile);
        Assert.Contains("ENTRYPOINT [\"/opt/empinada-services/empinada-services\"]", dockerfile);
    }

    [Fact]
    public void The_feed_beside_the_archives_reads_back_with_every_platforms_download_and_the_sums_check()
    {
        // Parse answers null for a feed it refuses and gives the reason in why, which becomes the
        // failure message.
        var feed = ReleaseFeed.Parse(File.ReadAllText(release.Archive("feed.json")), out var why);
        Assert.True(feed is not null, why);
        Assert.Equal(V, feed.Version.Text);
        Assert.Equal(ReleaseBuild.DownloadBase + "/", feed.Page);
        // The whole dictionary is compared, so the services archives must not appear among the
        // downloads.
        Assert.Equal(new Dictionary<string, string>
        {
            ["linux-x64"] = $"{ReleaseBuild.DownloadBase}/empinada-{V}-linux-x64.tar.gz",
            ["osx-arm64"] = $"{ReleaseBuild.DownloadBase}/empinada-{V}-osx-arm64.tar.gz",
            ["osx-x64"] = $"{ReleaseBuild.DownloadBase}/empinada-{V}-osx-x64.tar.gz",
            ["win-x64"] = $"{ReleaseBuild.DownloadBase}/empinada-{V}-win-x64.zip",
        }, feed.Downloads);

        // The sums name files relative to the output folder, so sha256sum has to run there. It
        // exits with an error on a mismatch, and Run turns that into a failed test.
        var sums = ReleaseBuild.Run("sha256sum", ["-c", "SHA256SUMS"], release.Output);
        var checkedFiles = sums.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(':')[0]).Order().ToArray();
        // A line such as "feed.json: OK" yields "feed.json". Comparing these names with the folder
        // catches a file that was released without a sum; the sums file cannot list itself.
        Assert.Equal(Directory.GetFiles(release.Output).Select(Path.GetFileName).Where(f => f != "SHA256SUMS").Order(), checkedFiles);
        Assert.All(sums.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.EndsWith(": OK", l));
    }
}
