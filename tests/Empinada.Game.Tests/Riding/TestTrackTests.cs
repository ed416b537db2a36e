/*
 * Checks that TestTrack.Build puts the track's root and its Ground child into the scene passed to
 * it even while another scene is active; the DontDestroyOnLoad object supplies that second scene.
 */
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

public class TestTrackTests
{
    [Fact]
    public void The_test_track_is_built_into_the_scene_it_is_given()
    {
        using var t = new TestHost();
        GameObject kept = null!;
        t.Scene(_ => { kept = new GameObject("Mantido"); EngineObject.DontDestroyOnLoad(kept); });
        var other = kept.Scene!;
        Assert.NotSame(t.Host.ActiveScene, other);
        var track = TestTrack.Build(other);
        Assert.Same(other, track.Scene);
        Assert.Contains(track, other.RootObjects);
        Assert.DoesNotContain(track, t.Host.ActiveScene.RootObjects);
        Assert.Same(other, track.Transform.Find("Ground")!.GameObject.Scene);
    }
}
