/*
 * Pins down how a NetworkVariable behaves on one device: registration, the right to write, change
 * detection, notifications and copying. Bike builds a small scene with a Rider and normally starts
 * a host, so the local peer is client 0 and owns the rider. Tests then write through Value, as the
 * game does, or call ApplyRemote, as if a value had come from the network, and read the outcome
 * from the Changes list and IsDirty. No second peer takes part; stepping the test host lets a
 * network tick pass, which clears pending changes.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;

namespace Empinada.Platform.Tests.Networking;

public class NetworkVariableTests
{
    /// <summary>
    /// Exists so that Rider inherits a variable: lean has to come before the variables of the
    /// derived class.
    /// </summary>
    private class BaseRider : NetworkBehaviour
    {
        public NetworkVariable<float> lean = new(0f);
    }

    /// <summary>
    /// Mixes the kinds of field that registration must cope with: a plain int that gets no index, a
    /// variable assigned in the constructor body, a private readonly one, and values of several
    /// types.
    /// </summary>
    private sealed class Rider : BaseRider
    {
        public int plain = 1;
        public NetworkVariable<float> throttle;
        public NetworkVariable<FixedString32Bytes> playerName = new(default);
        private readonly NetworkVariable<bool> dislodged = new(false);
        public NetworkVariable<Vector4> primary = new(new Vector4(1, 0, 0, 1));
        public NetworkVariable<FixedString512Bytes> message = new(default);
        public readonly List<string> Changes = new();

        /// <summary>
        /// The handlers capture this instance, so a copy made by Instantiate logs to its own
        /// Changes list and not to that of its source.
        /// </summary>
        public Rider()
        {
            // Assigned in the constructor body: still registered at its declared place.
            throttle = new NetworkVariable<float>(0f);
            throttle.OnValueChanged += (a, b) => Changes.Add($"throttle {a}->{b}");
            message.OnValueChanged += (a, b) => Changes.Add($"message '{a}'->'{b}'");
        }

        /// <summary>
        /// Opens the private variable to the tests while the field itself stays private, which is
        /// what the registration test needs.
        /// </summary>
        public NetworkVariable<bool> Dislodged => dislodged;
    }

    /// <summary>
    /// The rider is added while the scene is built and the host starts afterwards, so the rider is
    /// a scene object that is spawned with the session. The caller owns the returned TestHost and
    /// must dispose it.
    /// </summary>
    private static (TestHost t, Rider rider) Bike(bool host = true)
    {
        var t = new TestHost();
        Rider rider = null!;
        t.Scene(_ =>
        {
            var go = new GameObject("Moto");
            go.AddComponent<NetworkObject>();
            rider = go.AddComponent<Rider>();
        });
        if (host) Assert.True(NetworkManager.Current!.StartHost());
        return (t, rider);
    }

    [Fact]
    public void Variables_register_under_their_field_names_in_declared_order_base_class_first()
    {
        var (t, rider) = Bike();
        using var _ = t;
        // The int field plain is skipped and takes no number, so dislodged has index 3 although it
        // is the fourth variable only when lean is counted first.
        Assert.Equal(["lean", "throttle", "playerName", "dislodged", "primary", "message"], rider.NetworkVariables.Select(v => v.Name));
        Assert.Equal([0, 1, 2, 3, 4, 5], rider.NetworkVariables.Select(v => v.Index));
        Assert.Equal(typeof(FixedString32Bytes), rider.NetworkVariables[2].ValueType);
        Assert.Same(rider, rider.NetworkVariables[3].Behaviour);
    }

    [Fact]
    public void The_owner_writes_and_its_change_notification_runs_at_once_with_previous_and_new_value()
    {
        var (t, rider) = Bike();
        using var _ = t;
        Assert.True(rider.IsOwner && rider.IsSpawned && rider.IsHost);
        rider.throttle.Value = 0.5f;
        rider.throttle.Value = 1f;
        rider.message.Value = "oi";
        // Two writes before any tick give two notifications, so notifying does not wait for
        // sending. The default text prints as an empty string.
        Assert.Equal(["throttle 0->0.5", "throttle 0.5->1", "message ''->'oi'"], rider.Changes);
        Assert.Equal(1f, rider.throttle.Value);
        Assert.True(rider.throttle.IsDirty);
        t.Step(3); // a network tick sends (here: clears) the pending changes
        Assert.False(rider.throttle.IsDirty);
    }

    /// <summary>
    /// The columns are the first write, the second write, and whether the second one must count as
    /// a change.
    /// </summary>
    public static TheoryData<float, float, bool> FloatWrites => new()
    {
        { 0.25f, 0.25f, false },
        { 0f, -0f, true },          // -0 has other bits than 0: a change
        { -0f, -0f, false },
        { float.MaxValue, float.MaxValue, false },
        { 1f, 1.0000001f, true },   // one bit apart: a change (non-finite values never travel: see the serialization tests)
    };

    [Theory]
    [MemberData(nameof(FloatWrites))]
    public void Writing_an_equal_value_does_nothing_with_floats_compared_bitwise(float first, float second, bool notifies)
    {
        var (t, rider) = Bike();
        using var _ = t;
        rider.throttle.Value = first;
        // Clearing the list and letting a tick pass removes the traces of the first write, so the
        // count and IsDirty below speak of the second write alone.
        rider.Changes.Clear();
        t.Step(3);
        rider.throttle.Value = second;
        Assert.Equal(notifies ? 1 : 0, rider.Changes.Count);
        Assert.Equal(notifies, rider.throttle.IsDirty);
        // Compares bits because 0f == -0f is true for floats: for the pair (0, -0) a plain
        // comparison would pass even if the second write had been lost.
        Assert.Equal(BitConverter.SingleToInt32Bits(notifies ? second : first), BitConverter.SingleToInt32Bits(rider.throttle.Value));
    }

    [Fact]
    public void Vectors_and_texts_compare_bitwise_and_by_their_cut_bytes()
    {
        var (t, rider) = Bike();
        using var _ = t;
        int colourChanges = 0;
        rider.primary.OnValueChanged += (_, _) => colourChanges++;
        rider.primary.Value = new Vector4(1, 0, 0, 1);
        Assert.Equal(0, colourChanges);
        // Only the sign bit of Y differs from the stored vector, and that is enough for one
        // notification.
        rider.primary.Value = new Vector4(1, -0f, 0, 1);
        Assert.Equal(1, colourChanges);

        rider.message.Value = new string('a', 509);
        rider.Changes.Clear();
        rider.message.Value = new string('a', 600); // cut to the same 509 bytes
        Assert.Empty(rider.Changes);
    }

    [Fact]
    public void A_peer_that_does_not_own_the_object_cannot_write_and_nothing_changes()
    {
        var (t, rider) = Bike();
        using var _ = t;
        // No client 3 is connected; what matters is that client 0, the local peer, stops being the
        // owner and so loses the right to write.
        rider.NetworkObject!.ChangeOwnership(3);
        Assert.False(rider.IsOwner);
        rider.throttle.Value = 0.7f;
        t.Expect(LogLevel.Error, "A variável replicada 'throttle' de Rider em 'Moto' só pode ser escrita pelo dono (cliente 3); o cliente 0 tentou escrevê-la.");
        Assert.Equal(0f, rider.throttle.Value);
        Assert.Empty(rider.Changes);
        Assert.False(rider.throttle.IsDirty);
    }

    [Fact]
    public void Values_arriving_from_the_network_change_a_copy_owned_elsewhere_and_notify_only_on_change()
    {
        var (t, rider) = Bike();
        using var _ = t;
        var nm = NetworkManager.Current!;
        // Spawned for client 2, this copy may take values from the network here, while the
        // original rider stays with client 0 and must refuse them.
        var copy = EngineObject.Instantiate(rider, Vector3.Zero, Quaternion.Identity);
        nm.Spawn(copy.GameObject, ownerClientId: 2);
        Assert.False(copy.IsOwner);
        Assert.Equal(2ul, copy.OwnerClientId);

        copy.throttle.ApplyRemote(0.3f);
        // The same value a second time must leave no second entry in Changes.
        copy.throttle.ApplyRemote(0.3f);
        copy.message.ApplyRemote("olá");
        Assert.Equal(["throttle 0->0.3", "message ''->'olá'"], copy.Changes);
        Assert.False(copy.throttle.IsDirty);

        // The owner never takes a value from the network for what it writes itself.
        rider.throttle.ApplyRemote(0.9f);
        t.Expect(LogLevel.Error, "A variável replicada 'throttle' de Rider em 'Moto' recebeu um valor da rede, mas quem a escreve é este dispositivo; o valor foi ignorado.");
        Assert.Equal(0f, rider.throttle.Value);
    }

    [Fact]
    public void A_copy_starts_from_the_current_values_without_a_notification_and_with_its_own_handlers()
    {
        var (t, rider) = Bike();
        using var _ = t;
        rider.throttle.Value = 0.8f;
        rider.playerName.Value = "Zé";
        rider.Dislodged.Value = true;
        // Drops the entries caused by the three writes, so the later checks for an empty list
        // would catch a notification raised by copying.
        rider.Changes.Clear();

        var copy = EngineObject.Instantiate(rider, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(0.8f, copy.throttle.Value);
        Assert.Equal("Zé", copy.playerName.Value.ToString());
        Assert.True(copy.Dislodged.Value);
        Assert.NotSame(rider.throttle, copy.throttle);
        Assert.Empty(copy.Changes);
        Assert.Empty(rider.Changes);
        Assert.False(copy.IsSpawned);

        // The copy's handlers belong to the copy.
        NetworkManager.Current!.Spawn(copy.GameObject);
        copy.throttle.Value = 0.1f;
        // The previous value is 0.8, which shows that the copy carried on from the copied value
        // and not from the field's initial 0.
        Assert.Equal(["throttle 0.8->0.1"], copy.Changes);
        Assert.Empty(rider.Changes);
    }

    [Fact]
    public void A_throwing_change_handler_is_logged_and_the_others_still_run()
    {
        var (t, rider) = Bike();
        using var _ = t;
        // The throwing handler is subscribed first on purpose: a plain multicast call would stop
        // there and the second handler would never run.
        rider.lean.OnValueChanged += (_, _) => throw new InvalidOperationException("boom");
        int after = 0;
        rider.lean.OnValueChanged += (_, _) => after++;
        rider.lean.Value = 1f;
        Assert.Equal(1, after);
        Assert.Equal(1f, rider.lean.Value);
        Assert.Contains(t.Host.Errors, e => e.StartsWith("InvalidOperationException: boom", StringComparison.Ordinal));
        // The test fixes only how the message begins, so the full text to expect is taken from the
        // log.
        t.Expect(LogLevel.Error, t.Host.Errors.First(e => e.StartsWith("InvalidOperationException: boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Types_that_cannot_travel_are_refused_when_the_variable_is_made()
    {
        // The refusal comes from the constructor, before any object or session exists, and its
        // message points to a text type that can travel.
        var e = Assert.Throws<NotSupportedException>(() => new NetworkVariable<string>("x"));
        Assert.Contains("FixedString32Bytes", e.Message, StringComparison.Ordinal);
        Assert.Throws<NotSupportedException>(() => new NetworkVariable<DateTime>());
    }
}
