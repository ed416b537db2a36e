using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using Xunit;

namespace Empinada.TestSupport;

/// <summary>
/// What a player sees of the interface at a window size, checked the way they would judge it: every drawn box and
/// text as the frame would draw it (texts by the box their letters take, at the window's font widths), then
/// <list type="bullet">
/// <item>no text spills out of its box, and nothing drawn lies outside the window or outside the panel it belongs
/// to (its nearest drawn ancestor); texts over the world (names, distances) are checked for overlaps only;</item>
/// <item>no two live widgets overlap: a widget may lie on a plain background (an image with no text or button role)
/// that holds it whole, and children draw over their parents, but a text or a button is never drawn over by
/// something else, and nothing overlaps partly;</item>
/// <item>a widget is not live while a large opaque panel drawn after it holds it whole (a modal over the HUD).</item>
/// </list>
/// Exceptions are named: <see cref="Allow"/> a pair meant to lie over each other, <see cref="Ignore"/> an object
/// and what is under it.
/// </summary>
public sealed class LayoutCheck
{
    /// <summary>The common window sizes: 720p, a small 16:9 window and full HD.</summary>
    public static readonly (int Width, int Height)[] CommonSizes = [(1280, 720), (1024, 576), (1920, 1080)];

    /// <summary>A panel at least this share of the window, opaque enough, hides what lies whole under it.</summary>
    public const float CoverShare = 0.15f;

    private const float Tolerance = 1f;
    private readonly HeadlessHost host;
    private readonly List<(string A, string B)> allowed = new();
    private readonly List<string> ignored = new();

    public LayoutCheck(HeadlessHost host) => this.host = host;

    /// <summary>One drawn thing: its name path, box in pixels (a text's letters), and what it is.</summary>
    public sealed record Item(string Name, Rect Box, Rect OwnBox, bool IsText, string? Text, GameObject? Object, int Order, float Alpha)
    {
        internal Selectable? Owner;
        internal bool Background;
        internal bool Hidden;

