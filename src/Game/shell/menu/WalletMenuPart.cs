/*
 * Puts the wallet into the menu: a balances strip in the top bar and an error box on the canvas.
 * Build attaches a DinheiroCarteira to the navigator's object and gives it the hidden box and its
 * message label, while the OK button only hides the box. WalletBalances works apart from that,
 * reading the static wallet and the stored delivery earnings each frame.
 */
using System.Globalization;
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Game.Menu;

/// <summary>The wallet in the menu: its balances in the top bar and the error box with the pending connection error.</summary>
internal sealed class WalletMenuPart : IMenuPart
{
    public void Build(MenuContext menu)
    {
        var wallet = menu.Navigator.GameObject.AddComponent<DinheiroCarteira>();

        var bar = UiFactory.CreateImage(menu.TopBar.Transform, new Vector4(0.05f, 0.06f, 0.09f, 0.75f), "Balances");
        // Sits 12 units below the nickname label, which takes 40 to 84 in the same top bar.
        bar.RectTransform.Anchor(RectTransform.TopRight, new Vector2(-16, 96), new Vector2(520, 44));
        var text = UiFactory.CreateLabel(bar.Transform, "", 24f, TextAlign.MiddleCenter, Vector4.One, "BalancesText");
        text.RectTransform.Stretch(10, 0, 10, 0);
        bar.GameObject.AddComponent<WalletBalances>().label = text;

        // The error box: over everything, closed by its button.
        var box = UiFactory.CreatePanel(menu.Canvas.Transform, new Vector4(0, 0, 0, 0.55f), "ErrorBox");
        var card = UiFactory.CreateImage(box.Transform, new Vector4(0.16f, 0.08f, 0.08f, 0.97f), "Card");
        card.RectTransform.Anchor(RectTransform.Middle, Vector2.Zero, new Vector2(720, 300));
        var title = UiFactory.CreateLabel(card.Transform, "ERRO", 34f, TextAlign.MiddleCenter, MenuContext.AccentColor, "Title");
        title.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 34), new Vector2(680, 50));
        var message = UiFactory.CreateLabel(card.Transform, "", 24f, TextAlign.MiddleCenter, Vector4.One, "ErrorText");
        // The margins leave 140 of the card's 300 units for the message; the lower 90 clears the
        // OK button, which needs 24 + 56 = 80.
        message.RectTransform.Stretch(30, 70, 30, 90);
        var ok = UiFactory.CreateButton(card.Transform, "OK", new Vector2(180, 56), "ErrorOkButton");
        ok.GetComponent<RectTransform>()!.Anchor(RectTransform.Bottom, new Vector2(0, -24), new Vector2(180, 56));
        ok.Clicked += () => box.GameObject.SetActive(false);
        box.GameObject.SetActive(false);
        wallet.errorBox = box.GameObject;
        wallet.errorText = message;
    }
}

/// <summary>Shows the wallet's balances and the delivery earnings on one line.</summary>
public sealed class WalletBalances : Behaviour
{
    public Label? label;

    protected override void Update()
    {
        // Without a wallet the label keeps its last text, which is empty at the start.
        if (label is null || DinheiroCarteira.dinheiro is not { } w) return;
        var inv = CultureInfo.InvariantCulture;
        // Rebuilt every frame, so a changed balance shows without any signal. The invariant
        // culture keeps the two balances formatted alike on every system.
        label.Text = "Dinheiro: " + w.money.ToString(inv) + "   Diamantes: " + w.diamantes.ToString(inv)
            + "   Entregas: " + Earnings.Format(PrefKeys.DeliveryMoney.Get());
    }
}
