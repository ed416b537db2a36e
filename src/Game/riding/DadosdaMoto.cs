/*
 * Runs the crash cycle of a bike through one networked flag, dislodged. On the owner, DetectCrash
 * only raises the flag; Update on each peer compares it with prevDislodged and calls Crash or
 * Restore once per change, so a fall detected in one frame is carried out in a later one. Start
 * caches the controller, body and delivery state that these steps use. The rag-doll RPCs and the
 * BikeStand coroutine are separate entry points that neither Crash nor Restore calls.
 */
using System.Collections;
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Physics;

namespace OrvoScripts;

/// <summary>
/// The bike's state: decides on the owner when the rider is thrown off (too steep, too hard an impact, too fast a
/// turn), publishes it as "dislodged", and on every peer carries out the crash (controller off, rag-doll launched
/// with the bike's speed, loose bag, camera on the rag-doll) and the restore, which grants 5 s without crashes.
/// </summary>
public sealed class DadosdaMoto : NetworkBehaviour
{
    public const uint SpawnRagdollServerRpcId = 1972497936;
    public const uint DespawnRagdollServerRpcId = 1117624118;

    public bool onBike = true;
    /// <summary>
    /// Writing this is enough to crash or restore the bike, because Update reacts to the change.
    /// This class only sets it to true; clearing it is left to others, as FallOutRespawn does.
    /// </summary>
    public NetworkVariable<bool> dislodged = new(false);
    /// <summary>
    /// Largest change of speed, up or down, tolerated from one Update to the next; it is not
    /// divided by the frame time.
    /// </summary>
    public float impactThreshold;
    /// <summary>
    /// Turn rate in degrees per second, about any axis.
    /// </summary>
    public float angularThreshold;
    public GameObject? ragdollPrefab;
    public GameObject? instantiatedRagdoll;
    public bool prevOnBike = true;
    public bool prevDislodged;
    public GameObject? inactiveColliders;
    public Controladordamoto? Controladordamoto;
    public GameObject? bagPrefab;
    public GameObject? InstantiatedBag;
    public Rigidbody? rb;
    public float lastSpeed;
    /// <summary>
    /// Rotation at the previous check; null means there is nothing to compare with, so the turn
    /// test is skipped once.
    /// </summary>
    public Quaternion? lastV;
    /// <summary>
    /// Seconds of grace left. Only DetectCrash counts it down, so it stands still while the bike is
    /// down.
    /// </summary>
    public float safeTime;
    public MotoCamera? MainCam;
    public float AngleLimit = 87f;
    public float wheelieAngle;
    public IDeliveryState? d;

    /// <summary>
    /// Both delegates are bound to this instance's handlers; one taken from another bike would use
    /// that bike's prefab and owner.
    /// </summary>
    [NotCopied] private readonly Action<Vector3, Quaternion, int> spawnRagdollServerRpc;
    [NotCopied] private readonly Action<int> despawnRagdollServerRpc;

    public DadosdaMoto()
    {
        spawnRagdollServerRpc = RegisterServerRpc<Vector3, Quaternion, int>(nameof(SpawnRagdollServerRpc), OnSpawnRagdoll, id: SpawnRagdollServerRpcId);
        despawnRagdollServerRpc = RegisterServerRpc<int>(nameof(DespawnRagdollServerRpc), OnDespawnRagdoll, id: DespawnRagdollServerRpcId);
    }

    /// <summary>Asks the host to create a networked rag-doll owned by this bike's owner.</summary>
    public void SpawnRagdollServerRpc(Vector3 position, Quaternion rotation, int clientID) => spawnRagdollServerRpc(position, rotation, clientID);

    /// <summary>Asks the host to remove every networked rag-doll of a client.</summary>
    public void DespawnRagdollServerRpc(int clientID) => despawnRagdollServerRpc(clientID);

    private void OnSpawnRagdoll(Vector3 position, Quaternion rotation, int clientID)
    {
        if (!ragdollPrefab.Exists()) return;
        var instance = Instantiate(ragdollPrefab, position, rotation);
        // The crash's own rag-dolls are local copies; one made for the network needs its network object.
        if (instance.GetComponent<NetworkObject>() is null) instance.AddComponent<NetworkObject>();
        NetworkManager?.Spawn(instance, OwnerClientId);
    }

    private void OnDespawnRagdoll(int clientID)
    {
        // The search also meets the local copies made by Crash, which carry the owner's id too.
        // Spawned ones must go through the network manager; the rest are simply destroyed.
        foreach (var r in FindObjectsByType<MotoRagdollJointImitation>())
        {
            if (r.OwnerClientId != (ulong)clientID) continue;
            var no = r.GetComponent<NetworkObject>();
            if (no is not null && no.IsSpawned) NetworkManager?.Despawn(no, destroy: true);
            else Destroy(r.GameObject);
        }
    }

