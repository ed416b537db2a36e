using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using Empinada.Game.Updates;

namespace Empinada.Game.Menu;

/// <summary>
/// The menu's update check and version label: the checkers on their own object (our release feed, and the store's
/// page when its settings name one), a notice card at the top (its text is the button to the release page or the
/// store, with a close button) and a badge by the version label, both hidden until a newer version is found. Neither covers the menu, so a slow or failing check never stands in the player's way.
/// </summary>
internal sealed class UpdateMenuPart : IMenuPart
{
    public static readonly Vector4 NoticeColor = new(0.12f, 0.32f, 0.16f, 0.95f);

    public void Build(MenuContext menu)
    {
        var settings = StoreSettings.ForThisRun();
        var checks = new GameObject("Atualizações");
        checks.AddComponent<InAppUpdateManager>();
        var checker = checks.AddComponent<UpdateChecker>();
        checker.storeHost = settings.storeHost;
        checker.packageName = settings.packageName;
        checker.playStoreURL = settings.playStoreUrl.Length > 0
            ? settings.playStoreUrl
            : UpdateChecker.StorePageUrl(settings.storeHost, settings.packageName)?.AbsoluteUri ?? "";

        var notice = UiFactory.CreateImage(menu.Canvas.Transform, NoticeColor, "UpdateNotice");
        notice.RectTransform.Anchor(RectTransform.Top, new Vector2(210, 20), new Vector2(700, 64));
        var open = UiFactory.CreateButton(notice.Transform, "", new Vector2(620, 56), "UpdateButton");
        open.GetComponent<RectTransform>()!.Anchor(RectTransform.Left, new Vector2(8, 0), new Vector2(620, 56));
        var feedSettings = UpdateFeedSettings.ForThisRun();
        var feed = checks.AddComponent<UpdateFeedChecker>();
        feed.feedUrl = feedSettings.feedUrl;
        feed.timeoutSeconds = feedSettings.timeoutSeconds;
        open.Clicked += () =>
        {
            if (feed.NewerRelease is not null) feed.OpenReleasePage();
            else checker.OpenUpdatePage();
        };
        var text = open.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
        text.FontSize = 20f;
        var close = UiFactory.CreateButton(notice.Transform, "X", new Vector2(56, 56), "UpdateCloseButton");
        close.GetComponent<RectTransform>()!.Anchor(RectTransform.Right, new Vector2(-8, 0), new Vector2(56, 56));
        close.Clicked += () => notice.GameObject.SetActive(false);

        // The badge and the version label share the strip under the home buttons, the badge on the upper line.
        var badge = UiFactory.CreateLabel(menu.HomePanel.Transform, "NOVA VERSÃO DISPONÍVEL", 18f, TextAlign.LowerLeft, MenuContext.AccentColor, "UpdateBadge");
        badge.RectTransform.Anchor(RectTransform.BottomLeft, new Vector2(50, -36), new Vector2(340, 24));

        notice.GameObject.SetActive(false);
        badge.GameObject.SetActive(false);
        checker.updatePanels = [notice.GameObject, badge.GameObject];
        checker.updateText = text;
        feed.updatePanels = checker.updatePanels;
        feed.updateText = text;
        feed.badgeText = badge;

        var version = menu.HomePanel.Transform.Find("Version")?.GameObject.GetComponent<Label>();
        if (version is not null)
        {
            version.RectTransform.Anchor(RectTransform.BottomLeft, new Vector2(50, -10), new Vector2(340, 24));
            version.FontSize = Math.Min(version.FontSize, 18f);
            checks.AddComponent<VersionDisplay>().versionTexts.Add(version);
        }
    }
}
