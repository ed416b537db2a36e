/*
 * Drives the panel through its whole load, the links file first and then one icon per slot, with a
 * real local server that answers well, wrongly or not at all. Build makes the scene and points the
 * panel at server paths, StepUntilSettled runs frames until loading ends, and the tests then read
 * slots, warning panel, log and the server's list of requests. Frames advance game time while the
 * server answers in real time, so the loops sleep between frames. Each test gets its own server
 * and must dispose the host held in Panel.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Empinada.Game.Tests.Social;

/// <summary>The recommended-games panel against a Kestrel server on a loopback port.</summary>
public sealed class RecommendedGamesTests : IDisposable
{
    /// <summary>The links file of the example: a comment, one store link, and plain words.</summary>
    private const string ExampleLinks = "# jogos do criador\nhttps://loja.example/jogos/grau-de-bike\nisto nao e um link\n";

    private readonly LocalWebServer server = LocalWebServer.Start(app =>
    {
        app.MapGet("/links/example.txt", () => Results.Text(ExampleLinks));
        // Windows line ends, blank lines, a line of spaces and a comment surround three links, and
        // only the links may come through.
        app.MapGet("/links/three.txt", () => Results.Text("https://loja.example/a\r\n\r\n\r\nhttps://loja.example/b\r\n// fim\r\n   \r\nhttps://loja.example/c\r\n"));
        app.MapGet("/links/never.txt", LocalWebServer.NeverAnswer);
        // 37 and 251 share no factor, so the bytes run through all values from 0 to 250 in a fixed
        // order: the same unreadable file on each run, served with a successful status.
        app.MapGet("/links/garbage.txt", () => Results.Bytes(Enumerable.Range(0, 4000).Select(i => (byte)(i * 37 % 251)).ToArray(), "text/plain"));
        app.MapGet("/icons/{n:int}.png", (int n) => Results.Bytes(GameIconArt.IconPng(n), "image/png"));
        // Sent as image/png although it is a web page, so the failure has to come from decoding
        // the body, not from the status or the type.
        app.MapGet("/icons/page.png", () => Results.Text("<html><body>nada de imagem aqui</body></html>", "image/png"));
        app.MapGet("/icons/huge.png", () => Results.Bytes(GameIconArt.HugePngHeader(), "image/png"));
        app.MapGet("/icons/never.png", LocalWebServer.NeverAnswer);
    });

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Holds the host without disposing it; each test does that itself with "using var t = p.T".
    /// </summary>
    private sealed record Panel(TestHost T, recomendacaojogos Games, Image[] Slots, GameObject Loading, GameObject Warning);

    /// <summary>A panel with <paramref name="slots"/> icon buttons side by side, each slot showing a placeholder picture as built.</summary>
    private Panel Build(string links, string[] icons, int slots = 3, bool reachable = true, float timeout = 60f)
    {
        var t = new TestHost();
        // Set before the scene is built, so the panel finds no connection from its first frame.
        if (!reachable) t.Host.Runtime.Reachability = NetworkReachability.NotReachable;
        recomendacaojogos games = null!;
        var images = new Image[slots];
        GameObject loading = null!, warning = null!;
        t.Scene(_ =>
        {
            var canvas = UiFactory.CreateCanvas();
            for (int i = 0; i < slots; i++)
            {
                var b = UiFactory.CreateButton(canvas.Transform, "", new Vector2(100, 100), "Jogo " + i);
                // Slots 0, 1 and 2 stand at x = 100, 220 and 340, the places the shuffle test of
                // the positions expects to find again in some order.
                b.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(100 + 120 * i, 100), new Vector2(100, 100));
                images[i] = b.GetComponent<Image>()!;
                // A picture of 2 × 2 pixels, so that a slot never loaded can be told from one
                // holding a 128 × 128 icon.
                images[i].Texture = new Texture(2, 2, "marcador");
            }
            loading = new GameObject("Carregando");
            loading.SetActive(false);
            warning = new GameObject("Aviso");
            warning.SetActive(false);
            var go = new GameObject("Recomendacoes");
            games = go.AddComponent<recomendacaojogos>();
            games.gameLinks = server.Url(links);
            // An empty address stays empty instead of becoming the server's root, since the panel
            // treats a missing address as a case of its own. The number of icons may differ from
            // the number of slots.
            games.ImagesURL = icons.Select(i => i.Length == 0 ? "" : server.Url(i)).ToArray();
            games.targetSprite = images;
            games.botõesaleatorios = images.Select(i => i.GameObject).ToArray();
            games.Loading = loading;
            games.PainelAviso = warning;
            games.requestTimeout = timeout;
        });
        return new Panel(t, games, images, loading, warning);
    }

    /// <summary>Steps frames while the server answers in real time, until the panel has stopped loading.</summary>
    private static void StepUntilSettled(Panel p, float atMostSeconds = 20f)
    {
        // The limit is in real time and only keeps a stuck panel from hanging the run; the
        // assertion at the end then reports it.
        var until = DateTime.UtcNow.AddSeconds(atMostSeconds);
        p.T.Step(2);
        while (!p.Games.Settled && DateTime.UtcNow < until)
        {
            p.T.Step();
            // Without this pause the frames would race ahead of the server, and a time-out counted
            // in game time could expire before an answer had a real chance to arrive.
            Thread.Sleep(1);
        }
        Assert.False(p.Loading.ActiveSelf, "the panel is still loading");
    }

    private int Requests(string prefix) => server.Seen.Count(s => s.StartsWith(prefix, StringComparison.Ordinal));

    [Theory]
    // links file -> links kept, "|"-separated
    [InlineData(ExampleLinks, "https://loja.example/jogos/grau-de-bike")]
    [InlineData("https://a.example/1\r\n\r\n\nhttps://b.example/2\r", "https://a.example/1|https://b.example/2")]
    [InlineData("// comentário\n  https://c.example/3  \n#https://d.example/4\n/jogos/5\nmarket://details?id=x", "https://c.example/3|market://details?id=x")]
    [InlineData("\r\n\r\n", "")]
    public void The_links_file_keeps_its_well_formed_absolute_addresses_in_order(string file, string expected)
    {
        // Joined into one string, the links are compared for number and order at once, and an
        // empty string means none.
        Assert.Equal(expected, string.Join("|", recomendacaojogos.ParseLinks(file)));
    }

    [Fact]
    public void The_example_file_gives_one_link_at_slot_0_and_slot_1_warns_while_an_icon_that_is_not_an_image_hides_only_its_slot()
    {
        var p = Build("/links/example.txt", ["/icons/0.png", "/icons/page.png", "/icons/2.png"]);
        using var t = p.T;
        StepUntilSettled(p);
        Assert.Equal(["https://loja.example/jogos/grau-de-bike"], p.Games.LinksURL);
        Assert.False(p.Warning.ActiveSelf);
        Assert.True(p.Slots[0].GameObject.ActiveSelf);
        Assert.Equal((128, 128), (p.Slots[0].Texture!.Width, p.Slots[0].Texture!.Height));
        // Pixel (10, 10) lies about 71 pixels from the wheel's centre and above the dark stripe,
        // so it shows the icon's own colour and tells which icon was loaded.
        Assert.Equal(GameIconArt.Colors[0], p.Slots[0].Texture!.GetPixel(10, 10), new ApproxColor());
        Assert.False(p.Slots[1].GameObject.ActiveSelf);
        Assert.True(p.Slots[2].GameObject.ActiveSelf);
        t.Expect(LogLevel.Warning, t.Host.LogEntries.Single(e => e.Level == LogLevel.Warning).Text);
        Assert.StartsWith("Ícone 1 não carregado", t.Host.LogEntries.Single(e => e.Level == LogLevel.Warning).Text);

        // With one link only index 0 exists. Index 1 is just past the end and -1 below the start,
        // and both must log a warning and open nothing.
        p.Games.LoadAd(0);
        p.Games.LoadAd(1);
        p.Games.LoadAd(-1);
        Assert.Equal(["https://loja.example/jogos/grau-de-bike"], t.Host.Urls.Opened);
        t.Expect(LogLevel.Warning, "Link inválido ou não disponível para o id: 1");
        t.Expect(LogLevel.Warning, "Link inválido ou não disponível para o id: -1");
    }

    [Fact]
    public void With_two_icon_addresses_and_three_slots_only_slots_0_and_1_load_and_slot_2_keeps_its_state()
    {
        var p = Build("/links/three.txt", ["/icons/0.png", "/icons/1.png"]);
        using var t = p.T;
        // Remembered before loading, so that the check below can prove the very same texture
        // object is still in place.
        var slot2 = p.Slots[2].Texture;
        StepUntilSettled(p);
        Assert.Equal(["https://loja.example/a", "https://loja.example/b", "https://loja.example/c"], p.Games.LinksURL);
        Assert.Equal(GameIconArt.Colors[1], p.Slots[1].Texture!.GetPixel(10, 10), new ApproxColor());
        Assert.Same(slot2, p.Slots[2].Texture);
        Assert.True(p.Slots[2].GameObject.ActiveSelf);
        Assert.Equal(2, Requests("/icons/"));
        // The icon buttons were shuffled among their own places.
        Assert.Equal(new[] { 100f, 220f, 340f }, p.Slots.Select(s => s.RectTransform.AnchoredPosition.X).Order());
    }

    [Fact]
    public void A_huge_icon_an_empty_address_and_an_icon_that_never_answers_each_hide_their_slot_and_the_rest_still_loads()
    {
        var p = Build("/links/three.txt", ["/icons/huge.png", "", "/icons/never.png", "/icons/3.png"], slots: 4, timeout: 3f);
        using var t = p.T;
        var frameWall = new List<double>();
        var until = DateTime.UtcNow.AddSeconds(20);
        // Loading alone could still be inactive before the panel gets going, so the loop also goes
        // on while no link has arrived.
        while ((p.Loading.ActiveSelf || p.Games.LinksURL.Count == 0) && DateTime.UtcNow < until)
        {
            var started = DateTime.UtcNow;
            t.Step();
            // Times the frame alone, without the sleep below, so a long entry means that the step
            // itself blocked.
            frameWall.Add((DateTime.UtcNow - started).TotalMilliseconds);
            // Frames at the game's pace: the local server (real threads, on a machine busy with other tests) gets
            // the real time the timeout stands for.
            Thread.Sleep(16);
        }
        Assert.False(p.Loading.ActiveSelf, "the panel is still loading");
        Assert.Equal([false, false, false, true], p.Slots.Select(s => s.GameObject.ActiveSelf));
        Assert.Equal(GameIconArt.Colors[3], p.Slots[3].Texture!.GetPixel(10, 10), new ApproxColor());
        // Taken in log order: the panel has to report slots 0, 1 and 2 in turn, each with its own
        // reason.
        var warnings = t.Host.LogEntries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToArray();
        Assert.Equal(3, warnings.Length);
        Assert.StartsWith("Ícone 0 não carregado", warnings[0]);
        Assert.Equal("URL da imagem não está disponível para o índice: 1", warnings[1]);
        Assert.StartsWith("Ícone 2 não carregado", warnings[2]);
        Assert.Contains("Tempo esgotado", warnings[2]);
        foreach (var w in warnings) t.Expect(LogLevel.Warning, w);
        // No frame waited on the server (the never-answering icon took its whole timeout of frames).
        Assert.True(frameWall.Count > 3 * 60, $"only {frameWall.Count} frames");
        // Far below the 3 s time-out, so a frame that waited for the silent icon would show, while
        // a busy machine still has room.
        Assert.True(frameWall.Max() < 500, $"a frame took {frameWall.Max():0} ms");
    }

    [Theory]
    // links address -> the error logged after "Erro de rede ao carregar links: "
    [InlineData("/links/never.txt", "Tempo esgotado")]
    [InlineData("/links/missing.txt", "404")]
    public void A_links_file_that_fails_shows_the_warning_panel_and_loads_no_icon(string links, string error)
    {
        // Only the never-answering file waits out the short time-out; a busy machine answers the others late.
        var p = Build(links, ["/icons/0.png"], timeout: error == "Tempo esgotado" ? 3f : 60f);
        using var t = p.T;
        StepUntilSettled(p);
        Assert.True(p.Warning.ActiveSelf);
        var logged = t.Host.LogEntries.Single(e => e.Level == LogLevel.Error).Text;
        Assert.StartsWith("Erro de rede ao carregar links: ", logged);
        Assert.Contains(error, logged);
        t.Expect(LogLevel.Error, logged);
        // The icons are requested only once the list is in, so a failed list must leave the server
        // without any icon request.
        Assert.Equal(0, Requests("/icons/"));
        Assert.True(p.Slots[0].GameObject.ActiveSelf); // untouched
    }

    [Fact]
    public void A_links_file_with_no_link_in_it_says_so_on_the_warning_panel_rather_than_leaving_an_empty_panel()
    {
        var p = Build("/links/garbage.txt", ["/icons/0.png"]);
        var reason = new GameObject("Texto Aviso").AddComponent<Label>();
        // Assigned before the frames that bring the answer, so the label is there when the panel
        // writes its reason. The download itself succeeds here; it is the parsing that finds
        // nothing.
        p.Games.avisoTexto = reason;
        using var t = p.T;
        StepUntilSettled(p);
        Assert.True(p.Warning.ActiveSelf);
        Assert.Equal(recomendacaojogos.BadListWarning, reason.Text);
        Assert.Equal(0, Requests("/icons/"));
        t.Expect(LogLevel.Error, "A lista de jogos não tem nenhum link válido.");
    }

    [Fact]
    public void Without_a_connection_the_warning_panel_shows_and_no_request_is_made()
    {
        var p = Build("/links/example.txt", ["/icons/0.png"], reachable: false);
        using var t = p.T;
        // A fixed number of frames, since no download is expected whose end could be awaited.
        t.Step(30);
        Assert.True(p.Warning.ActiveSelf);
        Assert.False(p.Loading.ActiveSelf);
        Assert.Empty(server.Seen);
        t.Expect(LogLevel.Warning, "Erro: Verifique sua conexão de internet.");
    }

    [Fact]
    public void Reload_after_a_failure_starts_over_and_fills_the_panel()
    {
        var p = Build("/links/missing.txt", ["/icons/0.png"]);
        using var t = p.T;
        StepUntilSettled(p);
        Assert.True(p.Warning.ActiveSelf);
        t.Expect(LogLevel.Error, t.Host.LogEntries.Single(e => e.Level == LogLevel.Error).Text);
        // Hidden by hand, so the last check shows that the second load did not raise the warning
        // again.
        p.Warning.SetActive(false);
        p.Games.gameLinks = server.Url("/links/example.txt");
        p.Games.Reload();
        // Checked before another frame runs: Reload itself has to show the loading sign.
        Assert.True(p.Loading.ActiveSelf);
        StepUntilSettled(p);
        Assert.Single(p.Games.LinksURL);
        Assert.True(p.Slots[0].GameObject.ActiveSelf);
        Assert.False(p.Warning.ActiveSelf);
    }

    [Fact]
    public void A_panel_hidden_while_it_downloads_starts_over_when_it_shows_again()
    {
        var p = Build("/links/never.txt", ["/icons/0.png"]);
        using var t = p.T;
        // Frames run until the server has seen the request, so the panel is hidden in the middle
        // of a download and not before it.
        Assert.True(SpinWait.SpinUntil(() => { t.Step(); return server.Seen.Contains("/links/never.txt"); }, 10000));
        Assert.True(p.Loading.ActiveSelf);
        p.Games.GameObject.SetActive(false); // the player leaves the screen: its routines stop
        t.Step(3);
        // The first address never answers, so a link in the list can only come from a load started
        // after the panel came back.
        p.Games.gameLinks = server.Url("/links/example.txt");
        p.Games.GameObject.SetActive(true);
        StepUntilSettled(p);
        Assert.Equal(["https://loja.example/jogos/grau-de-bike"], p.Games.LinksURL);
        Assert.True(p.Slots[0].GameObject.ActiveSelf);
        // The server notices the dropped connection on its own threads, hence the wait of up to 5
        // s.
        Assert.True(SpinWait.SpinUntil(() => server.Aborted >= 1, 5000), "the hidden panel's request was left running");
    }

    [Fact]
    public void The_shuffle_gives_every_order_of_three_buttons_about_equally_often()
    {
        using var t = new TestHost();
        recomendacaojogos games = null!;
        RectTransform[] rects = null!;
        t.Scene(_ =>
        {
            var canvas = UiFactory.CreateCanvas();
            rects = Enumerable.Range(0, 3).Select(i =>
            {
                var r = UiFactory.CreateRect("b" + i, canvas.Transform);
                r.AnchoredPosition = new Vector2(i, 0);
                return r;
            }).ToArray();
            games = new GameObject("g").AddComponent<recomendacaojogos>();
            games.botõesaleatorios = rects.Select(r => r.GameObject).ToArray();
        });
        // A fixed seed makes the counts the same on each run, so the narrow range below cannot
        // fail by chance now and then.
        Rng.Seed(1234);
        var counts = new Dictionary<string, int>();
        const int rounds = 6000;
        for (int i = 0; i < rounds; i++)
        {
            // Puts the buttons back in order, so each round measures one shuffle from the same
            // start and not a chain of them.
            foreach (var (r, k) in rects.Select((r, k) => (r, k))) r.AnchoredPosition = new Vector2(k, 0);
            games.ShuffleButtons();
            // One digit per button, its new place: "120" means button 0 went to place 1, button 1
            // to place 2 and button 2 to place 0.
            var order = string.Concat(rects.Select(r => (int)r.AnchoredPosition.X));
            counts[order] = counts.GetValueOrDefault(order) + 1;
        }
        // Six orders, each near 1000; a swap drawn from the whole list instead would give some orders about 890 and others 1110.
        Assert.Equal(6, counts.Count);
        // Chance alone spreads a count by about 29 around 1000, so 80 either way leaves room for a
        // fair shuffle. The biased swap has 27 equally likely paths for six orders, 4 or 5 to
        // each, hence 889 or 1111, both outside the range.
        Assert.All(counts, c => Assert.InRange(c.Value, 920, 1080));
    }

    /// <summary>
    /// Compares colours with a tolerance, because an 8-bit channel can't hold every value: 0.25
    /// comes back as 64/255, about 0.251.
    /// </summary>
    private sealed class ApproxColor : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 0.02f;
        /// <summary>
        /// Colours that count as equal must share a hash, and nearly equal vectors would hash
        /// apart, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