        public override string ToString() =>
            $"{Name}{(Text is null ? "" : $" \"{Text}\"")} [{Box.X:0},{Box.Y:0} {Box.Width:0}x{Box.Height:0}]";
    }

    /// <summary>Two widgets (by object name or name path ending) that are meant to lie over each other.</summary>
    public LayoutCheck Allow(string a, string b)
    {
        allowed.Add((a, b));
        return this;
    }

    /// <summary>Leaves an object (by name or name path ending) and its children out of the check.</summary>
    public LayoutCheck Ignore(string name)
    {
        ignored.Add(name);
        return this;
    }

    /// <summary>Checks at each size (the common ones when none is given) and fails the test with every fault found.</summary>
    public void AssertClean(string state, params (int Width, int Height)[] sizes)
    {
        if (sizes.Length == 0) sizes = CommonSizes;
        var faults = new List<string>();
        foreach (var (w, h) in sizes)
            faults.AddRange(Faults(w, h).Select(f => $"{state} at {w}x{h}: {f}"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The faults at one window size. The window is resized and one frame stepped (layouts that follow the
    /// window run), the check is made, and the window gets its former size back.</summary>
    public List<string> Faults(int width, int height)
    {
        var screen = ScreenInfo.Of(host.Runtime);
        int oldW = screen.Width, oldH = screen.Height;
        screen.Resize(width, height);
        try
        {
            host.Step();
            return Check(Items(width, height), width, height);
        }
        finally
        {
            screen.Resize(oldW, oldH);
        }
    }

    /// <summary>What the frame draws at a size, in draw order (also for a test that looks at one widget).</summary>
    public List<Item> Items(int width, int height)
    {
        var frame = new RenderFrame();
        frame.Build(host.Runtime, width, height);
        var metrics = TextMetrics.Of(host.Runtime);
        Func<string, float, float> measure = FontAdvances.Installed is { } font ? font.Measure : metrics.Measure;
        var items = new List<Item>();
        int order = 0;
        foreach (var c in frame.Ui)
        {
            order++;
            // The keyboard focus frame is drawn on the focused widget's edge, not laid out.
            if (c.Color.W <= 0.05f || c.FocusFrame) continue;
            var go = c.Source?.GameObject;
            string name = go is null ? "texto no mundo" : PathOf(go);
            if (go is not null && ignored.Any(n => Matches(go, n))) continue;
            var own = c.Box;
            var box = c.Kind == UiCommandKind.Text ? Ink(c, measure) : own;
            if (c.Clip is { } clip)
            {
                box = Intersect(box, clip);
                own = Intersect(own, clip);
                if (box.Width <= Tolerance || box.Height <= Tolerance) continue;
            }
            items.Add(new Item(name, box, own, c.Kind == UiCommandKind.Text, c.Text, go, order, c.Color.W)
            {
                Owner = go?.GetComponentInParent<Selectable>(includeInactive: true),
            });
        }
        foreach (var item in items) item.Background = item is { IsText: false, Owner: null };
        return items;
    }

    private List<string> Check(List<Item> items, int width, int height)
    {
        var faults = new List<string>();
        float area = (float)width * height;
        // Hidden: held whole by a large opaque panel drawn later that is not its ancestor.
        foreach (var e in items)
            e.Hidden = items.Any(l => l.Order > e.Order && !Related(l, e) && l is { IsText: false, Alpha: >= 0.5f }
                && l.Box.Width * l.Box.Height >= CoverShare * area && Contains(l.Box, e.Box));
        var live = items.Where(i => !i.Hidden).ToList();

        foreach (var i in live)
        {
            if (i.IsText && !Contains(i.OwnBox, i.Box)) faults.Add($"text spills out of its box: {i} in [{Fmt(i.OwnBox)}]");
            // A text that follows a point of the world may leave the window with it; the interface may not.
            if (i.Object is not null && !Contains(new Rect(0, 0, width, height), i.Box)) faults.Add($"outside the window: {i}");
            if (Panel(i, live) is { } p && !Contains(p.Box, i.Box)) faults.Add($"out of its panel: {i} past {p}");
        }
        var pairs = new List<(Item Over, Item Under)>();
        for (int a = 0; a < live.Count; a++)
        for (int b = a + 1; b < live.Count; b++)
        {
            Item e = live[a], l = live[b];
            if (Related(e, l) || (e.Owner is not null && e.Owner == l.Owner)) continue;
            var cut = Intersect(e.Box, l.Box);
            if (cut.Width <= Tolerance || cut.Height <= Tolerance) continue;
            if (IsAllowed(e, l)) continue;
            if (e.Background && Contains(e.Box, l.Box)) continue; // lies on a plain background
            pairs.Add((l, e));
        }
        // One line a clash: a button's text over the same widget as the button itself is the same fault.
        bool Inner(Item x, Item y, Func<(Item Over, Item Under), Item> side, Func<(Item Over, Item Under), Item> other) =>
            pairs.Any(p => other(p) == y && side(p) != x && side(p).Object is { } o && x.Object is { } xo && xo.Transform.IsChildOf(o.Transform));
        foreach (var (l, e) in pairs)
            if (!Inner(l, e, p => p.Over, p => p.Under) && !Inner(e, l, p => p.Under, p => p.Over)) faults.Add($"{l} over {e}");
        return faults;
    }

    /// <summary>The nearest drawn ancestor of an item (its panel), if any.</summary>
    private static Item? Panel(Item i, List<Item> live)
    {
        if (i.Object is null) return null;
        for (var t = i.Object.Transform.Parent; t is not null; t = t.Parent)
        {
            var p = live.LastOrDefault(o => o.Object == t.GameObject && !o.IsText);
            if (p is not null) return p;
        }
        return null;
    }

    private bool IsAllowed(Item x, Item y) =>
        allowed.Any(p => (MatchesAny(x, p.A) && MatchesAny(y, p.B)) || (MatchesAny(x, p.B) && MatchesAny(y, p.A)));

    private static bool MatchesAny(Item i, string name)
    {
        if (i.Object is null) return name == i.Name;
        for (var t = i.Object.Transform; t is not null; t = t.Parent)
            if (Matches(t.GameObject, name)) return true;
        return false;
    }

    private static bool Matches(GameObject go, string name)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.Name == name || PathOf(t.GameObject).EndsWith("/" + name, StringComparison.Ordinal)) return true;
        return false;
    }

    private static bool Related(Item x, Item y) =>
        x.Object is not null && y.Object is not null
        && (x.Object == y.Object || x.Object.Transform.IsChildOf(y.Object.Transform) || y.Object.Transform.IsChildOf(x.Object.Transform));

    /// <summary>The box the letters of a text take, placed by its alignment as the window draws it.</summary>
    private static Rect Ink(UiCommand c, Func<string, float, float> measure)
    {
        float size = c.FontPixels;
        var lines = TextLayout.Lines(c.Text!, c.Wrap ? c.Box.Width : float.PositiveInfinity, s => measure(s, size));
        float widest = lines.Count == 0 ? 0 : lines.Max(l => measure(l, size));
        float height = lines.Count * size * (1f + c.LineSpacing) - size * c.LineSpacing;
        int col = (int)c.Align % 3, row = (int)c.Align / 3;
        float x = col switch { 0 => c.Box.X, 1 => c.Box.X + (c.Box.Width - widest) / 2f, _ => c.Box.XMax - widest };
        float y = row switch { 0 => c.Box.Y, 1 => c.Box.Y + (c.Box.Height - height) / 2f, _ => c.Box.YMax - height };
        return new Rect(x, y, widest, height);
    }

    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X - Tolerance && inner.Y >= outer.Y - Tolerance
        && inner.XMax <= outer.XMax + Tolerance && inner.YMax <= outer.YMax + Tolerance;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static string Fmt(Rect r) => $"{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}";
}
