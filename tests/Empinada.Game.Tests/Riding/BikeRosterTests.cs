using System.Numerics;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

/// <summary>The device's list of bikes and its own bike, as bikes come, crash, are switched off and go.</summary>
public class BikeRosterTests
{
    [Fact]
    public void Bikes_are_listed_from_waking_to_destruction_and_the_own_bike_is_announced_when_it_changes()
    {
        using var f = new RideFixture(track: true);
        var roster = BikeRoster.Of(f.Test.Host.Runtime);
        var told = new List<Controladordamoto?>();
        roster.OwnerChanged += told.Add;
        var local = f.Spawn(0, new Vector3(0, 0.2f, 0));
        var other = f.Spawn(2, new Vector3(5, 0.2f, 0), otherOwner: 2);
        f.Step(2);
        Assert.Equal([local, other], roster.Bikes);
        Assert.Same(local, roster.Owner);
        Assert.Same(local, Controladordamoto.Owner);
        Assert.Equal([local], told);

        // A crash disables the controller: the bike is still in play. A switched-off bike stays listed, out of play.
        local.Enabled = false;
        other.GameObject.SetActive(false);
        f.Step();
        Assert.Equal([local, other], roster.Bikes);
        Assert.True(BikeRoster.InPlay(local));
        Assert.False(BikeRoster.InPlay(other));
        Assert.Equal(Component.FindObjectsByType<Controladordamoto>(), roster.Bikes.Where(BikeRoster.InPlay));

        EngineObject.Destroy(local.GameObject);
        f.Step();
        Assert.Equal([other], roster.Bikes);
        Assert.Null(roster.Owner);
        Assert.Null(Controladordamoto.Owner);
        Assert.Equal([local, null], told);
    }
}
