/*
 * Drives the game's menu through its update check, with canned feeds as input and the log, the
 * notice panel, the badge and the opened addresses as output. OpenMenu pins the running version
 * and settings, puts in a resolver that knows one name, and loads the menu; a test then steps
 * frames with StepUntil until the expected log line or panel appears. The local server records the
 * paths it is asked for and lookedUp records the names, so tests can also prove that nothing was
 * sent. The last two theories need no menu: they check the parsing and ordering of versions
 * directly.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Empinada.Game.Scenes;
using Empinada.Game.Updates;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using Empinada.Platform.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Updates;

/// <summary>
/// The menu's check of our release feed against feeds served by Kestrel on loopback. The menu's runtime reaches the
/// feed by a host name that its own resolver maps to loopback, so every test also sees which names were looked up.
/// </summary>
public sealed class UpdateFeedTests : IDisposable
{
    private const string FeedHost = "atualizacoes.empinada.test";
    private const string Page = "https://empinada.example/versoes/2.1.0/";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the server, its list of seen
    /// paths and lookedUp start empty every time. Tests can therefore compare them with exact
    /// contents.
    /// </summary>
    private readonly LocalWebServer server = LocalWebServer.Start(app =>
    {
        app.MapGet("/newer.json", () => Results.Content(
            $$"""{ "version": "2.1.0", "notes": "Motos novas e correções.", "page": "{{Page}}", "downloads": { "linux-x64": "https://empinada.example/empinada-2.1.0-linux-x64.tar.gz" } }""",
            "application/json"));
        // The download's key is filled in from ReleaseFeed.ThisPlatform, so the entry matches
        // whichever system runs the test. With no "page" in the feed, that download is the only
        // address the notice can open.
        app.MapGet("/newer-no-page.json", () => Results.Content(
            $$"""{ "version": "2.0.10", "downloads": { "{{ReleaseFeed.ThisPlatform}}": "https://empinada.example/download" } }""", "application/json"));
        // Two parts against the game's three: the missing one counts as zero, so 2.0 equals 2.0.0
        // and is no update.
        app.MapGet("/equal.json", () => Results.Content("""{ "version": "2.0", "page": "https://empinada.example/" }""", "application/json"));
        app.MapGet("/older.json", () => Results.Content("""{ "version": "1.9.9", "page": "https://empinada.example/" }""", "application/json"));
        // A pre-release ranks below the release with the same numbers, so 2.0.0-beta.3 is older
        // than 2.0.0.
        app.MapGet("/prerelease.json", () => Results.Content("""{ "version": "2.0.0-beta.3" }""", "application/json"));
        app.MapGet("/notjson.json", () => Results.Content("<html>manutenção</html>", "text/html"));
        app.MapGet("/noversion.json", () => Results.Content("""{ "page": "https://empinada.example/" }""", "application/json"));
        app.MapGet("/badversion.json", () => Results.Content("""{ "version": "dois ponto um" }""", "application/json"));
        app.MapGet("/badpage.json", () => Results.Content("""{ "version": "3.0.0", "page": "javascript:alert(1)" }""", "application/json"));
        app.MapGet("/missing.json", () => Results.NotFound());
        // Writes 64 pieces of 16384 bytes, about 1 MiB, and never closes the JSON. The 65536 byte
        // limit is passed within the fourth piece, so the expected outcome is the size message,
        // not a parse error, although the version at the start is newer.
        app.MapGet("/huge.json", () => Results.Stream(async s =>
        {
            await s.WriteAsync(Encoding.UTF8.GetBytes("""{ "version": "9.0.0", "notes": " """));
            var piece = Encoding.UTF8.GetBytes(new string('a', 16 * 1024));
            for (int i = 0; i < 64; i++) await s.WriteAsync(piece);
        }, "application/json"));
        app.MapGet("/silent.json", LocalWebServer.NeverAnswer);
    });

    /// <summary>
    /// A concurrent queue, because the resolver may be called from another thread than the one that
    /// steps the menu.
    /// </summary>
    private readonly ConcurrentQueue<string> lookedUp = new();

    /// <summary>
    /// Runs after the test method, whose own "using" has already disposed of the menu's host, so
    /// the server outlives its client.
    /// </summary>
    public void Dispose() => server.Dispose();

    /// <summary>The menu of a game at version 2.0.0 whose feed is <paramref name="feedUrl"/>; names resolve only through the test.</summary>
    private TestHost OpenMenu(UpdateFeedSettings feed, StoreSettings? store = null, float frameTime = 1f / 60f, List<string>? sent = null)
    {
        var t = new TestHost(GameScenes.BuildList, frameTime: frameTime);
        // The version, settings, resolver and Sending hook are all in place before the scene
        // loads, since the menu may start its check as soon as it runs.
        AppVersion.Override.Value = "2.0.0";
        UpdateFeedSettings.Override.Value = feed;
        StoreSettings.Override.Value = store ?? new StoreSettings { storeHost = "" };
        var web = WebRequests.For(t.Host.Runtime);
        web.LoopbackOnly = false; // names are looked up through the resolver below, never the machine's DNS
        web.Resolver = HostResolver.From((name, _) =>
        {
            lookedUp.Enqueue(name);
            // Any other name throws instead of falling back to real DNS, so a stray lookup can't
            // leave the machine; it is queued first and so still shows in lookedUp.
            return name == FeedHost ? Task.FromResult(new[] { IPAddress.Loopback }) : throw new InvalidOperationException("no lookup expected for " + name);
        });
        if (sent is not null) web.Sending += r => sent.Add(r.Url);
        t.Host.Load(GameScenes.Menu);
        return t;
    }

    private string FeedAt(string path) => $"http://{FeedHost}:{server.BaseAddress.Port}{path}";

    /// <summary>
    /// Inactive objects are included because the notice and badge start hidden. Single throws if
    /// the name is missing or used twice.
    /// </summary>
    private static GameObject Panel(string name) =>
        Component.FindObjectsByType<RectTransform>(includeInactive: true).Single(r => r.Name == name).GameObject;

    /// <summary>
    /// Gives up silently when the real-time limit passes, so callers must assert the condition, or
    /// something that depends on it, afterwards. Game time advances by one frame time per step,
    /// whatever the clock says.
    /// </summary>
    private static void StepUntil(TestHost t, Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            t.Step();
            Thread.Sleep(1); // the feed comes in real time
        }
    }

    private static bool Logged(TestHost t, string start) => t.Host.LogEntries.Any(e => e.Text.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void A_newer_release_shows_the_notice_and_badge_and_the_notice_opens_its_page()
    {
        using var t = OpenMenu(new UpdateFeedSettings { feedUrl = FeedAt("/newer.json") });
        // ActiveSelf reads the panel's own flag; the later ActiveInHierarchy checks also need its
        // parents to be active.
        Assert.False(Panel("UpdateNotice").ActiveSelf);
        StepUntil(t, () => Logged(t, "Nova versão"));

        Assert.Equal("Nova versão 2.1.0 disponível (esta é 2.0.0). Novidades: Motos novas e correções.", t.Host.Messages.Single(m => m.StartsWith("Nova versão", StringComparison.Ordinal)));
        Assert.Equal(["/newer.json"], server.Seen);
        Assert.Equal([FeedHost], lookedUp);
        Assert.True(Panel("UpdateNotice").ActiveInHierarchy);
        Assert.True(Panel("UpdateBadge").ActiveInHierarchy);
        Assert.Equal("NOVA VERSÃO 2.1.0 DISPONÍVEL", Panel("UpdateBadge").GetComponent<Label>()!.Text);
        Assert.Equal(UpdateChecker.UpdateMessage, Panel("UpdateButton").Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text);
        // This feed offers both a page and a linux-x64 download; the click must open the page, and
        // only once.
        Click(t, "UpdateButton");
        Assert.Equal(Page, Assert.Single(t.Host.Urls.Opened));
    }

    [Fact]
    public void A_newer_release_without_a_page_opens_this_platforms_download()
    {
        using var t = OpenMenu(new UpdateFeedSettings { feedUrl = FeedAt("/newer-no-page.json") });
        StepUntil(t, () => Panel("UpdateNotice").ActiveInHierarchy);
        Assert.True(Panel("UpdateNotice").ActiveInHierarchy, "2.0.10 is newer than 2.0.0: versions compare as numbers");
        Click(t, "UpdateButton");
        Assert.Equal("https://empinada.example/download", Assert.Single(t.Host.Urls.Opened));
    }

    /// <summary>
    /// Each row holds a path, the log level and how the line starts. Only the start is compared,
    /// because a line such as the "não é JSON: " one goes on with details of the parse error.
    /// </summary>
    public static TheoryData<string, LogLevel, string> Outcomes => new()
    {
        { "/equal.json", LogLevel.Message, "Seu jogo está atualizado!" },
        { "/older.json", LogLevel.Message, "Seu jogo está atualizado!" },
        { "/prerelease.json", LogLevel.Message, "Seu jogo está atualizado!" },
        { "/notjson.json", LogLevel.Warning, "Feed de atualizações inválido: não é JSON: " },
        { "/noversion.json", LogLevel.Warning, "Feed de atualizações inválido: falta \"version\"" },
        { "/badversion.json", LogLevel.Warning, "Feed de atualizações inválido: versão inválida: dois ponto um" },
        { "/badpage.json", LogLevel.Warning, "Feed de atualizações inválido: \"page\" deve ser um endereço http(s)" },
        { "/missing.json", LogLevel.Warning, "Não foi possível verificar atualizações: HTTP 404 Not Found" },
        { "/huge.json", LogLevel.Warning, "Não foi possível verificar atualizações: Resposta grande demais (mais de 65536 bytes)" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Feeds_without_a_newer_release_leave_the_menu_as_it_was(string path, LogLevel level, string line)
    {
        using var t = OpenMenu(new UpdateFeedSettings { feedUrl = FeedAt(path) });
        StepUntil(t, () => Logged(t, line));
        var entry = Assert.Single(t.Host.LogEntries, e => e.Text.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(level, entry.Level);
        // The row may hold only the beginning of the line, so the warning is declared with its
        // full logged text.
        if (level != LogLevel.Message) t.Expect(level, entry.Text);
        // A few more frames after the log line, so a notice that appeared late would still be
        // caught.
        t.Step(5);
        Assert.False(Panel("UpdateNotice").ActiveInHierarchy);
        Assert.False(Panel("UpdateBadge").ActiveInHierarchy);
        Assert.DoesNotContain(t.Host.LogEntries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_feed_that_never_answers_times_out_while_the_menu_keeps_running()
    {
        using var t = OpenMenu(new UpdateFeedSettings { feedUrl = FeedAt("/silent.json"), timeoutSeconds = 3 }, frameTime: 0.1f);
        // The request must have reached the server before the hang is measured. At 0.1 s a frame,
        // the 20 steps that follow make 2 s, short of the 3 s timeout.
        StepUntil(t, () => server.Seen.Count == 1);
        t.Step(20); // 2 s of menu while the feed hangs: nothing decided, the menu answers
        Assert.False(Logged(t, "Não foi possível verificar atualizações"));
        Click(t, "GarageButton");
        StepUntil(t, () => Logged(t, "Não foi possível verificar atualizações"), seconds: 10);
        t.Expect(LogLevel.Warning, "Não foi possível verificar atualizações: Tempo esgotado");
        // The server may notice the dropped connection a little after the menu logs its timeout,
        // hence another wait; the assert then fails if the abort never came.
        StepUntil(t, () => server.Aborted == 1);
        Assert.Equal(1, server.Aborted);
    }

    [Fact]
    public void With_the_shipped_settings_the_menu_sends_no_request_and_looks_up_no_name()
    {
        // The files a release carries, read as a windowed game reads them (a run without a window would skip them anyway).
        Assert.True(File.Exists(UpdateFeedSettings.DefaultPath) && File.Exists(StoreSettings.DefaultPath), "the settings files are not beside the game");
        // Reads the real files beside the game rather than building settings here, so a feed or
        // store address put into them by mistake fails this test.
        var feed = UpdateFeedSettings.Read(UpdateFeedSettings.DefaultPath);
        var store = StoreSettings.Read(StoreSettings.DefaultPath);
        Assert.Equal("", feed.feedUrl);
        Assert.Equal("", store.storeHost);
        var sent = new List<string>();
        using var t = OpenMenu(feed, store, sent: sent);
        t.Step(120);
        // Three places are checked after 120 frames (2 s of menu): requests about to be sent,
        // names looked up and paths served. An attempt that failed before connecting would still
        // show in one of the first two.
        Assert.Empty(sent);
        Assert.Empty(lookedUp);
        Assert.Empty(server.Seen);
        Assert.Empty(t.Host.Problems);
        Assert.False(Panel("UpdateNotice").ActiveInHierarchy);
    }

    /// <summary>
    /// The third value is the sign expected from comparing a with b. 1.9 against 1.10 gives -1
    /// because 9 &lt; 10 as numbers, though text order would say the opposite; beta.2 against
    /// beta.10 does the same within the pre-release part. A leading "v" and anything after "+" do
    /// not count.
    /// </summary>
    [Theory]
    [InlineData("2.0.0", "2.0.1", -1)]
    [InlineData("2.0.0", "2.0", 0)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("1.10.0", "1.9.9", 1)]
    [InlineData("v2.1.0", "2.1.0", 0)]
    [InlineData("2.1.0-beta.2", "2.1.0", -1)]
    [InlineData("2.1.0-beta.2", "2.1.0-beta.10", -1)]
    [InlineData("2.1.0-alpha", "2.1.0-beta", -1)]
    [InlineData("2.1.0-rc.1", "2.0.9", 1)]
    [InlineData("1.0.0+abc", "1.0.0", 0)]
    public void Versions_compare_part_by_part_as_numbers(string a, string b, int order)
    {
        Assert.True(ReleaseVersion.TryParse(a, out var va));
        Assert.True(ReleaseVersion.TryParse(b, out var vb));
        // CompareTo promises only a sign, not exactly -1 or 1, so it is reduced with Math.Sign.
        // The swapped comparison below must give the opposite, or sorting would be inconsistent.
        Assert.Equal(order, Math.Sign(va!.CompareTo(vb)));
        Assert.Equal(-order, Math.Sign(vb!.CompareTo(va)));
    }

    /// <summary>
    /// Among the refused: a lone number, more than four parts, an empty or negative part, a dash
    /// with nothing after it, and a number too big for 32 bits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1..2")]
    [InlineData("1.-2")]
    [InlineData("1.2 beta")]
    [InlineData("1.2-")]
    [InlineData("99999999999.0")]
    public void Texts_that_are_not_versions_are_refused(string text) => Assert.False(ReleaseVersion.TryParse(text, out _));
}
