/*
 * Takes the bike to the workshop in the play scene and checks the enter button, the hold on the
 * bike, the camera, and the choice of pieces and colours. Each test builds its own PlayFixture,
 * waits until the bike is being ridden, parks it with PlaceBike and then works the interface
 * through objects found by name or by holder component. The workshop's state is read through the
 * statics OficinaSystem.Instance and ControleOficina. A piece has two copies of each colour: the
 * material's, which follows the picker, and the one in primary or secondary, which catches up only
 * on going back or picking another piece.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Game.Tests.Online;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Workshop;

public class WorkshopTests
{
    /// <summary>
    /// Inactive objects are searched too, so a hidden canvas is still found; Single throws when the
    /// name is missing or occurs twice.
    /// </summary>
    private static GameObject Find(string name) =>
        Component.FindObjectsByType<RectTransform>(includeInactive: true).Single(r => r.Name == name).GameObject;

    /// <summary>
    /// A hidden parent makes this false as well. A wrong name throws in Find, so it can't pass for
    /// a hidden object.
    /// </summary>
    private static bool Shown(string name) => Find(name).ActiveInHierarchy;

    /// <summary>Puts the bike standing still at a distance east of the workshop place.</summary>
    private static void PlaceBike(PlayFixture f, Controladordamoto bike, float distance)
    {
        var at = OficinaSystem.Instance!.oficinaPlace!.Transform.Position + new Vector3(distance, 0.2f, 0);
        bike.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        var rb = bike.GetComponent<Rigidbody>()!;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        // Three steps let the bike drop from 0.2 m and settle. X and Z are then put back in case
        // it drifted, while the settled height is kept, and one more step lets the scene react to
        // the exact distance.
        f.Host.Step(3);
        bike.Transform.Position = at with { Y = bike.Transform.Position.Y };
        f.Host.Step(1);
    }

    [Fact]
    public void The_enter_button_shows_within_reach_only_and_never_while_thrown_off_or_inside()
    {
        using var f = new PlayFixture();
        var bike = f.PlayUntilRiding();
        f.Host.Step(30);
        // The order of the distances matters because the button depends on its previous state: 4.3
        // shows it only because 2.9 had brought it up, while 3.5, though nearer, stays hidden
        // because 4.6 had put it away.
        var rows = new List<string>();
        // It comes within 3 m and, once up, stays up to 4.5 m.
        foreach (var d in new[] { 3f, 2.9f, 4.3f, 4.6f, 3.5f, 6f, 1f })
        {
            PlaceBike(f, bike, d);
            rows.Add($"{d}: {Shown(WorkshopPlace.EnterButtonName)}");
        }
        Assert.Equal(["3: False", "2.9: True", "4.3: True", "4.6: False", "3.5: False", "6: False", "1: True"], rows);

        var state = bike.GetComponent<DadosdaMoto>()!;
        state.dislodged.Value = true;
        f.Host.Step(2);
        Assert.False(Shown(WorkshopPlace.EnterButtonName));
        state.dislodged.Value = false;
        f.Host.Step(40);
        // Placed again, since the bike may have moved during the 40 steps and the button needs it
        // within 3 m.
        PlaceBike(f, bike, 1f);
        Assert.True(Shown(WorkshopPlace.EnterButtonName));
        f.Click(WorkshopPlace.EnterButtonName);
        Assert.True(ControleOficina.Owner!.isOnShop.Value);
        // The bike is still at the place, so here it is being inside that hides the button, not
        // distance.
        Assert.False(Shown(WorkshopPlace.EnterButtonName));
    }

    [Fact]
    public void Inside_the_bike_is_held_the_orbit_camera_is_drawn_pieces_and_colours_change_and_leaving_publishes_and_restores()
    {
        using var f = new PlayFixture();
        var bike = f.PlayUntilRiding();
        f.Host.Step(30);
        PlaceBike(f, bike, 1.5f);
        var shop = ControleOficina.Owner!;
        // Taken before entering, while the riding camera is still the main one; the checks inside
        // and after leaving compare with it.
        var chase = Camera.Main!;
        f.Click(WorkshopPlace.EnterButtonName);
        f.Host.Step(2);

        // Held at the place, controls replaced by the workshop panel, no crash detection, the orbit camera drawn.
        var place = OficinaSystem.Instance!.oficinaPlace!.Transform;
        Assert.True(Shown("Canvas Oficina"));
        Assert.False(Shown("Canvas Controles"));
        Assert.False(bike.GetComponent<DadosdaMoto>()!.Enabled);
        Assert.NotEqual(chase, Camera.Main);
        Assert.Equal(ControleOficina.FreeLookName, Camera.Main!.Name);
        var rb = bike.GetComponent<Rigidbody>()!;
        // A bike left alone would stand still anyway, so it is pushed and twisted for 20 steps to
        // show that it is really held.
        for (int i = 0; i < 20; i++)
        {
            rb.AddForce(new Vector3(4000, 0, 3000));
            rb.AddTorque(new Vector3(0, 900, 0));
            f.Host.Step();
        }
        var p = bike.Transform.Position;
        Assert.True(MathF.Abs(p.X - place.Position.X) < 0.2f && MathF.Abs(p.Z - place.Position.Z) < 0.2f, $"the bike moved to {p}");
        // DeltaAngle takes the short way round, so headings of 359° and 1° count as 2° apart.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(bike.Transform.EulerAngles.Y, place.EulerAngles.Y)) < 3f);

        // Categories listed in order.
        var categoryButtons = Component.FindObjectsByType<CategoryHolder>().Select(h => h.Category!.categoryName).ToArray();
        Assert.Equal(shop.categories.Select(c => c.categoryName), categoryButtons);
        Assert.True(categoryButtons.Length >= 3);
        Assert.False(Shown("ColorSelector"));

        // Open a category, pick its third piece: shown alone, the slots listed and the picker on the primary colour.
        var category = shop.categories[0];
        Component.FindObjectsByType<CategoryHolder>().Single(h => h.Category == category).GetComponent<Button>()!.Click();
        f.Host.Step(2);
        var pieceButton = Component.FindObjectsByType<PieceHolder>().Single(h => h.index == 2);
        // This click goes through the pointer at the button's centre, unlike the direct Click on
        // the category, so the button's place on the screen is tested too.
        f.Host.Input.Click(pieceButton.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.Step(2);
        Assert.Equal(2, category.active.Value);
        // Comparing the whole sequence also requires the first category to have exactly three
        // pieces.
        Assert.Equal([false, false, true], category.pieces.Select(x => x.GameObject.ActiveSelf));
        Assert.True(Shown("ColorSelector"));
        var dropdown = Component.FindFirstObjectByType<OficinaDropdownController>()!;
        Assert.Equal(["Primary", "Secondary"], dropdown.dropdown!.Options);
        var piece = category.pieces[2];
        var picker = Component.FindFirstObjectByType<ColorPicker>()!;
        Assert.Equal(piece.PrimaryColor.material!.Color, picker.Color);
        f.Host.Step();
        // Its start published the template's colours.
        var published = piece.primary.Value;
        Assert.Equal(piece.PrimaryColor.material.Color, published);

        // Click on the picker's square: the piece's primary colour changes here only.
        var square = picker.Square!.RectTransform.ScreenRect;
        // A point near a corner of the square, so that the picked colour differs from the
        // published one; the NotEqual below relies on that.
        f.Host.Input.Click(new Vector2(square.X + square.Width * 0.9f, square.Y + square.Height * 0.1f));
        f.Host.Step(2);
        var picked = picker.Color;
        Assert.Equal(picked, piece.PrimaryColor.material.Color);
        Assert.NotEqual(published, picked);
        // The published value must lag behind the material until the back button is clicked.
        Assert.Equal(published, piece.primary.Value);
        Assert.Contains(f.Host.Messages, m => m.StartsWith("alterando a cor -> ", StringComparison.Ordinal));

        // Secondary slot through the dropdown, then the hue bar.
        dropdown.dropdown.Value = 1;
        // Option 1 is Secondary. The step lets the picker move to that slot before the hue is
        // clicked.
        f.Host.Step();
        var hue = picker.HueBar!.RectTransform.ScreenRect;
        f.Host.Input.Click(new Vector2(hue.X + hue.Width / 2, hue.Y + hue.Height * 0.4f));
        f.Host.Step(2);
        Assert.Equal(picker.Color, piece.SecondaryColor.material!.Color);
        // The primary slot keeps its colour, so the two slots don't share a material colour.
        Assert.Equal(picked, piece.PrimaryColor.material.Color);

        // Back from the pieces: colours published, categories again, camera on its start orbit; still inside.
        var rig = ControleOficina.CMFreelook!;
        // Checked before going back, so the later comparison with realRadius shows the same rig
        // returning from the category's orbit.
        Assert.Equal(category.radius, rig.radius);
        // The same button has two meanings: from the pieces it returns to the categories, and from
        // the categories it leaves the workshop.
        f.Click(WorkshopPlace.BackButtonName);
        Assert.Equal(picked, piece.primary.Value);
        Assert.Equal(piece.SecondaryColor.material.Color, piece.secondary.Value);
        Assert.Equal(ControleOficina.realRadius, rig.radius);
        Assert.Equal(ControleOficina.realHeight, rig.MiddleHeight, 4);
        Assert.Equal(ControleOficina.realPivoPosition, ControleOficina.pivoCamera!.Transform.LocalPosition);
        Assert.True(shop.isOnShop.Value);
        Assert.NotEmpty(Component.FindObjectsByType<CategoryHolder>());

        // Back again leaves: riding controls, chase camera, crash detection after 5 s of grace.
        f.Click(WorkshopPlace.BackButtonName);
        Assert.False(shop.isOnShop.Value);
        Assert.True(Shown("Canvas Controles"));
        Assert.False(Shown("Canvas Oficina"));
        Assert.Equal(chase, Camera.Main);
        var state = bike.GetComponent<DadosdaMoto>()!;
        Assert.True(state.Enabled);
        // Up to 0.1 s of the grace time may already have run off when it is read.
        Assert.InRange(state.safeTime, 4.9f, 5f);
    }

    [Fact]
    public void Picking_a_second_piece_publishes_the_first_pieces_colours_first()
    {
        using var f = new PlayFixture();
        var bike = f.PlayUntilRiding();
        f.Host.Step(30);
        PlaceBike(f, bike, 1f);
        f.Click(WorkshopPlace.EnterButtonName);
        Assert.True(ControleOficina.Owner!.isOnShop.Value);
        f.Host.Step();
        var category = ControleOficina.Owner!.categories[1];
        Component.FindObjectsByType<CategoryHolder>().Single(h => h.Category == category).GetComponent<Button>()!.Click();
        f.Host.Step(2);
        Component.FindObjectsByType<PieceHolder>().Single(h => h.index == 1).GetComponent<Button>()!.Click();
        f.Host.Step(2);
        var first = category.pieces[1];
        var picker = Component.FindFirstObjectByType<ColorPicker>()!;
        // Set directly, without the pointer. No step follows before the next check, so the
        // material has to change within the assignment itself.
        picker.Color = new Vector4(0.1f, 0.8f, 0.2f, 1f);
        Assert.Equal(new Vector4(0.1f, 0.8f, 0.2f, 1f), first.PrimaryColor.material!.Color);
        // Without this check the last comparison would prove nothing, as the colour might have
        // been published already.
        Assert.NotEqual(new Vector4(0.1f, 0.8f, 0.2f, 1f), first.primary.Value);
        // Piece 0 is picked without going back first, so the change of piece alone has to publish
        // the colours of piece 1.
        Component.FindObjectsByType<PieceHolder>().Single(h => h.index == 0).GetComponent<Button>()!.Click();
        f.Host.Step(2);
        Assert.Equal(new Vector4(0.1f, 0.8f, 0.2f, 1f), first.primary.Value);
        Assert.Equal(0, category.active.Value);
    }
}
