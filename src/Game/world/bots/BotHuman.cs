using System.Collections;
using System.Numerics;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

/// <summary>
/// A pedestrian: walks its block's waypoints in order on its character controller, pauses
/// <see cref="cooldownStopWalk"/> seconds at each, keeps <see cref="distanciaMinima"/> from other bots, and after the
/// last waypoint starts again (<see cref="looping"/>) or removes itself. The animator's "walk" is true while it walks.
/// </summary>
public sealed class BotHuman : Behaviour, IControllerColliderHitHandler
{
    public const string WalkParameter = "walk";

    /// <summary>Seconds of touching another bot before it steps away once.</summary>
    public const float ContactLimit = 3f;

    /// <summary>Seconds without getting 0.5 m closer to its waypoint after which a walking bot is put on it.</summary>
    public const float StuckLimit = 10f;

    private static readonly RuntimeLocal<List<BotHuman>> all = new(() => new());
    private static readonly RuntimeLocal<int> unstuck = new();

    /// <summary>How many times this device had to put a stuck bot back on its route.</summary>
    public static int Unstuck => unstuck.Value;

    /// <summary>Every enabled bot of this device.</summary>
    public static IReadOnlyList<BotHuman> All => all.Value;

    public Transform?[] waypoints = [];
    public int currentWaypoint;
    public CharacterController? characterController;
    public float speed = 3f;
    public float rotationSpeed = 3f;
    public bool stopwalk;
    public float cooldownStopWalk = 2f;
    public bool looping;
    public CONTROLADORDERESPAL? CONTROLADORDERESPAL;
    public GameObject? Quarteirao;
    public float tempoDeColisao;
    public float distanciaMinima = 2f;
    public Animator? animator;

    /// <summary>Set while something else moves the bot (knocked down by a bike): it neither walks nor keeps its distance.</summary>
    [NotCopied] public bool heldByImpact;

    [NotCopied] private bool reported;
    [NotCopied] private int progressWaypoint = -1;
    [NotCopied] private float bestDistance;
    [NotCopied] private float sinceProgress;
    /// <summary>Other bots this one's moves ran into since its last frame step.</summary>
    [NotCopied] private readonly List<BotHuman> touching = new();

    protected override void OnEnable() => all.Value.Add(this);

    protected override void OnDisable()
    {
        all.Value.Remove(this);
        // The pause routine ends with the bot: pause afresh when it is back, or it would wait for good.
        stopwalk = false;
    }

    protected override void Start()
    {
        if (!Quarteirao.Exists())
        {
            Log.Warning("Quarteirão não atribuído. Destruindo bot.");
            DestruirBot();
            return;
        }
        var block = Quarteirao.Transform;
        if (block.ChildCount > 0) Transform.Position = block.GetChild(0).Position;
        waypoints = new Transform?[block.ChildCount];
        for (int i = 0; i < waypoints.Length; i++) waypoints[i] = block.GetChild(i);
        characterController = GetComponent<CharacterController>();
        animator ??= GetComponentInChildren<Animator>();
        if (characterController is null)
        {
            Log.Error("O bot precisa de um CharacterController!");
            DestruirBot();
        }
    }

    protected override void Update()
    {
        touching.Clear();
        if (characterController is null || heldByImpact) return;
        if (currentWaypoint < 0 || currentWaypoint >= waypoints.Length || !waypoints[currentWaypoint].Exists()) return;
        Walk(waypoints[currentWaypoint]!.Position);
        KeepDistance();
    }

    private void Walk(Vector3 target)
    {
        var d = target - Transform.Position;
        float length = d.Length();
        if (length < 1f)
        {
            if (stopwalk) return;
            SetWalk(false);
            StartCoroutine(CooldownParado(cooldownStopWalk));
            stopwalk = true;
            return;
        }
        SetWalk(true);
        float dt = Time.DeltaTime;
        characterController!.Move(d / length * speed * dt);
        Transform.Rotation = Mathx.Slerp(Transform.Rotation, Mathx.LookRotation(d), rotationSpeed * dt);
        WatchProgress(target, length, dt);
    }

    /// <summary>
    /// A bot that makes no headway toward its waypoint for <see cref="StuckLimit"/> seconds (wedged behind something
    /// after a knock, or held between two others) is put on the waypoint, so none stays stuck for good.
    /// </summary>
    private void WatchProgress(Vector3 target, float distance, float dt)
    {
        if (currentWaypoint != progressWaypoint || distance < bestDistance - 0.5f)
        {
            progressWaypoint = currentWaypoint;
            bestDistance = distance;
            sinceProgress = 0f;
            return;
        }
        sinceProgress += dt;
        if (sinceProgress < StuckLimit) return;
        Log.Message($"O pedestre '{Name}' ficou preso a {distance:0.0} m do ponto {currentWaypoint} e foi posto nele.");
        characterController!.Teleport(target);
        unstuck.Value++;
        sinceProgress = 0f;
        bestDistance = 0f;
    }

    /// <summary>One push away from every other bot closer than the personal-space radius.</summary>
    private void KeepDistance()
    {
        float step = speed * Time.DeltaTime;
        var here = Transform.Position;
        var others = all.Value;
        for (int i = 0; i < others.Count; i++)
        {
            var other = others[i];
            if (other == this || !other.Exists()) continue;
            var away = here - other.Transform.Position;
            if (!(away.LengthSquared() < distanciaMinima * distanciaMinima)) continue;
            characterController!.Move(Away(away, other) * step);
            here = Transform.Position;
        }
    }

    /// <summary>Unit vector away from another bot; two bots on the same spot part along a fixed axis by their ids.</summary>
    private Vector3 Away(Vector3 away, BotHuman other)
    {
        if (away.LengthSquared() > 1e-8f) return Vector3.Normalize(away);
        return InstanceId > other.InstanceId ? Vector3.UnitX : -Vector3.UnitX;
    }

    protected override void FixedUpdate()
    {
        if (characterController is null || heldByImpact) return;
        for (int i = 0, n = touching.Count; i < n && i < touching.Count; i++)
        {
            var other = touching[i];
            if (!other.Exists()) continue;
            tempoDeColisao += Time.DeltaTime;
            if (tempoDeColisao < ContactLimit) continue;
            var away = Transform.Position - other.Transform.Position;
            characterController.Move(Away(away, other) * speed * Time.DeltaTime);
            tempoDeColisao = 0f;
        }
    }

    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (hit.OtherController?.GetComponent<BotHuman>() is { } other && other != this && !touching.Contains(other)) touching.Add(other);
    }

    /// <summary>The pause at a waypoint; then on to the next one, back to the first (looping), or gone.</summary>
    public IEnumerator CooldownParado(float tempo)
    {
        yield return new WaitForSeconds(tempo);
        if (currentWaypoint + 1 != waypoints.Length) currentWaypoint++;
        else if (looping) currentWaypoint = 0;
        else DestruirBot();
        stopwalk = false;
        SetWalk(true);
    }

    private void SetWalk(bool walking)
    {
        if (animator.Exists()) animator.SetBool(WalkParameter, walking);
    }

    /// <summary>Removes the bot, but only one its spawner made (a bot placed by hand stays).</summary>
    public void DestruirBot()
    {
        if (CONTROLADORDERESPAL is null) return;
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        DestruirBot();
        // A removed bot frees its place under the spawner's cap, so the streets fill again.
        if (reported || !CONTROLADORDERESPAL.Exists()) return;
        reported = true;
        CONTROLADORDERESPAL.BotDestruido(0);
    }
}
