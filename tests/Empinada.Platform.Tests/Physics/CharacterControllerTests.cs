/*
 * Checks how CharacterController moves through boxes: sliding along walls, climbing steps and
 * ramps, landing, hitting ceilings and meeting other controllers. A test builds its scene from
 * Solid and Walker inside the TestHost callback, which fills the local variables, steps the host
 * once and then drives the controllers by calling Move directly or through Walk. The results are
 * read from the transform, the collision flags, IsGrounded and the recorded hits. Expected
 * positions come from the box faces and the capsule's size, so changing a box means recomputing
 * the ranges.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace Empinada.Platform.Tests.Physics;

public sealed class CharacterControllerTests
{
    /// <summary>
    /// The box has a collider but no Rigidbody, so it stays fixed. Size is the full extent: a
    /// ground centred at y = -0.5 and 1 high has its top at y = 0.
    /// </summary>
    private static void Solid(string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        if (rotation is { } q) go.Transform.Rotation = q;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// The controller's position is its feet, so a walker placed at zero stands on a ground whose
    /// top is y = 0.
    /// </summary>
    private static CharacterController Walker(Vector3 feet)
    {
        var go = new GameObject("walker");
        go.Transform.Position = feet;
        return go.AddComponent<CharacterController>();
    }

    /// <summary>Walks the controller in frame-sized pieces (3 m/s at 60 frames a second) for a number of seconds.</summary>
    private static void Walk(CharacterController cc, Vector3 direction, float seconds)
    {
        // Each call covers 3 / 60 = 0.05 m whatever the length of the direction, which must not be
        // zero because it is normalized.
        var piece = Vector3.Normalize(direction) * 3f / 60f;
        for (int i = 0; i < (int)(seconds * 60f); i++) cc.Move(piece);
    }

    /// <summary>
    /// The piece is 0.05 m at 45 degrees, about 0.0354 m per axis. After 120 moves z is about 4.24
    /// while x is held at 2 - 0.3 = 1.7, so the wall takes away the x part alone.
    /// </summary>
    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle_and_reports_the_side_contact()
    {
        using var t = new TestHost();
        CharacterController cc = null!;
        t.Scene(_ =>
        {
            Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            Solid("wall", new Vector3(2.5f, 1.5f, 0), new Vector3(1, 3, 40));
            cc = Walker(Vector3.Zero);
        });
        t.Step(1);
        var flags = CollisionFlags.None;
        var piece = Vector3.Normalize(new Vector3(1, 0, 1)) * 0.05f;
        // Each call overwrites flags, so the check below sees the contacts of the last move, made
        // while already pressed against the wall.
        for (int i = 0; i < 120; i++) flags = cc.Move(piece);
        var p = cc.Transform.Position;
        // The wall's face is at x = 2: the capsule (radius 0.3) rests against it and keeps going along z.
        Assert.InRange(p.X, 1.68f, 1.71f);
        Assert.InRange(p.Z, 4.1f, 4.3f);
        Assert.InRange(p.Y, -0.01f, 0.01f);
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.True(cc.IsGrounded);
        Assert.Contains(cc.Hits, h => h.GameObject.Name == "wall");
    }

    /// <summary>
    /// Heights of 0.2 and 0.28 must be climbed, 0.45 and 1.0 must block. Blocked walkers end at the
    /// face less the radius, 2 - 0.3 = 1.7, still at ground height.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.45f, false)]
    [InlineData(1.0f, false)]
    public void Climbs_steps_up_to_the_step_offset_and_stops_at_taller_ones(float stepHeight, bool climbs)
    {
        using var t = new TestHost();
        CharacterController cc = null!;
        t.Scene(_ =>
        {
            Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            // Half the height as centre puts the top at stepHeight. The step spans z = 2 to 8, so
            // a full walk of 150 moves, 7.5 m, ends while still on top of it.
            Solid("step", new Vector3(0, stepHeight / 2f, 5f), new Vector3(10, stepHeight, 6));
            cc = Walker(Vector3.Zero);
        });
        t.Step(1);
        Walk(cc, Vector3.UnitZ, 2.5f);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.InRange(p.Z, 7f, 7.6f);
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + 0.01f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            // The step's face is at z = 2.
            Assert.InRange(p.Z, 1.65f, 1.71f);
            Assert.InRange(p.Y, -0.01f, 0.01f);
            Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    /// <summary>
    /// The limit is set to 45 degrees, with two angles on either side. The walk is 9 m, of which
    /// about 3 m is flat, leaving enough to rise well past 1.5 m on a ramp that can be climbed.
    /// </summary>
    [Theory]
    [InlineData(25f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void Walks_up_slopes_within_the_limit_and_treats_steeper_ones_as_walls(float degrees, bool climbs)
    {
        using var t = new TestHost();
        CharacterController cc = null!;
        t.Scene(_ =>
        {
            Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
            // A thin slab tilted about x so it rises along +z from its foot at z = 3.
            float a = degrees * MathF.PI / 180f;
            var up = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            // Half the slab's length along the slope and half its thickness below the surface
            // place the centre, so the top face passes through y = 0 at z = 3 for any angle.
            Solid("ramp", new Vector3(0, 0, 3f) + up * 10f + new Vector3(0, -MathF.Cos(a), MathF.Sin(a)) * 0.25f, new Vector3(10, 0.5f, 20),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a));
            cc = Walker(Vector3.Zero);
            cc.SlopeLimit = 45f;
        });
        t.Step(1);
        Walk(cc, Vector3.UnitZ, 3f);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Y > 1.5f, $"climbed only to {p.Y} at z {p.Z}");
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.True(p.Y < 0.35f, $"climbed a {degrees}° slope to {p.Y}");
            Assert.True(p.Z < 3.2f, $"went up the slope to z {p.Z}");
        }
    }

    /// <summary>
    /// One walker stands under the ceiling and the other hangs at z = 8, beyond the ceiling's edge
    /// at z = 2 but still over the ground. The airborne one keeps y = 5 after a sideways move, so
    /// neither the step nor Move adds a fall.
    /// </summary>
    [Fact]
    public void Grounded_only_while_standing_on_something_and_stopped_by_a_ceiling()
    {
        using var t = new TestHost();
        CharacterController onGround = null!, inAir = null!;
        t.Scene(_ =>
        {
            Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            Solid("ceiling", new Vector3(0, 2.5f, 0), new Vector3(4, 1, 4));
            onGround = Walker(Vector3.Zero);
            inAir = Walker(new Vector3(0, 5f, 8f));
        });
        t.Step(1);
        onGround.Move(new Vector3(0.01f, 0, 0));
        inAir.Move(new Vector3(0.01f, 0, 0));
        Assert.True(onGround.IsGrounded);
        Assert.False(inAir.IsGrounded);
        Assert.Equal(5f, inAir.Transform.Position.Y, 3);

        // Rising into the ceiling (its underside at 2 m): the 1.8 m capsule stops under it.
        var flags = onGround.Move(new Vector3(0, 1f, 0));
        Assert.True((flags & CollisionFlags.Above) != 0);
        // The underside at 2 less the 1.8 m height leaves the feet at most 0.2 above the ground.
        Assert.InRange(onGround.Transform.Position.Y, 0.18f, 0.2f);

        // Falling onto the ground lands on it, never through it.
        inAir.Move(new Vector3(0, -20f, 0));
        Assert.InRange(inAir.Transform.Position.Y, -0.01f, 0.01f);
        Assert.True(inAir.IsGrounded);
    }

    /// <summary>
    /// Sits on the same object as a controller and keeps the hits it is told about, so a test can
    /// search them after the walk.
    /// </summary>
    private sealed class HitLog : Behaviour, IControllerColliderHitHandler
    {
        public readonly List<ControllerColliderHit> Hits = new();
        public void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);
    }

    [Fact]
    public void Controllers_stop_against_each_other_and_tell_their_behaviours_what_they_touched()
    {
        using var t = new TestHost();
        CharacterController a = null!, b = null!, ghost = null!;
        HitLog log = null!;
        t.Scene(_ =>
        {
            Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            a = Walker(Vector3.Zero);
            log = a.GameObject.AddComponent<HitLog>();
            b = Walker(new Vector3(0, 0, 2f));
            ghost = Walker(new Vector3(3f, 0, 1.4f));
            ghost.CollideWithControllers = false;
        });
        t.Step(1);
        Walk(a, Vector3.UnitZ, 1f);
        // Two capsules of radius 0.3 touch with their centres 0.6 apart, so a stops at 2 - 0.6 =
        // 1.4 and b is not pushed.
        Assert.InRange(a.Transform.Position.Z, 1.39f, 1.41f);
        Assert.Equal(2f, b.Transform.Position.Z, 4);
        Assert.Contains(log.Hits, h => h.OtherController == b && h.GameObject == b.GameObject && h.Normal.Z < -0.9f);
        Assert.Contains(log.Hits, h => h.GameObject.Name == "ground" && h.Normal.Y > 0.9f);

        // One that does not collide with controllers walks through; a disabled one is not met at all.
        Walk(ghost, -Vector3.UnitX, 1f);
        Assert.InRange(ghost.Transform.Position.X, -0.01f, 0.01f);
        b.Enabled = false;
        // With b disabled, a goes 3 m further from 1.4 to about 4.4, past b and out of the ghost
        // it overlaps.
        Walk(a, Vector3.UnitZ, 1f);
        Assert.True(a.Transform.Position.Z > 4f);
        Assert.Equal(2f, b.Transform.Position.Z, 4);
    }
}
