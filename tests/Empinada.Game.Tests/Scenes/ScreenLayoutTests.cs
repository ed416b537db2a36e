using Empinada.Game.Menu;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using Xunit.Abstractions;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Scenes;

/// <summary>Every menu screen as a player sees it at the common window sizes: legible, nothing over anything else.</summary>
public class ScreenLayoutTests(ITestOutputHelper output)
{
    [Fact]
    public void Menu_home_and_every_menu_screen_are_clear_at_the_common_sizes()
    {
        using var t = OpenMenu();
        var check = new LayoutCheck(t.Host);
        var faults = new List<string>();
        void Look(string state)
        {
            foreach (var (w, h) in LayoutCheck.CommonSizes)
                faults.AddRange(check.Faults(w, h).Select(f => $"{state} {w}x{h}: {f}"));
        }
        Look("home");
        var navigator = Component.FindFirstObjectByType<MenuNavigator>()!;
        foreach (var screen in navigator.Screens.ToList())
        {
            navigator.Show(screen.Id);
            t.Step(3);
            Look(screen.Id);
            // A screen's tabs ("Aba …" buttons) each show a page of their own.
            foreach (var tab in screen.Root.GetComponentsInChildren<Button>().Where(b => b.Name.StartsWith("Aba ", StringComparison.Ordinal)).ToList())
            {
                tab.Click();
                t.Step(2);
                Look(screen.Id + " " + tab.Name);
            }
            navigator.Back();
            t.Step(2);
        }
        foreach (var f in faults) output.WriteLine(f);
        Assert.Empty(faults);
    }
}
