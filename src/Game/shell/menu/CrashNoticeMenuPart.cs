using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Game.Menu;

/// <summary>
/// After the game stopped on an error, the first menu tells the player where the report is: a card at the bottom
/// right with the report's path and an "OK" that closes it. Once shown it is not shown again.
/// </summary>
internal sealed class CrashNoticeMenuPart : IMenuPart
{
    public static readonly Vector4 CardColor = new(0.45f, 0.12f, 0.10f, 0.95f);

    public void Build(MenuContext menu)
    {
        var dataDir = Application.PersistentDataPath;
        if (CrashReports.Pending(dataDir) is not { } report) return;

        var card = UiFactory.CreateImage(menu.Canvas.Transform, CardColor, "CrashNotice");
        card.RectTransform.Anchor(RectTransform.BottomRight, new Vector2(-20, -20), new Vector2(520, 96));
        var text = UiFactory.CreateLabel(card.Transform, CrashReports.Notice(report), 16f, TextAlign.MiddleLeft, Vector4.One, "CrashNoticeText");
        text.RectTransform.Stretch(12, 6, 80, 6);
        var ok = UiFactory.CreateButton(card.Transform, "OK", new Vector2(56, 56), "CrashNoticeOk");
        ok.GetComponent<RectTransform>()!.Anchor(RectTransform.Right, new Vector2(-10, 0), new Vector2(56, 56));
        ok.Clicked += () => card.GameObject.SetActive(false);
        CrashReports.MarkTold(dataDir);
    }
}
