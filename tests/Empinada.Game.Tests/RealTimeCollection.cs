namespace Empinada.Game.Tests;

/// <summary>
/// Tests that ride on the real clock (a lossy link timed in real seconds, sound recorded through the sound server) run
/// alone, after the rest: beside other tests they would get a share of the machine, not its real time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real time";
}
