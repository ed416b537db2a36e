/*
 * Checks one step of BrivanCameraFollow against numbers worked out by hand: the test places a
 * target turned to +X, steps the host once and reads position, scale and aim off the follower's
 * transform.
 */
using System.Numerics;
using Brivan;
using Empinada.Platform.Core;

namespace Empinada.Game.Tests.Rider;

public class FollowCameraTests
{
    [Fact]
    public void Simple_follow_moves_a_fixed_fraction_toward_the_point_behind_the_target_each_frame_whatever_the_frame_time()
    {
        // The two frame times are fifteen-fold apart, so a move scaled by delta time would miss
        // the expected point in at least one run.
        foreach (var frameTime in new[] { 1f / 60f, 0.25f })
        {
            using var t = new TestHost(frameTime: frameTime);
            BrivanCameraFollow follow = null!;
            Transform target = null!;
            t.Scene(_ =>
            {
                target = new GameObject("bike").Transform;
                target.Position = new Vector3(10f, 0f, 0f);
                target.Rotation = Mathx.Euler(0f, 90f, 0f); // facing +X: "behind" is −X
                follow = new GameObject("cam").AddComponent<BrivanCameraFollow>();
                follow.target = target;
                follow.scale = 2f;
            });
            t.Step();
            // goal = (10 − 5 × 2, 2, 0); an eighth of the way from the origin.
            var goal = new Vector3(0f, 2f, 0f);
            Assert.True(Vector3.Distance(goal * 0.125f, follow.Transform.Position) < 1e-3f, $"{follow.Transform.Position}");
            Assert.Equal(new Vector3(2f), follow.Transform.LocalScale);
            // The aim point lies one unit above the target, here (10, 1, 0), as seen from the
            // camera after its move.
            var look = Vector3.Normalize(target.Position + new Vector3(0f, 1f, 0f) - follow.Transform.Position);
            Assert.True(Vector3.Dot(look, follow.Transform.Forward) > 0.9999f);
        }
    }
}
