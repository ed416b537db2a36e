/*
 * Tests how the menu learns of a newer game version, by reading a store page and by asking an
 * in-app update bridge. The page tests start a local web server whose answer depends on the
 * package name, open the menu as version 2.0.0 pointed at that server, and step frames until the
 * expected log line appears. Game time moves only with the steps while the server answers in real
 * time, so the waits have to bridge both clocks. The parsing, comparing and address rules are
 * tested directly on UpdateChecker, and the in-app flow runs against a scripted bridge or none at
 * all.
 */
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Store;
using Empinada.Platform.UI;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Updates;

/// <summary>The menu's update check against a store page served by Kestrel on loopback.</summary>
public sealed class UpdateCheckTests : IDisposable
{
    private const string Marker = "Current Version";

    /// <summary>Store pages by package name ("id"); the store's other shapes by their own names.</summary>
    private readonly LocalWebServer store = LocalWebServer.Start(app =>
    {
        // The package name doubles as the scenario, so a test picks the server's behaviour just by
        // the id it puts in the settings. An id that isn't listed gets a 404.
        app.MapGet(UpdateChecker.StorePagePath, (HttpContext c) => (string?)c.Request.Query["id"] switch
        {
            "newer" => Results.Content($"<div><span>{Marker}: 2.0.1</span></div>", "text/html"),
            "equal" => Results.Content($"<span>{Marker}:  2.0.0\n</span>", "text/html"),
            "nomarker" => Results.Content("<html><body>Versão: 9.9.9</body></html>", "text/html"),
            "broken" => Results.StatusCode(500),
            "loop" => Results.Redirect(UpdateChecker.StorePagePath + "?id=loop&hl=en"),
            "huge" => Results.Stream(async s =>
            {
                // 160 pieces of 64 KiB make 10 MiB, past the 8388608 bytes (8 MiB) at which the
                // checker gives up.
                var piece = new byte[64 * 1024];
                for (int i = 0; i < 160; i++) await s.WriteAsync(piece);
            }, "text/html"),
            _ => Results.NotFound(),
        });
        // The prefix becomes part of the store host in the settings, so the checker still appends
        // its usual page path and ends up here.
        app.MapGet("/slow" + UpdateChecker.StorePagePath, LocalWebServer.NeverAnswer);
    });

    public void Dispose() => store.Dispose();

    /// <summary>
    /// Inactive objects are included because the panels start hidden. Single also fails the test if
    /// a name is missing or used twice.
    /// </summary>
    private static GameObject Panel(string name) =>
        Component.FindObjectsByType<RectTransform>(includeInactive: true).Single(r => r.Name == name).GameObject;

    private static string VersionLabel() => Component.FindObjectsByType<Label>(includeInactive: true)
        .Single(l => l.Name == "Version" && l.Transform.Parent?.GameObject.Name == "SidePanel").Text;

    private static bool Logged(TestHost t, string line) => t.Host.LogEntries.Any(e => e.Text == line);

    /// <summary>The menu of an app at version 2.0.0 whose store page is <paramref name="package"/> on the local store.</summary>
    private TestHost OpenMenuAt(string package, string host = "", float frameTime = 1f / 60f)
    {
        // The version and store overrides are set before the menu loads, because the check starts
        // on its own in the menu's first frames. The server's address ends in a slash, which is
        // trimmed so that a host such as "/slow" joins cleanly.
        var t = new TestHost(GameScenes.BuildList, frameTime: frameTime);
        AppVersion.Override.Value = "2.0.0";
        StoreSettings.Override.Value = new StoreSettings { storeHost = store.BaseAddress.AbsoluteUri.TrimEnd('/') + host, packageName = package };
        t.Host.Load(GameScenes.Menu);
        return t;
    }

    private static void StepUntil(TestHost t, Func<bool> done)
    {
        // The limit is 20 seconds of real time. Running out doesn't fail here; the loop just ends
        // and the caller's next assertion reports what is missing.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until)
        {
            t.Step();
            Thread.Sleep(1); // the page comes in real time
        }
    }

