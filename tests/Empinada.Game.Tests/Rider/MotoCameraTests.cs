/*
 * Runs MotoCamera behind a bare target, with or without a wall in the way, and checks where it
 * comes to rest, which way it turns and how its damping ends. Build makes the scene for the first
 * two tests, which step the host until the easing has settled and then compare the camera's
 * transform with the values the camera computed. The damping test calls the static SmoothDamp
 * directly and needs no host.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.Tests.Rider;

public class MotoCameraTests
{
    /// <summary>
    /// A null wallZ leaves the wall out. Otherwise the wall is 1 thick and centred on wallZ, so −8
    /// puts its near face at −7.5, the limit used in the blocked check.
    /// </summary>
    private static (MotoCamera Cam, Transform Target) Build(TestHost t, float? wallZ)
    {
        MotoCamera cam = null!;
        Transform target = null!;
        t.Scene(_ =>
        {
            target = new GameObject("bike").Transform;
            var go = new GameObject("Main Camera");
            go.AddComponent<MotoPerfectMouseLook>().autoRotate = true;
            cam = go.AddComponent<MotoCamera>();
            cam.target = target;
            if (wallZ is { } z)
            {
                var wall = new GameObject("wall");
                wall.Transform.Position = new Vector3(0f, 0f, z);
                wall.AddComponent<BoxCollider>().Size = new Vector3(40f, 40f, 1f);
            }
        });
        return (cam, target);
    }

    [Theory]
    [InlineData(-8f, true)]    // wall between bike and camera
    [InlineData(-25f, false)]  // wall beyond the trailing distance
    public void A_wall_between_bike_and_camera_puts_the_camera_two_units_in_front_of_it(float wallZ, bool blocked)
    {
        using var t = new TestHost();
        var (cam, target) = Build(t, wallZ);
        t.Step(240);
        Assert.Equal(20f, cam.usedDistance, 1);
        // Pulled in, the camera eases its height from where the wall left it, so only a free camera reaches 5 up.
        if (!blocked) Assert.Equal(5f, cam.currentHeight, 1);

        var origin = target.Position + cam.lookAtVector;
        var dir = Vector3.Normalize(cam.wantedPosition - origin);
        // Repeats the ray from the look-at point toward wantedPosition over 99% of the distance.
        // If it missed in the blocked case, the expected point would fall back to wantedPosition,
        // and the Z check below would still reject a camera behind the wall.
        var expected = blocked && Physics.Raycast(origin, dir, out var hit, 0.99f * cam.distance) ? hit.Point - 2f * dir : cam.wantedPosition;
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-3f, $"camera at {cam.Transform.Position}, expected {expected}");
        if (blocked) Assert.True(cam.Transform.Position.Z > wallZ + 0.5f, "camera stays on the bike's side of the wall");
    }

    [Fact]
    public void Heading_eases_toward_the_bike_heading_the_short_way_round()
    {
        using var t = new TestHost();
        var (cam, target) = Build(t, null);
        t.Step(120);
        target.Rotation = Mathx.Euler(0f, 350f, 0f); // 10° to the left of north
        t.Step();
        float h = cam.currentRotationAngle;
        // From heading 0 the short way to 350 runs down through 360, so one step reads just under
        // 360 or not above 0. The long way would show a small positive angle such as 5.
        Assert.True(h > 340f && h < 360f || h < 0.001f, $"heading {h} should move through 360, not through 180");
        t.Step(120);
        Assert.Equal(350f, Mathx.NormalizeAngle(cam.Transform.EulerAngles.Y), 0);
        // Looking at the bike from behind it.
        var toBike = Vector3.Normalize(target.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(toBike, cam.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void Smooth_damping_lands_on_the_goal_instead_of_overshooting()
    {
        float v = 0f, x = 0f;
        for (int i = 0; i < 100; i++) x = MotoCamera.SmoothDamp(x, 10f, ref v, 0.1f, 0.1f);
        Assert.Equal(10f, x, 4);
        // A speed of 500 with only 0.1 left to go would carry x past the goal, so the result must
        // be exactly 10 and the stored velocity must be cleared.
        v = 500f;
        x = MotoCamera.SmoothDamp(9.9f, 10f, ref v, 0.3f, 0.02f);
        Assert.Equal(10f, x);
        Assert.Equal(0f, v);
    }
}
