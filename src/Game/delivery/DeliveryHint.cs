using Empinada.Platform.Core;
using Empinada.Platform.Storage;

/// <summary>
/// Tells a first-time rider once what the delivery marks mean (the green and orange columns, the yellow square on
/// the minimap), over the chat's message list. It goes for good when read ("ENTENDI"), when the rider reaches a
/// column or takes the first package, or when a chat line comes (Enter is the chat's key, so not this one's).
/// </summary>
public sealed class DeliveryHint : Behaviour
{
    public DeliverySystem? system;

    /// <summary>The pickup and drop-off buttons: the first to come ends it (the rider has found a column).</summary>
    public GameObject?[] sharesPlaceWith = [];

    protected override void Start()
    {
        if (PrefKeys.DeliveryHintSeen.Get() == 1) GameObject.SetActive(false);
    }

    protected override void Update()
    {
        bool taken = ControleEntregador.Instance is { } job && job.Exists() && job.isOnDelivery.Value;
        bool reached = sharesPlaceWith.Any(b => b is { ActiveInHierarchy: true });
        // A chat line to read takes the message list back.
        bool chatting = FindFirstObjectByType<OrvoScripts.Console>() is { Lines.Count: > 0 };
        if (taken || reached || chatting) Dismiss();
    }

    public void Dismiss()
    {
        PrefKeys.DeliveryHintSeen.Set(1);
        PlayerPrefs.Save();
        GameObject.SetActive(false);
    }
}
