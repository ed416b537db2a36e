using System.Numerics;
using Empinada.Platform.UI;

namespace Empinada.Game.Menu;

/// <summary>
/// The nickname on the home page: the field (<see cref="NameSelect"/>) with its confirm button and its warning,
/// and the name shown in the top bar (<see cref="DisplayName"/>), refreshed when a new name is stored.
/// </summary>
public sealed class NicknameMenuPart : IMenuPart
{
    public const string FieldName = "NicknameField";
    public const string SaveButtonName = "NicknameSaveButton";
    public const string WarningName = "NicknameWarning";
    public const string ShownName = "NicknameShown";
    public const string WarningText = "O apelido precisa ter de 2 a 32 caracteres.";

    public void Build(MenuContext menu)
    {
        var box = menu.AddHomeWidget("Nickname", 112f, MenuOrder.Nickname);
        var caption = UiFactory.CreateLabel(box.Transform, "SEU APELIDO", 20f, TextAlign.MiddleLeft, MenuContext.AccentColor, "Caption");
        caption.RectTransform.Anchor(RectTransform.TopLeft, Vector2.Zero, new Vector2(300, 26));
        var field = UiFactory.CreateInputField(box.Transform, new Vector2(222, 50), "Apelido", FieldName);
        field.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(0, 28), new Vector2(222, 50));
        field.SelectAllOnFocus = true; // the starting "SEU NICK..." is written over, not added to
        var save = UiFactory.CreateButton(box.Transform, "OK", new Vector2(70, 50), SaveButtonName);
        save.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(230, 28), new Vector2(70, 50));
        var warning = UiFactory.CreateLabel(box.Transform, WarningText, 18f, TextAlign.MiddleLeft, new Vector4(1f, 0.45f, 0.4f, 1f), WarningName);
        warning.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(0, 82), new Vector2(300, 28));
        warning.GameObject.SetActive(false);

        var select = box.GameObject.AddComponent<NameSelect>();
        select.name = field;
        select.warning = warning.GameObject;

        var shown = UiFactory.CreateLabel(menu.TopBar.Transform, "", 24f, TextAlign.MiddleRight, Vector4.One, ShownName);
        shown.RectTransform.Anchor(RectTransform.TopRight, new Vector2(-26, 40), new Vector2(500, 44));
        var display = box.GameObject.AddComponent<DisplayName>();
        display.nameText = [shown];

        void Save()
        {
            select.SaveName();
            display.Refresh();
        }
        save.Clicked += Save;
        field.Submit += _ => Save();
    }
}