    protected override void Start()
    {
        Controladordamoto = GetComponent<Controladordamoto>();
        rb = GetComponent<Rigidbody>();
        MainCam = Empinada.Platform.Rendering.Camera.Main?.GetComponent<MotoCamera>();
        d = GetComponent<IDeliveryState>();
        // Starting from the current value means a bike already down at this point does not run
        // Crash; only later changes count.
        prevDislodged = dislodged.Value;
    }

    protected override void OnDestroy()
    {
        // The rag-doll and the loose bag are created without a parent, so they would outlive the
        // bike.
        if (instantiatedRagdoll.Exists()) Destroy(instantiatedRagdoll);
        if (InstantiatedBag.Exists()) Destroy(InstantiatedBag);
    }

    /// <summary>Switches the controller after 0.25 s of game time.</summary>
    public IEnumerator ControladordamotoToggle(bool toggle)
    {
        yield return new WaitForSeconds(0.25f);
        if (Controladordamoto.Exists()) Controladordamoto.Enabled = toggle;
    }

    protected override void Update()
    {
        if (dislodged.Value != prevDislodged)
        {
            if (dislodged.Value) Crash(); else Restore();
            prevDislodged = dislodged.Value;
        }
        // Unsigned, so a nose 30° up and a nose 30° down both give 30. It must be set before
        // DetectCrash reads it.
        wheelieAngle = PitchOfForward(Transform.Forward, Transform.EulerAngles.Y);
        if (IsOwner && !dislodged.Value) DetectCrash(Time.DeltaTime);
    }

