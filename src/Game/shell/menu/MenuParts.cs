namespace Empinada.Game.Menu;

/// <summary>
/// Every part of the menu scene, built in this order. A new screen or widget adds its part here (one line) and its
/// own files; nothing else in the menu changes. Home entries are ordered by the order number each part gives, not
/// by this list.
/// </summary>
public static class MenuParts
{
    public static IReadOnlyList<IMenuPart> All() =>
    [
        new HomeMenuPart(),
        new WalletMenuPart(),
        new GarageMenuPart(),
        new SkinShopMenuPart(),
        new NicknameMenuPart(),
        new RoomsMenuPart(),
        new RecommendedGamesMenuPart(),
        new UpdateMenuPart(),
        new CrashNoticeMenuPart(),
    ];
}
