using Empinada.Platform.Core;

namespace Empinada.Platform.Networking;

public enum NetworkVariableReadPermission
{
    /// <summary>Every peer receives the value.</summary>
    Everyone,
    /// <summary>Only the owner and the server receive it.</summary>
    Owner,
}

public enum NetworkVariableWritePermission
{
    /// <summary>The owning client writes it.</summary>
    Owner,
    /// <summary>The server writes it.</summary>
    Server,
}

/// <summary>
/// A value of a network object mirrored to every peer. Its network behaviour registers it under its field name, in
/// declared field order, when the behaviour joins a scene.
/// </summary>
public abstract class NetworkVariableBase
{
    protected NetworkVariableBase(NetworkVariableReadPermission read, NetworkVariableWritePermission write)
    {
        ReadPermission = read;
        WritePermission = write;
    }

    public NetworkVariableReadPermission ReadPermission { get; }

    public NetworkVariableWritePermission WritePermission { get; }

    /// <summary>The field name it was registered under; empty until registered.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>Position among its behaviour's replicated variables (declared field order); -1 until registered.</summary>
    public int Index { get; private set; } = -1;

    public NetworkBehaviour? Behaviour { get; private set; }

    /// <summary>Set by a local write; the network layer sends the value at the next tick and clears it.</summary>
    public bool IsDirty { get; private set; }

    public abstract Type ValueType { get; }

    internal void Bind(NetworkBehaviour behaviour, string name, int index)
    {
        Behaviour = behaviour;
        Name = name;
        Index = index;
    }

    protected void MarkDirty() => IsDirty = true;

    public void ResetDirty() => IsDirty = false;

    /// <summary>Writes the current value (what is sent to peers and to late joiners).</summary>
    public abstract void WriteValue(NetworkWriter writer);

    /// <summary>Reads a value that arrived from the network and applies it as <see cref="NetworkVariable{T}.ApplyRemote"/> does.</summary>
    public abstract void ReadValue(NetworkReader reader);

    /// <summary>Decodes a value of this variable's type (the network layer checks it before applying anything).</summary>
    internal abstract object Decode(NetworkReader reader);

    /// <summary>Sets a decoded value after the network layer has checked who sent it; notifies only when asked and only on a change.</summary>
    internal abstract void Apply(object value, bool notify);

    internal byte[] Encode()
    {
        var w = new NetworkWriter(8);
        WriteValue(w);
        return w.ToArray();
    }

    /// <summary>Whether the given client may write this variable.</summary>
    public bool CanClientWrite(ulong clientId)
    {
        if (Behaviour is not { } b || b.NetworkObject is not { } no) return true;
        return WritePermission == NetworkVariableWritePermission.Owner
            ? no.OwnerClientId == clientId
            : clientId == NetworkManager.ServerClientId;
    }

    /// <summary>Whether this device writes the variable. A variable not yet registered with a behaviour is local.</summary>
    public bool CanWriteHere
    {
        get
        {
            if (Behaviour is null) return true;
            if (Behaviour.NetworkObject is null) return false;
            var nm = Behaviour.NetworkManager;
            if (WritePermission == NetworkVariableWritePermission.Server && nm is { IsListening: true }) return nm.IsServer;
            return CanClientWrite(nm?.LocalClientId ?? NetworkManager.ServerClientId);
        }
    }

    private protected string Describe()
    {
        var b = Behaviour;
        return b is null ? $"'{Name}'" : $"'{Name}' de {b.GetType().Name} em '{b.GameObject.Name}'";
    }

    private protected bool CheckLocalWrite()
    {
        if (CanWriteHere) return true;
        var b = Behaviour!;
        var nm = b.NetworkManager;
        ulong local = nm?.LocalClientId ?? NetworkManager.ServerClientId;
        if (b.NetworkObject is not { } no)
            Log.Error($"A variável replicada {Describe()} não pode ser escrita: o objeto não tem NetworkObject.");
        else if (WritePermission == NetworkVariableWritePermission.Server)
            Log.Error($"A variável replicada {Describe()} só pode ser escrita pelo servidor; o cliente {local} tentou escrevê-la.");
        else
            Log.Error($"A variável replicada {Describe()} só pode ser escrita pelo dono (cliente {no.OwnerClientId}); o cliente {local} tentou escrevê-la.");
        return false;
    }

    private protected bool CheckRemoteWrite()
    {
        if (!CanWriteHere) return true;
        Log.Error($"A variável replicada {Describe()} recebeu um valor da rede, mas quem a escreve é este dispositivo; o valor foi ignorado.");
        return false;
    }
}

/// <summary>
/// A replicated value: read by everyone, written by its owner (or the server). Writing a value equal to the current
/// one does nothing (floating-point values compare bitwise, texts by their bytes); any other write changes the value
/// and runs <see cref="OnValueChanged"/> at once, and on every peer where the value changes once it arrives there.
/// A copy of the object made from a template starts with the original's value and no notification.
/// </summary>
public sealed class NetworkVariable<T> : NetworkVariableBase, ICopyState
{
    public delegate void OnValueChangedDelegate(T previousValue, T newValue);

    private readonly ValueCodec<T> codec;
    private T value;

    public NetworkVariable(T value = default!,
        NetworkVariableReadPermission readPermission = NetworkVariableReadPermission.Everyone,
        NetworkVariableWritePermission writePermission = NetworkVariableWritePermission.Owner)
        : base(readPermission, writePermission)
    {
        if (typeof(T) == typeof(string))
            throw new NotSupportedException("a replicated text needs a fixed size: use FixedString32Bytes or FixedString512Bytes");
        codec = NetworkSerializer.Codecs<T>.Required;
        this.value = value;
    }

    /// <summary>Runs with the previous and the new value whenever the value changes.</summary>
    public event OnValueChangedDelegate? OnValueChanged;

    public override Type ValueType => typeof(T);

    /// <summary>The current value. A write by a peer that does not own the variable is refused with a logged error.</summary>
    public T Value
    {
        get => value;
        set
        {
            if (!CheckLocalWrite() || codec.Same(this.value, value)) return;
            Change(value);
            MarkDirty();
        }
    }

    /// <summary>
    /// Applies a value received from the network (the transport calls it; tests use it to act as another peer).
    /// Refused with a logged error on the device that writes the variable.
    /// </summary>
    public void ApplyRemote(T newValue)
    {
        if (!CheckRemoteWrite() || codec.Same(value, newValue)) return;
        Change(newValue);
    }

    private void Change(T newValue)
    {
        var previous = value;
        value = newValue;
        var handlers = OnValueChanged;
        if (handlers is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                h(previous, newValue);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public override void WriteValue(NetworkWriter writer) => codec.Write(writer, value);

    public override void ReadValue(NetworkReader reader) => ApplyRemote(codec.Read(reader));

    internal override object Decode(NetworkReader reader) => codec.Read(reader)!;

    internal override void Apply(object decoded, bool notify)
    {
        var v = (T)decoded;
        if (codec.Same(value, v)) return;
        if (notify) Change(v);
        else value = v;
    }

    void ICopyState.CopyStateFrom(object original)
    {
        if (original is NetworkVariable<T> o) value = o.value;
    }

    public override string ToString() => $"{Name}={value}";
}
