using Empinada.Platform.Core;
using Empinada.Platform.Networking;

namespace OrvoScripts;

/// <summary>
/// The bike's trick selector: one replicated index into <see cref="tricks"/> (−1 = none), written by the owner.
/// Every peer shows the selected trick's object on its copy of the bike; the trick then poses the rider from the
/// bike's pitch by itself. A crash drops the selection through <see cref="ClearTrick"/>.
/// </summary>
public sealed class TricksController : NetworkBehaviour, ITrickSelection
{
    public const int None = -1;

    public NetworkVariable<int> Active = new(None);
    public Trick[] tricks = [];

    protected override void Start()
    {
        Active.OnValueChanged += OnChange;
        foreach (var t in tricks) if (t.Exists()) t.GameObject.SetActive(false);
        // A peer that joins while a trick is selected shows it at once.
        OnChange(None, Active.Value);
    }

    protected override void OnDestroy() => Active.OnValueChanged -= OnChange;

    public void OnChange(int last, int curr)
    {
        if (Valid(last)) tricks[last].GameObject.SetActive(false);
        if (!Valid(curr)) return;
        var trick = tricks[curr];
        trick.GameObject.SetActive(true);
        // Records the rest pose if the trick never ran and leaves it armed; the pitch puts the pose on.
        trick.StartAnimation();
        trick.StopAnimation();
    }

    private bool Valid(int index) => index >= 0 && index < tricks.Length && tricks[index].Exists();

    /// <summary>The selected trick, or null.</summary>
    public Trick? Current => Valid(Active.Value) ? tricks[Active.Value] : null;

    /// <summary>Drops the selection (the crash calls this on the owner's bike).</summary>
    public void ClearTrick()
    {
        if (IsOwner) Active.Value = None;
    }
}
