using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Menu;

public class CrashNoticeTests
{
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
        var text = card.Transform.Find("CrashNoticeText")!.GameObject.GetComponent<Label>()!;
        Assert.Equal($"O jogo fechou por um erro da última vez. O relatório está em: {report}", text.Text);
        var screen = new System.Numerics.Vector2(1280, 720);
        var rect = card.ScreenRect;
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= screen.X && rect.Y + rect.Height <= screen.Y, $"the card is off screen: {rect}");
        Click(t, "CrashNoticeOk");
        Assert.False(card.GameObject.ActiveInHierarchy);

        // Told once: back in the menu, and in a new start, nothing more.
        t.Host.Load(GameScenes.Menu);
        t.Step(2);
        Assert.Null(Card());
        Assert.True(File.Exists(report));
    }

    [Fact]
    public void Without_a_crash_the_menu_has_no_notice()
    {
        using var t = OpenMenu(NewDataFolder());
        Assert.Null(Card());
    }
}
