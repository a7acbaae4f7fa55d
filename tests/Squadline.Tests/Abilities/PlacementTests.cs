/*
 * Checks how an unconfirmed strike or minefield follows the pointer. PlacedField turns a ground
 * point into a screen point and holds the button there for a frame; the object then casts the
 * pointer's ray back onto the ground and moves. The cases where it must stay put first drag it to
 * a known place, so that a wrong move would show.
 */
using System.Numerics;
using Squadline.Content;
using Squadline.Platform;
using Squadline.Data;

namespace Squadline.Tests.Abilities;

/// <summary>Dragging the air strike and the minefield over the field before they are confirmed.</summary>
public class PlacementTests
{
    /// <summary>
    /// Returns the root object, so that one theory can cover both abilities. Both helpers have
    /// already run a frame, in which the object joins the world canvas.
    /// </summary>
    private static SceneObject Place(PlacedField f, string template) => template == TemplateNames.ABILITY_STRIKE
        ? f.Strike(100).Owner
        : f.Minefield(100).Owner;

    [Theory]
    [InlineData(TemplateNames.ABILITY_STRIKE, 0f, 10f)]
    [InlineData(TemplateNames.ABILITY_STRIKE, 4f, 6f)]
    [InlineData(TemplateNames.ABILITY_STRIKE, -5.5f, 19f)]
    [InlineData(TemplateNames.ABILITY_MINEFIELD, 0f, 10f)]
    [InlineData(TemplateNames.ABILITY_MINEFIELD, -3f, 4f)]
    public void The_object_stands_five_units_beyond_the_ground_point_under_the_pointer_at_its_own_height(
        string template, float x, float z)
    {
        var f = new PlacedField();
        var o = Place(f, template);
        float height = o.Position.Y;
        Assert.Same(f.WorldCanvas, o.Parent);

        f.Drag(x, z);

        Assert.Equal(x, o.Position.X, 2);
        // Dragging to z 19 gives 24. Two decimals are enough here because the point goes through
        // the camera and back; the height does not come from the ray and is held to five.
        Assert.Equal(z + 5f, o.Position.Z, 2);
        Assert.Equal(height, o.Position.Y, 5);
    }

    [Theory]
    [InlineData(TemplateNames.ABILITY_STRIKE)]
    [InlineData(TemplateNames.ABILITY_MINEFIELD)]
    public void A_ray_that_meets_no_ground_or_a_pointer_not_held_leaves_the_object_where_it_is(string template)
    {
        var f = new PlacedField();
        var o = Place(f, template);
        f.Drag(2f, 8f);
        var placed = o.Position;

        var sky = new Vector2(640, 1); // just above the horizon
        var (origin, direction) = f.Camera.ScreenPointToRay(sky, f.Input.ScreenSize);
        // Proves the premise: even an endless ray meets no ground here, so the unchanged position
        // below is due to the miss.
        Assert.False(f.Scene.Physics.Raycast(origin, direction, float.PositiveInfinity, 1 << global::Squadline.Data.Layers.GROUND, out _));
        f.Hold(sky);
        Assert.Equal(placed, o.Position);

        // The button is up but PointerReleased is not set, so this is neither a drag nor a
        // confirmation, although the pointer lies over valid ground.
        f.Input.PointerHeld = false;
        f.Input.PointerPosition = f.ScreenPointOf(-4f, 12f);
        f.World.Step(3);
        Assert.Equal(placed, o.Position);
    }

    [Fact]
    public void While_a_menu_holds_the_input_the_pointer_neither_moves_nor_confirms_a_strike()
    {
        var f = new PlacedField();
        var strike = f.Strike(100);
        f.Drag(2f, 8f);
        var placed = strike.Owner.Position;

        // What counts is that the input has an owner; that it is the strike itself does not let
        // its own drag through.
        f.Input.KeyboardOwner = strike; // as the pause menu does while it is open
        f.Drag(-3f, 12f);
        f.Release();
        Assert.Equal(placed, strike.Owner.Position);
        Assert.False(strike.IsActivated);

        // With the input free again, the same drag and release work, so the ignored release has
        // not used the strike up.
        f.Input.KeyboardOwner = null;
        f.Drag(-3f, 12f);
        f.Release();
        Assert.True(strike.IsActivated);
    }
}
