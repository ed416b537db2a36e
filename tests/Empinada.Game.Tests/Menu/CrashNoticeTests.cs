/*
 * Checks the menu card that tells the player about a crash report, from its first showing to its
 * dismissal. The tests run the real menu through MenuDriver over a temporary data folder. The
 * report has to be written before the menu opens, because the card is built while the scene loads.
 * A separate theory checks the path shortening without any menu.
 */
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using Empinada.Game.Menu;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Menu;

public class CrashNoticeTests
{
    /// <summary>
    /// Inactive objects count too, so null means that no card was built at all, while a dismissed
    /// card is still found. Two cards would throw.
    /// </summary>
    private static RectTransform? Card() =>
        Component.FindObjectsByType<RectTransform>(includeInactive: true).SingleOrDefault(r => r.Name == "CrashNotice");

    [Fact]
    public void After_a_crash_the_first_menu_shows_where_the_report_is_and_later_menus_do_not()
    {
        var dir = NewDataFolder();
        var report = CrashReports.Write(dir, new InvalidOperationException("freio travado"), ["[erro] algo"], "janela")!;
        using var t = OpenMenu(dir);

        var card = Card();
        Assert.NotNull(card);
        Assert.True(card.GameObject.ActiveInHierarchy);
        Assert.Equal("O jogo fechou por um erro da última vez. Relatório:", card.Transform.Find("CrashNoticeText")!.GameObject.GetComponent<Label>()!.Text);
        var shown = card.Transform.Find("CrashNoticePath")!.GameObject.GetComponent<Label>()!.Text;
        Assert.EndsWith(Path.DirectorySeparatorChar + Path.GetFileName(report), shown);
        Assert.StartsWith(report[..10], shown);
        // Legible and clear of the menu at the common sizes, also with the update notice and badge showing.
        new LayoutCheck(t.Host).AssertClean("menu with the crash notice");
        // Both update elements are forced on only for this layout check, then hidden again before
        // the click.
        foreach (var name in new[] { "UpdateNotice", "UpdateBadge" })
            Component.FindObjectsByType<RectTransform>(includeInactive: true).Single(r => r.Name == name).GameObject.SetActive(true);
        new LayoutCheck(t.Host).AssertClean("menu with the crash and update notices");
        foreach (var name in new[] { "UpdateNotice", "UpdateBadge" })
            Component.FindObjectsByType<RectTransform>(includeInactive: true).Single(r => r.Name == name).GameObject.SetActive(false);
        Click(t, "CrashNoticeOk");
        Assert.False(card.GameObject.ActiveInHierarchy);

        // Told once: back in the menu, and in a new start, nothing more.
        t.Host.Load(GameScenes.Menu);
        t.Step(2);
        // After the reload the card is absent, not just hidden, yet the report itself stays on
        // disk.
        Assert.Null(Card());
        Assert.True(File.Exists(report));
    }

    /// <summary>
    /// The cases are a home folder turned into ~, a 53-character path left whole, and a
    /// 77-character path cut to 55: its first 14 and last 40 characters around the ellipsis, with
    /// the file name intact.
    /// </summary>
    [Theory]
    [InlineData("/home/ana/.local/share/Empinada/crash-20261231-165032.txt", "/home/ana", "~/.local/share/Empinada/crash-20261231-165032.txt")]
    [InlineData("/srv/jogos/empinada/dados/crash-20261231-165032-2.txt", "/root", "/srv/jogos/empinada/dados/crash-20261231-165032-2.txt")]
    [InlineData("/tmp/empinada-menu-dd7d2589a7b94bf4a898d41a30d424a0/crash-20261231-165032.txt", "/root", "/tmp/empinada-…98d41a30d424a0/crash-20261231-165032.txt")]
    public void The_card_shows_long_paths_cut_in_the_folder_never_in_the_file_name(string path, string home, string shown)
    {
        Assert.Equal(shown, CrashNoticeMenuPart.ShortPath(path, home));
        Assert.True(shown.Length <= CrashNoticeMenuPart.MaxPathChars);
    }

    [Fact]
    public void Without_a_crash_the_menu_has_no_notice()
    {
        using var t = OpenMenu(NewDataFolder());
        Assert.Null(Card());
    }
}
