using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Tests.Core;

/// <summary>Two runtimes in one process (a host and a client in a test) keep their own process-wide settings.</summary>
public class RuntimeIsolationTests
{
    [Fact]
    public void Each_runtime_keeps_its_own_random_numbers_scene_handlers_gravity_and_log_lines()
    {
        using var a = new TestHost();
        using var b = new TestHost();
        a.Host.Runtime.Name = "host";
        b.Host.Runtime.Name = "client 1";

        // Random numbers: seeding one runtime does not move the other's sequence.
        int[] Draw(TestHost t) { using (t.Host.Runtime.Enter()) return Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray(); }
        using (a.Host.Runtime.Enter()) Rng.Seed(5);
        using (b.Host.Runtime.Enter()) Rng.Seed(5);
        var first = Draw(a);
        using (b.Host.Runtime.Enter()) Rng.Seed(5);
        Assert.Equal(first, Draw(b));
        using (a.Host.Runtime.Enter()) Rng.Seed(5);
        Draw(b);
        Assert.Equal(first, Draw(a));

        // Scene-loaded handlers: each runtime hears its own loads, and one ending does not clear the other's.
        var heard = new List<string>();
        using (a.Host.Runtime.Enter()) SceneManager.SceneLoaded += s => heard.Add("a " + s.Name);
        using (b.Host.Runtime.Enter()) SceneManager.SceneLoaded += s => heard.Add("b " + s.Name);
        a.Scene(_ => { });
        b.Scene(_ => { });
        Assert.Equal(["a Test", "b Test"], heard);
        using (var c = new TestHost())
        {
            c.Scene(_ => { });
        }
        a.Scene(_ => { });
        Assert.Equal(["a Test", "b Test", "a Test"], heard);

        // Gravity is a setting of each runtime.
        using (b.Host.Runtime.Enter()) Platform.Physics.Physics.Gravity = Vector3.Zero;
        using (a.Host.Runtime.Enter()) Assert.Equal(-9.81f, Platform.Physics.Physics.Gravity.Y);

        // Each host captures its own runtime's lines; the console tags them with the runtime's name.
        using (a.Host.Runtime.Enter()) Log.Message("from a");
        using (b.Host.Runtime.Enter()) Log.Message("from b");
        Assert.Contains("from a", a.Host.Messages);
        Assert.DoesNotContain("from b", a.Host.Messages);
        Assert.Contains("from b", b.Host.Messages);
        Assert.Equal("[client 1] from b", Log.Tagged("from b", b.Host.Runtime));
    }
}
