namespace Empinada.Platform.Networking;

/// <summary>What the server knows about a server call it runs: who sent it.</summary>
public readonly record struct ServerRpcParams(ulong SenderClientId);

/// <summary>One declared server call of a network behaviour: its name, its ownership rule and its argument types.</summary>
public sealed class ServerRpcDeclaration
{
    private readonly Action<NetworkReader, ServerRpcParams> run;

    internal ServerRpcDeclaration(string name, uint id, int index, bool requireOwnership, Type[] argumentTypes, Action<NetworkReader, ServerRpcParams> run)
    {
        Name = name;
        Id = id;
        Index = index;
        RequireOwnership = requireOwnership;
        ArgumentTypes = argumentTypes;
        this.run = run;
    }

    public string Name { get; }

    /// <summary>The call's identifier on the wire: given at registration, or a stable hash of its name.</summary>
    public uint Id { get; }

    /// <summary>FNV-1a of the name's UTF-8 bytes: the same on every peer and every run.</summary>
    public static uint IdOf(string name)
    {
        uint h = 2166136261;
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(name))
        {
            h ^= b;
            h *= 16777619;
        }
        return h;
    }

    /// <summary>Position among its behaviour's server calls, in registration order.</summary>
    public int Index { get; }

    /// <summary>Only the object's owner may invoke it (the default).</summary>
    public bool RequireOwnership { get; }

    public IReadOnlyList<Type> ArgumentTypes { get; }

    /// <summary>Decodes the arguments and runs the handler on the server.</summary>
    internal void Run(NetworkReader reader, ServerRpcParams p) => run(reader, p);
}
