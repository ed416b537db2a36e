using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Storage;

/// <summary>
/// Tells a first-time rider once what the delivery marks mean (the green and orange columns, the yellow square on
/// the minimap). It goes for good when read ("ENTENDI" or Enter), or when the rider reaches a column (its button
/// comes where the explanation sits) or takes the first package.
/// </summary>
public sealed class DeliveryHint : Behaviour
{
    public DeliverySystem? system;

    /// <summary>In-world buttons that show where the explanation sits: the first to come ends it (the rider has
    /// found the column), as does the workshop's.</summary>
    public GameObject?[] sharesPlaceWith = [];

    protected override void Start()
    {
        if (PrefKeys.DeliveryHintSeen.Get() == 1) GameObject.SetActive(false);
    }

    protected override void Update()
    {
        bool taken = ControleEntregador.Instance is { } job && job.Exists() && job.isOnDelivery.Value;
        bool reached = sharesPlaceWith.Any(b => b is { ActiveInHierarchy: true })
            || OficinaSystem.Instance?.enterOficinaBtn is { ActiveInHierarchy: true };
        if (taken || reached || Input.GetKeyDown(Key.Enter)) Dismiss();
    }

    public void Dismiss()
    {
        PrefKeys.DeliveryHintSeen.Set(1);
        PlayerPrefs.Save();
        GameObject.SetActive(false);
    }
}
