using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.UI;

/// <summary>
/// A choice among text options. A click opens the list under the widget (drawn over everything, with a screen-wide
/// catcher that closes it on a click elsewhere); choosing an entry sets <see cref="Value"/>. <see cref="ValueChanged"/>
/// runs only on a real change. Clearing the options resets the value to 0.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> options = new();
    private int value;
    [NotCopied] private GameObject? list;

    public event Action<int>? ValueChanged;

    /// <summary>Shows the selected option's text.</summary>
    public Label? CaptionText { get; set; }

    /// <summary>Height of one entry of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 44f;

    public IReadOnlyList<string> Options => options;

    public int Value { get => value; set => Set(value, true); }

    /// <summary>The selected option's text ("" when there are none).</summary>
    public string SelectedText => value < options.Count ? options[value] : string.Empty;

    public bool IsExpanded => list is not null && list.Exists();

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public void ClearOptions()
    {
        options.Clear();
        Set(0, false);
        Hide();
    }

    public void AddOptions(IEnumerable<string> items)
    {
        options.AddRange(items.Select(s => s ?? string.Empty));
        Set(value, false);
    }

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != value;
        value = v;
        if (CaptionText is not null) CaptionText.Text = SelectedText;
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        var rt = GetComponent<RectTransform>();
        var canvas = rt?.Canvas;
        if (rt is null || canvas is null) return;
        var box = rt.Rect;
        list = new GameObject("Dropdown List");
        list.Transform.SetParent(canvas.Transform, false);
        list.AddComponent<RectTransform>().Stretch();
        // A transparent screen-wide catcher: a click outside the entries closes the list.
        var catcher = UiFactory.CreateImage(list.Transform, new Vector4(0, 0, 0, 0), "Blocker");
        catcher.RectTransform.Stretch();
        catcher.GameObject.AddComponent<PointerTrigger>().Click += _ => Hide();
        var panel = UiFactory.CreateImage(list.Transform, UiFactory.PanelColor with { W = 0.97f }, "Items");
        panel.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(box.X, box.YMax), new Vector2(box.Width, ItemHeight * options.Count));
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var item = UiFactory.CreateButton(panel.Transform, options[i], new Vector2(box.Width, ItemHeight), "Item " + i);
            item.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(0, i * ItemHeight), new Vector2(box.Width, ItemHeight));
            if (i == value) item.GetComponent<Image>()!.Color = new Vector4(0.8f, 0.9f, 1f, 1f);
            item.Clicked += () =>
            {
                Hide();
                Value = index;
            };
        }
    }

    public void Hide()
    {
        if (list is not null && list.Exists()) Destroy(list);
        list = null;
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }
}
