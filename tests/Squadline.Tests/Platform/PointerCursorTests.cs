/*
 * Tests which cursor shape PointerCursor.For gives for the pointer's place: a hand over a control
 * that can be pressed, otherwise the arrow. Two tests use a small canvas in which one button is
 * partly covered by another that is not interactable. The last one runs a real match and points at
 * an ability card, then at the middle of the screen.
 */
using System.Numerics;
using Squadline.Abilities;
using Squadline.Content;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Platform;

public class PointerCursorTests
{
    /// <summary>A screen with a button at 100..300 × 100..200 and a backdrop over its right half.</summary>
    private static (Scene Scene, UiButton Button, UiButton Cover) Screen()
    {
        var scene = TestScenes.Empty();
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        UiButton Control(string name, Vector2 min, Vector2 size)
        {
            var o = scene.CreateObject(name, canvas);
            // The control hangs by its top left corner from the screen's bottom left. Since
            // anchored y runs upwards and pointer y downwards, 720 - min.Y converts: a top edge at
            // 100 becomes 620.
            o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new(0, 1), AnchoredPosition = new(min.X, 720 - min.Y), Size = size });
            return o.AddComponent<UiButton>();
        }
        var button = Control("button", new(100, 100), new(200, 100));
        var cover = Control("cover", new(200, 100), new(100, 100));
        // A control that cannot be pressed still blocks what lies under it, which is why (250,
        // 150) gives the arrow although the button is there too.
        cover.Interactable = false;
        return (scene, button, cover);
    }

    [Theory]
    [InlineData(150f, 150f, CursorShape.Hand)]   // over the button
    [InlineData(250f, 150f, CursorShape.Arrow)]  // over the backdrop that covers it
    [InlineData(600f, 400f, CursorShape.Arrow)]  // over nothing
    [InlineData(99f, 150f, CursorShape.Arrow)]   // just beside it
    public void The_hand_shows_only_over_a_control_a_click_would_press(float x, float y, CursorShape expected)
    {
        var (scene, _, _) = Screen();
        scene.Input.PointerPosition = new Vector2(x, y);
        Assert.Equal(expected, PointerCursor.For(scene));
    }

    [Fact]
    public void A_hidden_or_disabled_control_gives_the_arrow_back()
    {
        var (scene, button, _) = Screen();
        scene.Input.PointerPosition = new Vector2(150, 150);
        Assert.Equal(CursorShape.Hand, PointerCursor.For(scene));
        button.Interactable = false;
        Assert.Equal(CursorShape.Arrow, PointerCursor.For(scene));
        button.Interactable = true;
        // Interactable is back on by now, so only the inactive object can account for the arrow.
        button.Owner.SetActive(false);
        Assert.Equal(CursorShape.Arrow, PointerCursor.For(scene));
    }

    [Fact]
    public void In_the_match_an_ability_card_shows_the_hand_and_the_field_the_arrow()
    {
        var w = new TestWorld(setup: new MatchSetup { Autoplay = false });
        w.Step();
        var card = w.Scene.FindFirst<AbilityCard>()!;
        var (min, max) = card.Owner.GetComponent<UiRect>()!.ScreenRect();
        // ScreenRect is in the canvas's reference units, while the pointer is in screen units.
        // Dividing the card's centre by the reference size and multiplying by the screen size
        // converts one to the other.
        w.Scene.Input.PointerPosition = (min + max) / 2 / Canvas.REFERENCE_SIZE * w.Scene.Input.ScreenSize;
        Assert.Equal(CursorShape.Hand, PointerCursor.For(w.Scene));
        w.Scene.Input.PointerPosition = w.Scene.Input.ScreenSize / 2;
        Assert.Equal(CursorShape.Arrow, PointerCursor.For(w.Scene));
    }
}
