using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Game.Menu;

/// <summary>
/// After the game stopped on an error, the first menu tells the player where the report is: a card at the bottom
/// right with the report's path (the home folder as "~") and an "OK" that closes it. Once shown it is not shown again.
/// </summary>
public sealed class CrashNoticeMenuPart : IMenuPart
{
    public static readonly Vector4 CardColor = new(0.45f, 0.12f, 0.10f, 0.95f);
    public const string Heading = "O jogo fechou por um erro da última vez. Relatório:";

    /// <summary>Longest path shown; a longer folder is cut in the middle, the file name always shows whole.</summary>
    public const int MaxPathChars = 56;

    public void Build(MenuContext menu)
    {
        var dataDir = Application.PersistentDataPath;
        if (CrashReports.Pending(dataDir) is not { } report) return;

        var card = UiFactory.CreateImage(menu.Canvas.Transform, CardColor, "CrashNotice");
        card.RectTransform.Anchor(RectTransform.BottomRight, new Vector2(-20, -20), new Vector2(600, 96));
        var heading = UiFactory.CreateLabel(card.Transform, Heading, 17f, TextAlign.MiddleLeft, Vector4.One, "CrashNoticeText");
        heading.RectTransform.Stretch(14, 8, 84, 50);
        var path = UiFactory.CreateLabel(card.Transform, ShortPath(report), 15f, TextAlign.MiddleLeft, new Vector4(1f, 0.9f, 0.75f, 1f), "CrashNoticePath");
        path.WordWrap = false;
        path.RectTransform.Stretch(14, 48, 84, 10);
        var ok = UiFactory.CreateButton(card.Transform, "OK", new Vector2(56, 56), "CrashNoticeOk");
        ok.GetComponent<RectTransform>()!.Anchor(RectTransform.Right, new Vector2(-12, 0), new Vector2(56, 56));
        ok.Clicked += () => card.GameObject.SetActive(false);
        CrashReports.MarkTold(dataDir);
    }

    /// <summary>The report's path as the card shows it: "~" for the home folder, the folder cut in the middle when long.</summary>
    public static string ShortPath(string path) => ShortPath(path, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string ShortPath(string path, string home)
    {
        if (home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)) path = "~" + path[home.Length..];
        if (path.Length <= MaxPathChars) return path;
        var name = Path.GetFileName(path);
        var folder = path[..^name.Length];
        int keep = Math.Max(8, MaxPathChars - name.Length - 2);
        return folder[..(keep / 2)] + "…" + folder[^(keep - keep / 2)..] + name;
    }
}