    /// <summary>Angle in degrees between a forward direction and the level direction of the same heading.</summary>
    public static float PitchOfForward(Vector3 forward, float yaw)
        => Mathx.Angle(forward, Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, yaw, 0f)));

    private void DetectCrash(float dt)
    {
        float s = rb.Exists() ? rb.Velocity.Length() : 0f;
        var q = Transform.Rotation;
        if (safeTime > 0f)
        {
            // Speed and rotation stay up to date during the grace, so the first real check
            // compares against the frame just before it.
            lastSpeed = s;
            safeTime -= dt;
            lastV = q;
            return;
        }
        // With a threshold of 10, dropping from 20 to 5 between frames gives 15 and throws the
        // rider; a change of exactly 10 does not.
        if (wheelieAngle > AngleLimit || MathF.Abs(lastSpeed - s) > impactThreshold)
        {
            dislodged.Value = true;
            lastV = null;
            return;
        }
        lastSpeed = s;
        // A zero time step would divide by zero below.
        if (lastV is { } prev && dt > 0f)
        {
            // q and −q are the same rotation, hence the absolute value; the cap keeps rounding
            // from pushing Acos out of its domain into NaN.
            float dot = MathF.Min(MathF.Abs(Quaternion.Dot(prev, q)), 1f);
            // Turns under about 0.16° count as none, since Acos magnifies rounding near 1. A dot
            // of 0.9962 gives about 10°, which over 0.02 s is 500° per second.
            float a = dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * Mathx.Rad2Deg;
            if (a / dt > angularThreshold)
            {
                dislodged.Value = true;
                lastV = null;
                return;
            }
        }
        lastV = q;
    }

    private void SetWheelColliders(bool on)
    {
        var g = Controladordamoto.Exists() ? Controladordamoto.motoGeometry : null;
        var front = g?.fPhysicsWheel?.GetComponent<SphereCollider>();
        var rear = g?.rPhysicsWheel?.GetComponent<SphereCollider>();
        // Both wheels are switched or neither.
        if (front is null || rear is null)
        {
            Log.Message($"As rodas da moto '{Name}' não têm colisores esféricos");
            return;
        }
        front.Enabled = on;
        rear.Enabled = on;
    }

    private void SetCentreOfMass(Vector3? centre)
    {
        if (!rb.Exists() || centre is null)
        {
            Log.Message($"Não foi possível mudar o centro de massa da moto '{Name}'");
            return;
        }
        rb.CenterOfMass = centre.Value;
    }

    /// <summary>
    /// Found by the child's exact name; without it the callers skip their camera switching.
    /// </summary>
    private TrocarCamera? CameraSwitch() => Transform.FindDeep("Canvas CAMERA")?.GetComponent<TrocarCamera>();

    private void Crash()
    {
        var c = Controladordamoto;
        // The owner swaps wheels for the box and stops the controller at once. Other peers keep
        // their wheel colliders and stop the controller after the delay.
        if (inactiveColliders.Exists() && IsOwner)
        {
            SetWheelColliders(false);
            inactiveColliders.SetActive(true);
            if (c.Exists()) c.Enabled = false;
        }
        else StartCoroutine(ControladordamotoToggle(false));

        if (IsOwner) SetCentreOfMass(GetComponent<BoxCollider>()?.Center);

        if (ragdollPrefab.Exists() && c.Exists())
        {
            instantiatedRagdoll = Instantiate(ragdollPrefab, c.Transform.Position, c.Transform.Rotation);
            var imitation = instantiatedRagdoll.GetComponent<MotoRagdollJointImitation>();
            // This id is what OnDespawnRagdoll matches on.
            if (imitation is not null) imitation.OwnerClientId = OwnerClientId;
        }

        if (d is { IsOnDelivery: true, Bag: { } bag } && bag.Exists())
        {
            bag.SetActive(false);
            if (bagPrefab.Exists())
            {
                InstantiatedBag = Instantiate(bagPrefab, bag.Transform.Position, bag.Transform.Rotation);
                var bagBody = InstantiatedBag.GetComponent<Rigidbody>();
                // Gives the loose bag the bike's velocity, so it flies on instead of dropping on
                // the spot.
                if (bagBody is not null && rb.Exists()) bagBody.Velocity = rb.Velocity;
            }
        }

        // The rest changes the view and the trick, which concern only the player riding this bike.
        if (!IsOwner) return;
        if (instantiatedRagdoll.Exists() && instantiatedRagdoll.GetComponentInChildren<CameraHolder>(includeInactive: true) is { camera: { } cam } && cam.Exists())
            cam.SetActive(true);
        if (CameraSwitch() is { } sw)
        {
            if (sw.isCamera1Active)
            {
                if (sw.camera1.Exists() && sw.camera1.GetComponent<MotoCamera>() is { } follow && instantiatedRagdoll.Exists() && instantiatedRagdoll.Transform.ChildCount > 0)
                    follow.target = instantiatedRagdoll.Transform.GetChild(0);
            }
            else if (sw.camera2.Exists()) sw.camera2.GameObject.SetActive(false);
        }
        // Dropping the trick is best effort: a bike without trick selection has nothing to drop.
        GetComponentInChildren<ITrickSelection>(includeInactive: true)?.ClearTrick();
    }

    private void Restore()
    {
        var c = Controladordamoto;
        // Unlike in Crash, ownership is not checked: wherever the box exists, the controller
        // returns without delay.
        if (inactiveColliders.Exists())
        {
            SetWheelColliders(true);
            inactiveColliders.SetActive(false);
            if (c.Exists()) c.Enabled = true;
        }
        else StartCoroutine(ControladordamotoToggle(true));

        SetCentreOfMass(Controladordamoto.Exists() ? Controladordamoto.centerOfMassOffset : null);

        if (instantiatedRagdoll.Exists()) Destroy(instantiatedRagdoll);
        instantiatedRagdoll = null;
        // On the owner, DetectCrash runs later in this same Update, so the grace must already be
        // set or a jump in speed could throw the rider again.
        safeTime = 5f;
        lastSpeed = 0f;
        lastV = null;

        if (d is { IsOnDelivery: true } job)
        {
            if (job.Bag.Exists()) job.Bag.SetActive(true);
            if (InstantiatedBag.Exists()) Destroy(InstantiatedBag);
            InstantiatedBag = null;
        }

        if (!IsOwner) return;
        if (CameraSwitch() is { } sw)
        {
            if (sw.isCamera1Active)
            {
                if (sw.camera1.Exists() && sw.camera1.GetComponent<MotoCamera>() is { } follow && rb.Exists()) follow.target = rb.Transform;
            }
            else if (sw.camera2.Exists()) sw.camera2.GameObject.SetActive(true);
        }
    }

    /// <summary>Puts the bike on its side stand (0) or lifts it off (1), one step per frame.</summary>
    public IEnumerator BikeStand(int instruction)
    {
        // Other instruction values do nothing.
        var c = Controladordamoto;
        if (instruction == 1)
        {
            float t = 0f;
            do
            {
                // Passes 1 after about 0.2 s. Only the roll is levelled; pitch and heading are
                // kept.
                t += 5f * Time.DeltaTime;
                var e = Transform.EulerAngles;
                Transform.Rotation = Mathx.Nlerp(Transform.Rotation, Mathx.Euler(e.X, e.Y, 0f), t);
                yield return null;
            } while (t <= 1f);
            if (c.Exists()) c.Enabled = true;
            // Released only once upright, undoing the freeze set when the bike was parked.
            if (rb.Exists()) rb.Constraints = RigidbodyConstraints.None;
        }
        else if (instruction == 0)
        {
            float t = 0f;
            do
            {
                t += 5f * Time.DeltaTime;
                // Turns the bars fully to the negative side, while the controller is still
                // enabled.
                if (c.Exists()) c.SetSteer(-t);
                yield return null;
            } while (t <= 1f);
            if (c.Exists()) c.Enabled = false;
            yield return new WaitForSeconds(1f);
            float l = 0f;
            do
            {
                l += 5f * Time.DeltaTime;
                var e = Transform.EulerAngles;
                Transform.Rotation = Mathx.Euler(e.X, e.Y, 5f * l);
                yield return null;
            } while (l <= 1f);
            // The loop ends with l above 1, for example 1.08, which leans the bike 5.4°; this
            // settles it at exactly 5°.
            var end = Transform.EulerAngles;
            Transform.Rotation = Mathx.Euler(end.X, end.Y, 5f);
            // Freezing the body keeps it leaning until instruction 1 releases it.
            if (rb.Exists()) rb.Constraints = RigidbodyConstraints.FreezeAll;
        }
    }
}
