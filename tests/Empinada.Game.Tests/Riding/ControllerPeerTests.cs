using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

/// <summary>What the controller does around the ride: ownership, name plates, chat lines, the name preference.</summary>
public class ControllerPeerTests
{
    [Fact]
    public void The_local_bike_has_no_name_plate_and_each_other_bike_exactly_one_removed_with_it()
    {
        using var f = new RideFixture(track: true);
        var local = f.Spawn(0, new Vector3(0, 0.2f, 0));
        var other = f.Spawn(0, new Vector3(5, 0.2f, 0), otherOwner: 2);
        var third = f.Spawn(2, new Vector3(10, 0.2f, 0), otherOwner: 3);
        f.Step(2);

        Assert.True(local.IsOwner);
        Assert.False(other.IsOwner);
        Assert.Same(local, Controladordamoto.Owner);
        Assert.Null(local.NamePlate);
        Assert.Empty(local.GetComponentsInChildren<Empinada.Platform.UI.Label>(true));
        foreach (var c in new[] { other, third })
        {
            Assert.NotNull(c.NamePlate);
            Assert.Same(c.Transform, c.NamePlate!.Transform.Parent);
            Assert.Single(c.GetComponentsInChildren<Empinada.Platform.UI.Label>(true));
        }

        var plate = other.NamePlate!;
        Empinada.Platform.Core.EngineObject.Destroy(other.GameObject);
        f.Step();
        Assert.False(plate.Exists());
        Assert.True(third.NamePlate.Exists());
    }

    [Fact]
    public void The_owner_publishes_the_stored_name_and_other_peers_show_the_name_they_receive()
    {
        using var f = new RideFixture(track: false);
        PlayerPrefs.SetString(PrefKeys.PlayerName, "Zé Motoca");
        var local = f.Spawn(0, new Vector3(0, 0.2f, 0));
        var other = f.Spawn(0, new Vector3(5, 0.2f, 0), otherOwner: 2);
        f.Step(2);
        Assert.Equal("Zé Motoca", local.playerName.Value.ToString());
        Assert.False(other.isNameSet);

        other.playerName.ApplyRemote("Outro Piloto");
        f.Step(2);
        Assert.True(other.isNameSet);
        var label = other.NamePlate!.Transform.GetChild(0).GetChild(0).GetComponent<Empinada.Platform.UI.Label>()!;
        Assert.Equal("Outro Piloto", label.Text);
    }

    [Fact]
    public void Without_a_stored_name_the_rider_is_Guest()
    {
        using var f = new RideFixture(track: false);
        var local = f.Spawn(0, new Vector3(0, 0.2f, 0));
        f.Step(2);
        Assert.Equal("Guest", local.playerName.Value.ToString());
    }

    [Fact]
    public void Chat_lines_of_two_bytes_or_more_reach_the_console_once_with_the_senders_name()
    {
        using var f = new RideFixture(track: false);
        var local = f.Spawn(0, new Vector3(0, 0.2f, 0));
        var other = f.Spawn(0, new Vector3(5, 0.2f, 0), otherOwner: 2);
        f.Step(2);
        other.playerName.ApplyRemote("Ana");

        local.message.Value = "k";          // one byte: not shown
        local.message.Value = "ok";         // two bytes: shown
        local.message.Value = "ok";         // the same line again is no change
        other.message.ApplyRemote("é");     // one character, two bytes of UTF-8: shown
        other.message.ApplyRemote("bora!");

        Assert.Equal(["Guest: ok", "Ana: é", "Ana: bora!"], f.Console.Lines);
    }

    [Fact]
    public void Ground_conformity_keeps_the_last_roll_it_read()
    {
        using var f = new RideFixture(track: false);
        var c = f.Spawn(0, new Vector3(0, 5f, 0));
        f.Step();
        Assert.Equal(0f, c.GroundConformity(false));
        c.Transform.Rotation = Empinada.Platform.Core.Mathx.Euler(0f, 0f, 12f);
        Assert.Equal(12f, c.GroundConformity(true), 3);
        c.Transform.Rotation = Empinada.Platform.Core.Mathx.Euler(0f, 0f, 30f);
        Assert.Equal(12f, c.GroundConformity(false), 3);
        Assert.Equal(12f, c.groundZ, 3);
    }
}
