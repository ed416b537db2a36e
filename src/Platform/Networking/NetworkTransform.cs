using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Networking;

/// <summary>
/// Owner-authoritative position and rotation: the owner publishes its object's world pose at every network tick
/// (an unchanged pose sends nothing); every other peer eases its copy toward the last pose received, in real time.
/// A copy does not move until a first pose has arrived.
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    private readonly NetworkVariable<Vector3> position = new(Vector3.Zero);
    private readonly NetworkVariable<Quaternion> rotation = new(Quaternion.Identity);
    [NotCopied] private bool received;
    [NotCopied] private NetworkManager? ticking;

    public NetworkTransform()
    {
        position.OnValueChanged += (_, _) => received = !IsOwner;
        rotation.OnValueChanged += (_, _) => received = !IsOwner;
    }

    /// <summary>Ease toward received poses (true) or jump to them.</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>How fast a copy closes the gap to the received pose: the fraction left after t seconds is e^(−rate·t).</summary>
    public float InterpolationRate { get; set; } = 15f;

    public Vector3 ReplicatedPosition => position.Value;

    public Quaternion ReplicatedRotation => rotation.Value;

    /// <summary>A pose received from the network (the transport's entry; tests use it to act as the owner elsewhere).</summary>
    public void ApplyRemote(Vector3 pos, Quaternion rot)
    {
        position.ApplyRemote(pos);
        rotation.ApplyRemote(rot);
    }

    protected override void OnNetworkSpawn()
    {
        ticking = NetworkManager;
        if (ticking is not null) ticking.Tick += OnTick;
        if (IsOwner) Publish();
    }

    protected override void OnNetworkDespawn()
    {
        if (ticking is not null) ticking.Tick -= OnTick;
        ticking = null;
        received = false;
    }

    private void OnTick()
    {
        if (IsOwner && !IsDestroyed) Publish();
    }

    private void Publish()
    {
        position.Value = Transform.Position;
        rotation.Value = Transform.Rotation;
    }

    protected override void Update()
    {
        if (!received || IsOwner) return;
        float k = Interpolate ? 1f - MathF.Exp(-Math.Max(0f, InterpolationRate) * Time.UnscaledDeltaTime) : 1f;
        Transform.Position = Vector3.Lerp(Transform.Position, position.Value, k);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Slerp(Transform.Rotation, rotation.Value, k));
    }
}
