using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using OrvoScripts;

/// <summary>
/// A rider's delivery job on the bike: the replicated "isOnDelivery" and the bag on the rider's back, shown on every
/// peer exactly while a package is carried.
/// </summary>
public class ControleEntregador : NetworkBehaviour, IDeliveryState
{
    public GameObject? bag;
    public NetworkVariable<bool> isOnDelivery = new(false);

    private static readonly RuntimeLocal<ControleEntregador?> instance = new();

    /// <summary>The local player's.</summary>
    public static ControleEntregador? Instance { get => instance.Value; private set => instance.Value = value; }

    public bool IsOnDelivery => isOnDelivery.Value;
    public GameObject? Bag => bag;

    protected override void Start()
    {
        if (IsOwner) Instance = this;
        isOnDelivery.OnValueChanged += OnDeliveryValueChanged;
        if (!IsOwner) OnDeliveryValueChanged(isOnDelivery.Value, isOnDelivery.Value);
        if (bag.Exists()) bag.SetActive(isOnDelivery.Value);
    }

    protected override void OnDestroy() => isOnDelivery.OnValueChanged -= OnDeliveryValueChanged;

    public void OnDeliveryValueChanged(bool previous, bool current)
    {
        if (bag.Exists()) bag.SetActive(current);
    }
}
