/*
 * Tests the form widgets made by UiFactory: toggle, input field, dropdown, scroll view, canvas
 * group and wrapping chat labels. Each test builds its widgets inside a scene callback on a
 * TestHost, places them at known canvas coordinates, and then steps frames so that input and
 * layout take effect. Positions run from the top left with y growing downwards, so click points
 * can be worked out from the placed rectangles. Where drawing matters, a NullRenderer captures the
 * frame's UI items for inspection.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Platform.Tests.UI;

public class FormWidgetTests
{
    /// <summary>
    /// Pins the widget to its parent's top-left corner with a fixed position and size, which is
    /// what makes the literal click coordinates below valid. Returns the widget so that creation
    /// and placement fit in one expression.
    /// </summary>
    private static T Place<T>(T widget, float x, float y, float w, float h) where T : Component
    {
        widget.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(x, y), new Vector2(w, h));
        return widget;
    }

    /// <summary>
    /// Input is handled only as frames run, so two are stepped before returning and callers can
    /// assert straight away.
    /// </summary>
    private static void Click(TestHost t, float x, float y)
    {
        t.Host.Input.Click(new Vector2(x, y));
        t.Step(2);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_only_changes()
    {
        using var t = new TestHost();
        Toggle toggle = null!;
        t.Scene(_ => toggle = Place(UiFactory.CreateToggle(UiFactory.CreateCanvas().Transform, "Chat", new Vector2(200, 40)), 100, 100, 200, 40));
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;
        Click(t, 110, 110);
        Click(t, 110, 110);
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        // The two clicks report true and then false. Setting IsOn to false again changes nothing,
        // and the silent setter turns the toggle on without an event, so only its checkmark shows
        // it.
        Assert.Equal([true, false], changes);
        Assert.True(toggle.Checkmark!.Enabled);
    }

    [Fact]
    public void Input_field_takes_typed_text_after_a_click_and_ends_the_edit_once()
    {
        using var t = new TestHost();
        InputField field = null!, other = null!;
        t.Scene(_ =>
        {
            var canvas = UiFactory.CreateCanvas().Transform;
            field = Place(UiFactory.CreateInputField(canvas, new Vector2(300, 50), "Apelido"), 100, 100, 300, 50);
            other = Place(UiFactory.CreateInputField(canvas, new Vector2(300, 50)), 100, 300, 300, 50);
        });
        field.CharacterLimit = 8;
        var ended = new List<string>();
        var submitted = new List<string>();
        field.EndEdit += ended.Add;
        field.Submit += submitted.Add;
        Assert.True(field.Placeholder!.Enabled);

        // Typed while no field has focus, this text must be dropped and not held back for the
        // field focused later.
        t.Host.Input.TypeText("ignored");
        t.Step();
        Assert.Equal("", field.Text);

        Click(t, 150, 120);
        Assert.True(field.IsFocused);
        Assert.False(field.Placeholder.Enabled);
        t.Host.Input.TypeText("Zé\tMotoca99");
        t.Step();
        Assert.Equal("ZéMotoca", field.Text); // control characters dropped, cut at 8 characters
        t.Host.Input.Tap(Key.Backspace);
        t.Step();
        Assert.Equal("ZéMotoc", field.Text);
        // Only the start is compared while the field is being edited; the exact text is compared
        // after the edit has ended.
        Assert.StartsWith("ZéMotoc", field.TextComponent!.Text);

        t.Host.Input.Tap(Key.Enter);
        t.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["ZéMotoc"], submitted);
        Assert.Equal(["ZéMotoc"], ended);
        Assert.Equal("ZéMotoc", field.TextComponent.Text);

        // Focus moves to the other field with a click; the first one ends its edit exactly once.
        Click(t, 150, 120);
        Click(t, 150, 320);
        Assert.True(other.IsFocused);
        Assert.False(field.IsFocused);
        // One end came from Enter and one from losing focus to the other field.
        Assert.Equal(2, ended.Count);
        Click(t, 900, 600); // on nothing: the keyboard is released
        Assert.False(other.IsFocused);

        field.ContentType = InputContentType.IntegerNumber;
        field.Text = "a1b2-3";
        // Text assigned from code passes through the content type's filter as well: the letters
        // go, the digits and the minus sign stay.
        Assert.Equal("12-3", field.Text);
    }

    [Fact]
    public void Dropdown_opens_on_click_and_picks_an_entry_or_closes_on_a_click_outside()
    {
        using var t = new TestHost();
        Dropdown dropdown = null!;
        t.Scene(_ => dropdown = Place(UiFactory.CreateDropdown(UiFactory.CreateCanvas().Transform, new Vector2(200, 40), ["Primary", "Secondary"]), 100, 100, 200, 40));
        var changes = new List<int>();
        dropdown.ValueChanged += changes.Add;
        Assert.Equal("Primary", dropdown.CaptionText!.Text);

        Click(t, 150, 120);
        Assert.True(dropdown.IsExpanded);
        // The scene has no other buttons, so counting them counts the entries of the open list.
        Assert.Equal(2, Component.FindObjectsByType<Button>().Length);
        // The field's top at 100, its height of 40, the first entry's 40 and half of the second
        // entry give y = 200.
        Click(t, 150, 100 + 40 + 40 + 20); // the second entry, below the first
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("Secondary", dropdown.SelectedText);
        Assert.Equal("Secondary", dropdown.CaptionText.Text);

        Click(t, 150, 120);
        Click(t, 900, 600); // outside the list
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        t.Step(); // the closed list is gone at the end of the frame
        Assert.Empty(Component.FindObjectsByType<Button>()); // the list's entries were its only buttons

        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("", dropdown.SelectedText);
        dropdown.AddOptions(["A", "B", "C"]);
        // With three options, 7 is brought down to the last index, 2. The changes list also shows
        // that closing the list by clicking outside and clearing the options reported nothing.
        dropdown.Value = 7;
        Assert.Equal([1, 2], changes);
    }

    [Fact]
    public void Scroll_view_stacks_rows_scrolls_within_limits_and_clips_what_is_outside()
    {
        using var t = new TestHost();
        ScrollRect scroll = null!;
        var rows = new List<Button>();
        t.Scene(_ =>
        {
            scroll = Place(UiFactory.CreateScrollView(UiFactory.CreateCanvas().Transform, new Vector2(300, 200)), 100, 100, 300, 200);
            for (int i = 0; i < 10; i++)
            {
                var b = UiFactory.CreateButton(scroll.Content!.Transform, "Sala " + i, new Vector2(300, 50), "Row " + i);
                rows.Add(b);
            }
        });
        var clicks = new List<int>();
        for (int i = 0; i < rows.Count; i++)
        {
            // The lambda captures the variable, not its value, so without this copy every row
            // would report the loop's final i, 10.
            int k = i;
            rows[i].Clicked += () => clicks.Add(k);
        }
        // A frame has to run before the content's height and the rows' positions can be read.
        t.Step();
        // Ten rows of 50 with 4 between: 536 tall in a 200 tall view.
        Assert.Equal(536f, scroll.Content!.Rect.Height, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        Click(t, 150, 110);
        // Rows start every 54 units, so row 3 covers 162 to 212 of the content. The view begins at
        // y = 100, so this click falls at 190, inside the visible part, while y = 305 falls at
        // 205, in the row but below the view's end at 200.
        Click(t, 150, 290); // row 3 reaches below the view: its hidden part does not take clicks
        Assert.Equal([0, 3], clicks);
        Click(t, 150, 305);
        Assert.Equal([0, 3], clicks);

        // A drag that starts on a row scrolls the view and is not a click.
        t.Host.Input.PointerDown(new Vector2(150, 250));
        t.Step();
        t.Host.Input.MovePointer(new Vector2(150, 150));
        t.Step();
        t.Host.Input.PointerUp();
        t.Step();
        Assert.Equal([0, 3], clicks);
        // The finger moved 100 up, so the content follows by the same amount, and a negative y
        // means it is shifted upwards.
        Assert.Equal(-100f, scroll.Content.AnchoredPosition.Y, 2);

        // The pointer is put over the view first, so that the wheel has this view under it.
        t.Host.Input.MovePointer(new Vector2(150, 200));
        t.Host.Input.Scroll(-20f); // far past the end: stops at the bottom
        t.Step();
        // The furthest shift is the view's height less the content's: 200 - 536 = -336.
        Assert.Equal(-336f, scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        var renderer = new NullRenderer();
        renderer.Render(t.Host.Runtime);
        var drawnRows = renderer.Frame.Ui.Where(u => u.Source?.Name.StartsWith("Row", StringComparison.Ordinal) == true).Select(u => u.Source!.Name).ToArray();
        // At a shift of 336, row 5 ends at 320 and is skipped altogether, while row 6 spans 324 to
        // 374 and is drawn in part, which is why the clip rectangle below matters.
        Assert.Equal(["Row 6", "Row 7", "Row 8", "Row 9"], drawnRows);
        Assert.All(renderer.Frame.Ui.Where(u => u.Source?.Name.StartsWith("Row", StringComparison.Ordinal) == true), u => Assert.Equal(new Rect(100, 100, 300, 200), u.Clip));

        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Canvas_group_fades_blocks_or_lets_pointers_through_and_disables_its_widgets()
    {
        using var t = new TestHost();
        Button below = null!, inGroup = null!;
        CanvasGroup group = null!;
        t.Scene(_ =>
        {
            var canvas = UiFactory.CreateCanvas().Transform;
            below = Place(UiFactory.CreateButton(canvas, "Baixo", new Vector2(200, 80)), 100, 100, 200, 80);
            // Created after the lower button, the panel lies over it and takes its clicks until
            // the group lets pointers through.
            var overlay = UiFactory.CreatePanel(canvas, new Vector4(0, 0, 0, 0.5f), "Overlay");
            group = overlay.GameObject.AddComponent<CanvasGroup>();
            inGroup = Place(UiFactory.CreateButton(overlay.Transform, "Cima", new Vector2(100, 50)), 500, 500, 100, 50);
        });
        int belowClicks = 0, groupClicks = 0;
        below.Clicked += () => belowClicks++;
        inGroup.Clicked += () => groupClicks++;

        Click(t, 150, 120); // the overlay panel blocks
        Assert.Equal(0, belowClicks);

        group.BlocksRaycasts = false;
        Click(t, 150, 120);
        Assert.Equal(1, belowClicks);

        group.BlocksRaycasts = true;
        // Blocking and interactivity are separate switches: here the group still catches the
        // pointer, but its button must not react.
        group.Interactable = false;
        Click(t, 520, 520);
        Assert.Equal(0, groupClicks);
        group.Interactable = true;
        Click(t, 520, 520);
        Assert.Equal(1, groupClicks);

        group.Alpha = 0.5f;
        var renderer = new NullRenderer();
        renderer.Render(t.Host.Runtime);
        // The panel's own alpha of 0.5 times the group's 0.5 gives 0.25.
        Assert.Equal(0.25f, renderer.Frame.Ui.Single(u => u.Source?.Name == "Overlay").Color.W, 4);
        group.Alpha = 0f;
        renderer.Render(t.Host.Runtime);
        // At zero alpha the group's items are left out of the frame entirely, not drawn
        // transparent.
        Assert.DoesNotContain(renderer.Frame.Ui, u => u.Source?.Name is "Overlay" or "Cima");
    }

    [Fact]
    public void Chat_lines_grow_to_their_wrapped_text_and_stack_below_each_other()
    {
        using var t = new TestHost();
        ScrollRect chat = null!;
        Label shortLine = null!, longLine = null!, after = null!;
        t.Scene(_ =>
        {
            chat = Place(UiFactory.CreateScrollView(UiFactory.CreateCanvas().Transform, new Vector2(300, 200)), 0, 0, 300, 200);
            Label Line(string text)
            {
                var l = UiFactory.CreateLabel(chat.Content!.Transform, text, 20, TextAlign.UpperLeft);
                // Lets the label's height follow its wrapped text; the rows below depend on that
                // height for their position.
                l.FitHeightToText = true;
                return l;
            }
            shortLine = Line("Zé: oi");
            longLine = Line("Motoca: alguém sabe onde fica a oficina perto da praça central da cidade?");
            after = Line("Zé: sei");
        });
        t.Step();
        var a = shortLine.RectTransform.Rect;
        var b = longLine.RectTransform.Rect;
        var c = after.RectTransform.Rect;
        Assert.Equal(20f, a.Height, 3);
        // One line is 20 tall, so at least 43 shows that the text wrapped and the label grew with
        // it.
        Assert.True(b.Height >= 20f * 2.15f, $"the long line is {b.Height} tall");
        // Consecutive lines are 4 apart, measured from the actual bottom of the line above, so the
        // third must move down with the wrapped second.
        Assert.Equal(a.YMax + 4f, b.Y, 3);
        Assert.Equal(b.YMax + 4f, c.Y, 3);
        Assert.Equal(300f, b.Width, 3);
    }
}
