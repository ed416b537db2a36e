using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace Empinada.Platform.Networking;

/// <summary>
/// Owner-authoritative pose. The owner sends its object's world position, rotation and body velocity at every
/// network tick on the unreliable channel, stamped with its tick (an unchanged pose is repeated only twice a second).
/// Every other peer plays the received poses back a few ticks behind the newest one (snapshot interpolation), jumps
/// across a gap larger than <see cref="SnapDistance"/>, and carries a late pose on with its velocity for at most
/// <see cref="MaxExtrapolationSeconds"/>. On those peers the object's rigid bodies are kinematic: they follow the
/// received pose, carry the interpolated velocity and never fight the owner's physics. A copy does not move until a
/// first pose has arrived.
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    private readonly record struct Snapshot(double Tick, Vector3 Position, Quaternion Rotation, Vector3 Velocity);

    private const int Capacity = 32;
    private const int KeepAliveTicks = 15;

    [NotCopied] private readonly Snapshot[] buffer = new Snapshot[Capacity];
    [NotCopied] private int count;
    [NotCopied] private double playhead;
    [NotCopied] private bool playing;
    [NotCopied] private double sinceNewest;
    [NotCopied] private Vector3 sentPosition;
    [NotCopied] private Quaternion sentRotation;
    [NotCopied] private Vector3 sentVelocity;
    [NotCopied] private long sentTick = long.MinValue;
    [NotCopied] private Rigidbody? body;
    [NotCopied] private List<(Rigidbody Body, bool WasKinematic)>? madeKinematic;

    /// <summary>Play received poses back smoothly (true) or jump to the newest one.</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>How many ticks behind the newest received pose a copy is shown (3 ticks is 100 ms at 30 Hz).</summary>
    public float InterpolationDelayTicks { get; set; } = 3f;

    /// <summary>A copy jumps instead of gliding between two poses farther apart than this, in metres (a respawn).</summary>
    public float SnapDistance { get; set; } = 10f;

    /// <summary>How long a copy carries on with the last velocity when no newer pose has arrived.</summary>
    public float MaxExtrapolationSeconds { get; set; } = 0.25f;

    /// <summary>Make this object's rigid bodies kinematic on peers that do not own it.</summary>
    public bool KinematicWhenRemote { get; set; } = true;

    /// <summary>The newest pose received (or, on the owner, the last one sent).</summary>
    public Vector3 ReplicatedPosition => IsOwner ? sentPosition : count > 0 ? buffer[count - 1].Position : Transform.Position;

    public Quaternion ReplicatedRotation => IsOwner ? sentRotation : count > 0 ? buffer[count - 1].Rotation : Transform.Rotation;

    /// <summary>The velocity the copy is shown moving with (interpolated between received poses).</summary>
    public Vector3 InterpolatedVelocity { get; private set; }

    /// <summary>Poses waiting in the playback buffer.</summary>
    public int BufferedPoses => count;

    /// <summary>
    /// A pose received from the network, as if stamped one tick after the newest (tests use it to act as the owner
    /// elsewhere).
    /// </summary>
    public void ApplyRemote(Vector3 pos, Quaternion rot, Vector3 velocity = default)
    {
        double tick = count > 0 ? buffer[count - 1].Tick + 1 : 0;
        Add(new Snapshot(tick, pos, Quaternion.Normalize(rot), velocity));
    }

    internal void ReceivePose(PoseMessage m) => Add(new Snapshot(m.Tick, m.Position, Quaternion.Normalize(m.Rotation), m.Velocity));

    private void Add(Snapshot s)
    {
        if (IsOwner) return;
        if (count > 0 && s.Tick <= buffer[count - 1].Tick)
        {
            // Out of order: a pose older than the newest only fills a gap of the buffer.
            int at = count - 1;
            while (at >= 0 && buffer[at].Tick > s.Tick) at--;
            if (at >= 0 && buffer[at].Tick == s.Tick) return;
            if (at < 0 && count == Capacity) return;
            Insert(at + 1, s);
            return;
        }
        Insert(count, s);
        sinceNewest = 0;
    }

    private void Insert(int at, Snapshot s)
    {
        if (count == Capacity)
        {
            Array.Copy(buffer, 1, buffer, 0, Capacity - 1);
            count--;
            at--;
            if (at < 0) return;
        }
        Array.Copy(buffer, at, buffer, at + 1, count - at);
        buffer[at] = s;
        count++;
    }

    internal void ResetInterpolation()
    {
        count = 0;
        playing = false;
        sentTick = long.MinValue;
        ApplyBodyMode();
    }

    /// <summary>The owner's pose for this tick, or null when it has not changed (repeated now and then for peers that lost one).</summary>
    internal PoseMessage? TakePose(long tick)
    {
        if (!IsOwner || IsDestroyed) return null;
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        // Without a body, the velocity is the motion since the last pose sent.
        var vel = body.Exists() ? body.Velocity
            : sentTick != long.MinValue && tick > sentTick ? (pos - sentPosition) * (float)((NetworkManager?.TickRate ?? 30) / (double)(tick - sentTick))
            : Vector3.Zero;
        bool same = pos == sentPosition && rot == sentRotation && vel == sentVelocity;
        if (same && tick - sentTick < KeepAliveTicks) return null;
        sentPosition = pos;
        sentRotation = rot;
        sentVelocity = vel;
        sentTick = tick;
        if (!float.IsFinite(pos.X + pos.Y + pos.Z) || !float.IsFinite(vel.X + vel.Y + vel.Z)) return null;
        return new PoseMessage(NetworkObjectId, (uint)Math.Max(0, tick), pos, Quaternion.Normalize(rot), vel);
    }

    protected override void OnNetworkSpawn()
    {
        body = GetComponent<Rigidbody>();
        sentPosition = Transform.Position;
        sentRotation = Transform.Rotation;
        ResetInterpolation();
    }

    protected override void OnNetworkDespawn()
    {
        count = 0;
        playing = false;
        RestoreBodies();
    }

    protected override void OnGainedOwnership() => ResetInterpolation();

    protected override void OnLostOwnership() => ResetInterpolation();

    private void ApplyBodyMode()
    {
        if (!IsSpawned || IsOwner || !KinematicWhenRemote)
        {
            RestoreBodies();
            return;
        }
        if (madeKinematic is not null) return;
        madeKinematic = new();
        var no = NetworkObject;
        foreach (var rb in GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            if (rb.GetComponentInParent<NetworkObject>(includeInactive: true) != no) continue;
            madeKinematic.Add((rb, rb.IsKinematic));
            rb.IsKinematic = true;
        }
    }

    private void RestoreBodies()
    {
        if (madeKinematic is null) return;
        foreach (var (rb, was) in madeKinematic)
            if (rb.Exists()) rb.IsKinematic = was;
        madeKinematic = null;
    }

    protected override void Update()
    {
        if (!IsSpawned || IsOwner || count == 0) return;
        float dt = Time.UnscaledDeltaTime;
        var newest = buffer[count - 1];
        if (!Interpolate)
        {
            Show(newest.Position, newest.Rotation, newest.Velocity);
            return;
        }
        double rate = NetworkManager?.TickRate ?? 30;
        // The owner's tick now, estimated from the newest pose and the time since it came; the copy is shown a few
        // ticks behind it.
        double target = newest.Tick + sinceNewest * rate - InterpolationDelayTicks;
        sinceNewest += dt;
        if (!playing || Math.Abs(target - playhead) > 4 * Math.Max(1f, InterpolationDelayTicks) + MaxExtrapolationSeconds * rate)
        {
            playhead = Math.Max(Math.Min(target, newest.Tick), buffer[0].Tick);
            playing = true;
        }
        else
        {
            // Advance in real time and drift gently toward the target so a copy neither lags nor runs ahead.
            playhead += dt * rate + (target - playhead) * Math.Min(1.0, dt * 2.0);
        }
        Sample(playhead, rate, out var pos, out var rot, out var vel);
        Show(pos, rot, vel);
        // Poses played past are no longer needed (one is kept as the start of the next span).
        int old = 0;
        while (old + 1 < count && buffer[old + 1].Tick <= playhead) old++;
        if (old > 0)
        {
            Array.Copy(buffer, old, buffer, 0, count - old);
            count -= old;
        }
    }

    private void Sample(double tick, double rate, out Vector3 pos, out Quaternion rot, out Vector3 vel)
    {
        var first = buffer[0];
        if (tick <= first.Tick || count == 1 && tick <= first.Tick)
        {
            (pos, rot, vel) = (first.Position, first.Rotation, first.Velocity);
            return;
        }
        for (int i = 1; i < count; i++)
        {
            var b = buffer[i];
            if (tick > b.Tick) continue;
            var a = buffer[i - 1];
            if (Vector3.Distance(a.Position, b.Position) > SnapDistance)
            {
                (pos, rot, vel) = (b.Position, b.Rotation, b.Velocity);
                return;
            }
            float k = (float)((tick - a.Tick) / (b.Tick - a.Tick));
            pos = Vector3.Lerp(a.Position, b.Position, k);
            rot = Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, k));
            vel = Vector3.Lerp(a.Velocity, b.Velocity, k);
            return;
        }
        // Past the newest pose: carry on with its velocity for a short while, then hold.
        var last = buffer[count - 1];
        double ahead = Math.Min((tick - last.Tick) / rate, MaxExtrapolationSeconds);
        pos = last.Position + last.Velocity * (float)ahead;
        rot = last.Rotation;
        vel = last.Velocity;
    }

    private void Show(Vector3 pos, Quaternion rot, Vector3 vel)
    {
        Transform.SetPositionAndRotation(pos, rot);
        InterpolatedVelocity = vel;
        if (body.Exists() && body.IsKinematic) body.Velocity = vel;
    }
}
