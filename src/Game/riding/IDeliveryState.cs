using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>What the crash needs of the bike's delivery job: whether a job is running and the bag the rider carries.</summary>
public interface IDeliveryState
{
    bool IsOnDelivery { get; }

    GameObject? Bag { get; }
}
