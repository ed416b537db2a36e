/*
 * Times writes to a replicated float from the host that owns it, first with a new value on each
 * call and then with the same value repeated. The scene must exist and the host be started before
 * the handler is attached and the writes begin.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Networking;

namespace Empinada.Bench;

/// <summary>Cost of owner writes to replicated variables (ownership check, bitwise compare, notification).</summary>
public sealed class NetworkVariableBenchmark : IBenchmark
{
    public string Name => "netvar";
    public string Description => "owner writes of a replicated float with a change handler, and equal writes (goal: < 0.2 us each)";

    private sealed class Bike : NetworkBehaviour
    {
        public NetworkVariable<float> lean = new(0f);
    }

    public void Run(TextWriter output)
    {
        using var host = new HeadlessHost();
        Bike bike = null!;
        host.LoadScene("Net", _ =>
        {
            var go = new GameObject("bike");
            go.AddComponent<NetworkObject>();
            bike = go.AddComponent<Bike>();
        });
        NetworkManager.Current!.StartHost();
        int seen = 0;
        bike.lean.OnValueChanged += (_, _) => seen++;
        float v = 0;
        // The assignment adds to v first and then stores the result, so v ends up holding the last
        // value written.
        double changing = Measure.MicrosecondsPerCall(() => bike.lean.Value = v += 1e-3f, minSeconds: 0.5);
        // Writes the value already stored, which takes the equal-value path.
        double equal = Measure.MicrosecondsPerCall(() => bike.lean.Value = v, minSeconds: 0.5);
        // The count includes the 50 warm-up writes, and is printed after both loops.
        output.WriteLine($"changing write: {changing * 1000,8:F1} ns ({seen} notifications)");
        output.WriteLine($"equal write:    {equal * 1000,8:F1} ns");
    }
}
