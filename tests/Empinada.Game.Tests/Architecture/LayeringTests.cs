/*
 * Checks the layering through the reference lists of the two built assemblies, each found from a
 * type it contains: the game must name the platform and none of the three libraries, and the
 * platform must not name the game.
 */
namespace Empinada.Game.Tests.Architecture;

public class LayeringTests
{
    [Fact]
    public void The_game_reaches_window_physics_and_sockets_only_through_the_platform()
    {
        var game = typeof(PrefKeys).Assembly;
        var names = game.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.Contains("Empinada.Platform", names);
        Assert.DoesNotContain(names, n => n is "Raylib-cs" or "Jitter2" or "LiteNetLib");
        // And the platform never depends on the game.
        var platform = typeof(Empinada.Platform.Core.GameRuntime).Assembly;
        Assert.DoesNotContain(platform.GetReferencedAssemblies(), a => a.Name == game.GetName().Name);
    }
}
