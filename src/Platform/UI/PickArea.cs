using System.Numerics;

namespace Empinada.Platform.UI;

/// <summary>
/// A widget whose pressed focus takes the arrows itself (a slider-like control): <see cref="Adjust"/> returns true
/// when it used the direction, false to let the focus move on.
/// </summary>
public interface IFocusAdjust
{
    bool Adjust(Vector2 direction);
}

/// <summary>A widget with its own answer to Enter, Space or the pad's south button while focused.</summary>
public interface IFocusSubmit
{
    void Submit();
}

/// <summary>
/// The focusable side of a 2D or 1D picking box (a colour square, a hue bar): a bar takes up and down at once; a
/// square takes the arrows after Enter (the marker moves in twentieths) until Enter again. Pointers keep picking as
/// before; this only gives the keys and the pad the same reach.
/// </summary>
public sealed class PickArea : Selectable, IFocusAdjust, IFocusSubmit
{
    /// <summary>True for a bar picked along its height only.</summary>
    public bool Vertical { get; set; }

    /// <summary>The picked position, 0..1 (x rightward, y upward).</summary>
    public Func<Vector2>? Current { get; set; }

    public Action<Vector2>? Pick { get; set; }

    public const float Step = 0.05f;

    /// <summary>The square takes the arrows (after Enter).</summary>
    public bool Editing { get; private set; }

    public PickArea()
    {
        // The box is a picture: no tint on hover or press.
        HoveredTint = PressedTint = Vector4.One;
    }

    public void Submit()
    {
        if (!Vertical) Editing = !Editing;
    }

    public bool Adjust(Vector2 direction)
    {
        if (Current is null || Pick is null) return false;
        if (Vertical ? direction.Y == 0 : !Editing) return false;
        var p = Current();
        // Screen y grows downward; the picked y grows upward.
        p += new Vector2(Vertical ? 0 : direction.X, -direction.Y) * Step;
        Pick(new Vector2(Math.Clamp(p.X, 0f, 1f), Math.Clamp(p.Y, 0f, 1f)));
        return true;
    }

    protected override void OnDisable()
    {
        Editing = false;
        base.OnDisable();
    }
}
