using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>What the crash needs of the bike's delivery job: whether a job is running and the bag the rider carries.</summary>
public interface IDeliveryState
{
    bool IsOnDelivery { get; }

    GameObject? Bag { get; }
}

/// <summary>What the crash needs of the bike's trick selection: a way to drop the current trick.</summary>
public interface ITrickSelection
{
    void ClearTrick();
}