    [Fact]
    public void A_newer_version_on_the_store_page_shows_the_panels_and_the_notice_opens_the_store()
    {
        using var t = OpenMenuAt("newer");
        Assert.False(Panel("UpdateNotice").ActiveSelf);
        StepUntil(t, () => Logged(t, "Há uma nova versão disponível na Google Play Store!"));

        // Single also proves the page was asked for only once.
        Assert.Equal(UpdateChecker.StorePagePath + "?id=newer&hl=en", Assert.Single(store.Seen));
        Assert.True(Panel("UpdateNotice").ActiveInHierarchy);
        Assert.True(Panel("UpdateBadge").ActiveInHierarchy);
        Assert.Equal("Uma nova atualização está disponível! Clique aqui para atualizar.",
            Panel("UpdateButton").Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("Versão Atual: 2.0.0", VersionLabel());
        Click(t, "UpdateButton");
        // The button must open the same address the check read, package and language included.
        Assert.Equal(store.Url(UpdateChecker.StorePagePath + "?id=newer&hl=en"), Assert.Single(t.Host.Urls.Opened));
        Click(t, "UpdateCloseButton");
        Assert.False(Panel("UpdateNotice").ActiveInHierarchy);
    }

    /// <summary>
    /// Each row gives the package, the log level and the beginning of the expected line. Only the
    /// beginning is compared, since the redirect message goes on with a port that changes from run
    /// to run.
    /// </summary>
    public static TheoryData<string, LogLevel, string> Outcomes => new()
    {
        { "equal", LogLevel.Message, "Seu jogo está atualizado!" },
        { "nomarker", LogLevel.Message, "Não foi possível encontrar a versão na página HTML." },
        { "broken", LogLevel.Error, "Erro ao verificar atualização: HTTP 500 Internal Server Error" },
        { "loop", LogLevel.Error, "Erro ao verificar atualização: Redirecionamento em ciclo em http://127.0.0.1:" },
        { "huge", LogLevel.Error, "Erro ao verificar atualização: Resposta grande demais (mais de 8388608 bytes)" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Pages_without_a_newer_version_leave_the_panels_hidden(string package, LogLevel level, string line)
    {
        using var t = OpenMenuAt(package);
        StepUntil(t, () => t.Host.LogEntries.Any(e => e.Text.StartsWith(line, StringComparison.Ordinal)));
        var entry = t.Host.LogEntries.Single(e => e.Text.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(level, entry.Level);
        if (level != LogLevel.Message) t.Expect(level, entry.Text);
        // A few more frames run after the verdict, so a panel that opened late would still be
        // caught.
        t.Step(5);
        Assert.False(Panel("UpdateNotice").ActiveInHierarchy);
        Assert.False(Panel("UpdateBadge").ActiveInHierarchy);
        Assert.DoesNotContain(t.Host.LogEntries, e => e.Text.StartsWith("Há uma nova versão", StringComparison.Ordinal));
    }

    /// <summary>
    /// Frames last 0.1 s of game time, so the time-out is reached in few steps, and the test can
    /// place itself just before and just after it.
    /// </summary>
    [Fact]
    public void A_store_that_never_answers_ends_by_time_out_while_the_menu_keeps_running()
    {
        using var t = OpenMenuAt("x", host: "/slow", frameTime: 0.1f);
        var checker = Component.FindFirstObjectByType<UpdateChecker>()!;
        // The page is asked for in the menu's first frames; the server sees the request in real time (a busy machine
        // may take a while), so the game waits for it a frame at a time rather than running towards the time-out.
        for (int i = 0; i < 100 && store.Seen.Count == 0; i++)
        {
            t.Step();
            SpinWait.SpinUntil(() => store.Seen.Count == 1, 200);
        }
        Assert.Single(store.Seen);
        // The menu keeps stepping while the page hangs: well before the time-out (counted from the menu's first
        // frame, no later than the request went out) nothing has been decided.
        t.Step((int)(checker.timeoutSeconds / 0.1f) - 10 - (int)t.Host.Runtime.Clock.FrameCount);
        Assert.DoesNotContain(t.Host.LogEntries, e => e.Text.StartsWith("Erro ao verificar atualização: Tempo", StringComparison.Ordinal));
        // The click shows the menu still reacts while the request hangs, and the 12 frames after
        // it carry the game past the time-out.
        Click(t, "GarageButton");
        t.Step(12);
        t.Expect(LogLevel.Error, "Erro ao verificar atualização: Tempo esgotado");
        Assert.False(Panel("UpdateNotice").ActiveInHierarchy);
        // The server notices the dropped connection in its own time, so the abort is waited for
        // rather than read at once.
        StepUntil(t, () => store.Aborted == 1);
        Assert.Equal(1, store.Aborted);
    }

    /// <summary>
    /// The first differing character decides, so "10.0" counts as older than "2.0" because 1 sorts
    /// before 2. An empty current version sorts before any other text and so always needs the
    /// update.
    /// </summary>
    [Theory]
    [InlineData("2.0.0", "2.0.1", true)]
    [InlineData("2.0.0", "2.0.0", false)]
    [InlineData("2.0.1", "2.0.0", false)]
    [InlineData("1.10", "1.9", true)] // texts, not numbers: "1.10" sorts before "1.9" ...
    [InlineData("1.9", "1.10", false)] // ... so an app at 1.9 never hears of 1.10
    [InlineData("1.0", "1.0.1", true)]
    [InlineData("2.0", "10.0", false)]
    [InlineData("", "1.0", true)]
    public void Versions_compare_as_texts_in_the_culture_order(string current, string latest, bool needed) =>
        Assert.Equal(needed, UpdateChecker.IsUpdateNeeded(current, latest));

    /// <summary>
    /// The two characters after the marker are dropped whatever they are, then the text up to the
    /// next "&lt;" is trimmed. A missing marker, different letter case or no closing "&lt;" gives
    /// null, while a marker followed directly by a tag gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("<b>Current Version: 2.0.1</b>", "2.0.1")]
    [InlineData("Current Version:\t 2.0.1 \n<", "2.0.1")]
    [InlineData("Current VersionXY3.1<i>Current Version: 9</i>", "3.1")]
    [InlineData("Current Version: <", "")]
    [InlineData("Current Version: 2.0.1", null)]
    [InlineData("Current Version", null)]
    [InlineData("Current Version!", null)]
    [InlineData("current version: 2.0.1<", null)]
    public void The_version_is_read_after_the_marker_up_to_the_next_tag(string page, string? version) =>
        Assert.Equal(version, UpdateChecker.ParseLatestVersion(page));

    /// <summary>
    /// Escaping keeps a package name with &amp; or = from adding query parameters of its own. A
    /// host may carry a path and a trailing slash, while an empty host or one that isn't a web
    /// address gives null instead of an address.
    /// </summary>
    [Fact]
    public void The_store_page_address_carries_the_package_escaped_and_english()
    {
        Assert.Equal("http://127.0.0.1:5000/store/apps/details?id=com.a%20b%26c%3D1&hl=en",
            UpdateChecker.StorePageUrl("http://127.0.0.1:5000", "com.a b&c=1")!.AbsoluteUri);
        Assert.Equal("https://loja.test/espelho/store/apps/details?id=x&hl=en", UpdateChecker.StorePageUrl("https://loja.test/espelho/", "x")!.AbsoluteUri);
        Assert.Null(UpdateChecker.StorePageUrl("", "x"));
        Assert.Null(UpdateChecker.StorePageUrl("ftp://loja", "x"));
    }

    /// <summary>
    /// Each row holds the store's answer, a failure to raise on starting or null, the expected log
    /// line, and whether a flow starts. An update that allows only the immediate flow is reported
    /// as up to date, just like no update.
    /// </summary>
    public static TheoryData<AppUpdateInfo, string?, string, bool> StoreAnswers => new()
    {
        { new AppUpdateInfo(AppUpdateInfo.UpdateAvailable, AppUpdateInfo.Flexible, AppUpdateInfo.Immediate), null, "Atualização disponível. Preparando para iniciar...", true },
        { new AppUpdateInfo(AppUpdateInfo.UpdateAvailable, AppUpdateInfo.Immediate), null, "O aplicativo já está atualizado.", false },
        { new AppUpdateInfo(1, AppUpdateInfo.Flexible), null, "O aplicativo já está atualizado.", false },
        { new AppUpdateInfo(3, AppUpdateInfo.Flexible), null, "O aplicativo já está atualizado.", false },
        { new AppUpdateInfo(AppUpdateInfo.UpdateAvailable, AppUpdateInfo.Flexible), "loja fechada", "Erro ao iniciar atualização: loja fechada", false },
    };

    [Theory]
    [MemberData(nameof(StoreAnswers))]
    public void The_in_app_check_starts_the_flexible_flow_only_when_the_store_offers_and_allows_it(AppUpdateInfo info, string? startFailure, string line, bool started)
    {
        using var t = new TestHost(GameScenes.BuildList);
        AppVersion.Override.Value = "2.0.0";
        var bridge = new ScriptedAppUpdateBridge { Info = info, StartFailure = startFailure };
        // The bridge is put in place before the menu loads, because both checks ask it within the
        // first frames.
        AppUpdates.For(t.Host.Runtime).Bridge = bridge;
        t.Host.Load(GameScenes.Menu);
        t.Step(3);

        // Once from its own start and once from the store page check.
        Assert.Equal(2, bridge.InfoRequests);
        Assert.Equal(2, t.Host.LogEntries.Count(e => e.Text == "Versão atual do aplicativo: 2.0.0"));
        Assert.Equal(2, t.Host.LogEntries.Count(e => e.Text == line));
        if (startFailure is not null) t.Expect(LogLevel.Error, line);
        // A start that fails leaves nothing in StartedFlows, so the failure row expects 0 even
        // though the flow was attempted.
        Assert.Equal(started ? 2 : 0, bridge.StartedFlows.Count);
        Assert.All(bridge.StartedFlows, f => Assert.Equal((info, AppUpdateInfo.Flexible, 123), f));
    }

    [Fact]
    public void Without_a_store_service_the_in_app_check_only_logs()
    {
        using var t = new TestHost(GameScenes.BuildList);
        AppVersion.Override.Value = "2.0.0";
        t.Scene(_ => new GameObject("m").AddComponent<InAppUpdateManager>());
        // Counted before any frame runs, so the comparison covers only what the component logs
        // once it starts, in that order.
        int before = t.Host.LogEntries.Count;
        t.Step(3);
        Assert.Equal(["Versão atual do aplicativo: 2.0.0", "Erro ao verificar atualização: " + UnavailableAppUpdateBridge.Reason],
            t.Host.LogEntries.Skip(before).Select(e => e.Text));
    }
}
