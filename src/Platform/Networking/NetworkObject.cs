using Empinada.Platform.Core;

namespace Empinada.Platform.Networking;

/// <summary>
/// Makes a scene object (and its children) a network object: present on every peer of a session, with one owning
/// client. Objects built with their scene are spawned, owned by the server, when the session starts or the scene
/// loads during one; copies made from templates are spawned by the server with <see cref="NetworkManager.Spawn(NetworkObject, ulong)"/>.
/// </summary>
public sealed class NetworkObject : Component
{
    [NotCopied] private bool fromTemplate;
    [NotCopied] private GameObject? template;
    /// <summary>The session it is spawned in; null while not spawned.</summary>
    [NotCopied] internal NetworkManager? Manager;
    /// <summary>Its behaviours and their replicated variables in a fixed order, taken at spawn (what indices on the wire name).</summary>
    [NotCopied] internal NetworkBehaviour[] SpawnedBehaviours = [];
    [NotCopied] internal NetworkVariableBase[] SpawnedVariables = [];
    [NotCopied] internal NetworkTransform? SpawnedTransform;

    /// <summary>Session-wide id, given at spawn; 0 while not spawned.</summary>
    [field: NotCopied] public ulong NetworkObjectId { get; internal set; }

    /// <summary>The owning client. The server (client 0) owns objects until told otherwise.</summary>
    [field: NotCopied] public ulong OwnerClientId { get; internal set; } = NetworkManager.ServerClientId;

    [field: NotCopied] public bool IsSpawned { get; internal set; }

    /// <summary>The object is its owner's player object (the rider's bike).</summary>
    [field: NotCopied] public bool IsPlayerObject { get; internal set; }

    [NotCopied] private bool builtWithScene;

    /// <summary>Not copied from a template at run time: built with its scene, or made by hand while the game runs.</summary>
    public bool IsSceneObject => !fromTemplate;

    /// <summary>Part of its scene as the scene was built: every peer that builds the scene has it (what clients adopt).</summary>
    public bool IsBuiltWithScene => builtWithScene && !fromTemplate;

    protected internal override void OnAttachedToScene()
    {
        if (GameObject.Scene?.Runtime is { BuildingScene: true }) builtWithScene = true;
    }

    /// <summary>The template this object was copied from (what other peers copy to show it); null for scene objects.</summary>
    public GameObject? Template => template;

    /// <summary>The session this object is spawned in, or else the manager of its runtime.</summary>
    public NetworkManager? NetworkManager => Manager ?? ManagerFor(GameObject);

    internal static NetworkManager? ManagerFor(GameObject go) => go.Scene?.Runtime is { } r ? NetworkManager.For(r) : NetworkManager.Current;

    /// <summary>This device owns the object (before any session the device owns what the server owns).</summary>
    public bool IsOwner => OwnerClientId == (NetworkManager?.LocalClientId ?? Networking.NetworkManager.ServerClientId);

    public bool IsOwnedByServer => OwnerClientId == Networking.NetworkManager.ServerClientId;

    public bool IsLocalPlayer => IsPlayerObject && IsOwner;

    /// <summary>The network behaviours that belong to this object: on it and its children, up to nested network objects.</summary>
    public NetworkBehaviour[] Behaviours =>
        GameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true).Where(b => b.NetworkObject == this).ToArray();

    public void Spawn() => NetworkManager?.Spawn(this, Networking.NetworkManager.ServerClientId);

    public void SpawnWithOwnership(ulong ownerClientId) => NetworkManager?.Spawn(this, ownerClientId);

    public void SpawnAsPlayerObject(ulong ownerClientId) => NetworkManager?.SpawnAsPlayerObject(this, ownerClientId);

    public void Despawn(bool destroy = true) => NetworkManager?.Despawn(this, destroy);

    /// <summary>Hands the object to another client (server only).</summary>
    public void ChangeOwnership(ulong newOwnerClientId) => NetworkManager?.ChangeOwnership(this, newOwnerClientId);

    public void RemoveOwnership() => ChangeOwnership(Networking.NetworkManager.ServerClientId);

    protected internal override void OnCloned(Component original, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        fromTemplate = true;
        var o = (NetworkObject)original;
        template = o.template ?? o.GameObject;
    }

    // Despawn notifications run before the tree's OnDisable and OnDestroy steps, while it is still whole.
    protected internal override void OnTreeDestroying()
    {
        if (IsSpawned) Manager?.OnSpawnedObjectDestroyed(this);
    }

    protected internal override void OnDetachedFromScene()
    {
        if (IsSpawned) Manager?.OnSpawnedObjectDestroyed(this);
    }
}
