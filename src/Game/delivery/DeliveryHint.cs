using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Storage;

/// <summary>
/// Tells a first-time rider once what the delivery marks mean (the green and orange columns, the yellow square on
/// the minimap). It goes for good when read ("ENTENDI" or Enter) or when the first package is taken.
/// </summary>
public sealed class DeliveryHint : Behaviour
{
    public DeliverySystem? system;

    protected override void Start()
    {
        if (PrefKeys.DeliveryHintSeen.Get() == 1) GameObject.SetActive(false);
    }

    protected override void Update()
    {
        bool taken = ControleEntregador.Instance is { } job && job.Exists() && job.isOnDelivery.Value;
        if (taken || Input.GetKeyDown(Key.Enter)) Dismiss();
    }

    public void Dismiss()
    {
        PrefKeys.DeliveryHintSeen.Set(1);
        PlayerPrefs.Save();
        GameObject.SetActive(false);
    }
}
