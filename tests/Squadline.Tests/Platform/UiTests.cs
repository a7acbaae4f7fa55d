/*
 * Checks UI layout, hit testing and pointer scaling on a scene that is stepped by hand. The layout
 * tests ask a rectangle for its screen corners directly. The click tests use Board, which builds
 * canvases and buttons at given screen coordinates, feeds the pointer through the scene's input
 * and logs the name of each button clicked. That log grows through a test, so later assertions
 * list the earlier clicks too. Rectangles are described with y up but measured with y down from
 * the top of the screen.
 */
using System.Numerics;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public class UiTests
{
    /// <summary>
    /// On each axis the length is the anchor span plus the size, and the pivot point is the same
    /// fraction of the way between the anchors, moved by the position. In the seventh row the width
    /// is 1280 - 20 = 1260 around x = 640 + 5, giving 15 to 1275. In the second row the centre is
    /// 30 below the top edge and the height 40, giving y 10 to 50.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Layouts => new()
    {
        // anchor min, anchor max, pivot, anchored position (y up), size, expected min, expected max (y down)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 30), new(590, 345), new(690, 375) },
        { new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 0.5f), new(0, -30), new(300, 40), new(490, 10), new(790, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new(10, 650), new(110, 700) },
        { Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(50, 50), new(1225, 5), new(1275, 55) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 1f), new(10, 10), new(100, 30), new(650, 350), new(750, 380) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Vector2.Zero, new(1280, 720) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(5, 0), new(-20, -40), new(15, 20), new(1275, 700) },
        { new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(-100, 60), new(50, 0), new(1230, 60) },
        { new(0.25f, 0f), new(0.75f, 0.5f), new(0f, 0f), Vector2.Zero, Vector2.Zero, new(320, 360), new(960, 720) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_rectangle_is_laid_out_from_its_anchors_pivot_and_position(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Vector2 min, Vector2 max)
    {
        var scene = TestScenes.Empty();
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var rect = scene.CreateObject("r", canvas).AddComponent(new UiRect
        {
            AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, AnchoredPosition = position, Size = size,
        });
        // Asked without stepping the scene, so the layout cannot depend on a frame having run.
        var (gotMin, gotMax) = rect.ScreenRect();
        Assert.Equal(min, gotMin);
        Assert.Equal(max, gotMax);
    }

    [Fact]
    public void A_child_rectangle_is_laid_out_inside_its_parent()
    {
        var scene = TestScenes.Empty();
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var panel = scene.CreateObject("panel", canvas);
        panel.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new(200, 100) });
        var child = scene.CreateObject("child", panel).AddComponent(new UiRect
        {
            AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1f), AnchoredPosition = new(0, -10), Size = new(-20, 30),
        });
        // The panel covers (0, 620) to (200, 720). The child is 200 - 20 = 180 wide around x =
        // 100, and its top is 10 below the panel's top, so it runs from y 630 to 660.
        var (min, max) = child.ScreenRect();
        Assert.Equal(new Vector2(10, 630), min);
        Assert.Equal(new Vector2(190, 660), max);
    }

    /// <summary>
    /// NaN needs its own rule: it compares false with both limits, and Math.Clamp would hand it
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Image_fill_is_clamped(float value, float expected)
    {
        Assert.Equal(expected, new UiImage { FillAmount = value }.FillAmount);
    }

    /// <summary>
    /// One scene with its click log. Set the window size and interface scale before adding buttons,
    /// because Button turns coordinates into anchored positions with the canvas size of that
    /// moment.
    /// </summary>
    private sealed class Board
    {
        public readonly Scene Scene = TestScenes.Empty();
        public readonly List<string> Clicks = new();

        public SceneObject Canvas(int sortOrder = 0, CanvasMode mode = CanvasMode.ScreenSpace)
        {
            var o = Scene.CreateObject("canvas");
            o.AddComponent(new Canvas { SortOrder = sortOrder, Mode = mode });
            return o;
        }

        /// <summary>A button whose rectangle spans x0..x1, y0..y1 of the reference screen (y down).</summary>
        public UiButton Button(string name, SceneObject parent, float x0, float y0, float x1, float y1)
        {
            // A parent without a UiRect, such as a canvas made here, counts as the whole canvas
            // area.
            var (pMin, pMax) = parent.GetComponent<UiRect>()?.ScreenRect() ?? (Vector2.Zero, Scene.UiScaling.Size);
            var o = Scene.CreateObject(name, parent);
            // Turns y-down corners into a y-up offset from the parent's bottom edge. With a 720
            // high canvas, a button from (150, 150) to (300, 300) gets position (150, 570) and
            // size (150, 150).
            o.AddComponent(new UiRect
            {
                // pinned by its top-left corner to the parent's bottom-left one
                AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new(0, 1),
                AnchoredPosition = new(x0 - pMin.X, pMax.Y - y0), Size = new(x1 - x0, y1 - y0),
            });
            var b = o.AddComponent<UiButton>();
            b.Clicked += () => Clicks.Add(name);
            return b;
        }

        /// <summary>
        /// Press and release arrive in the same frame, which must still count as a full click.
        /// </summary>
        public void Tap(float x, float y) => PressAt(x, y, true, true);

        /// <summary>A press and release at a window pixel, as the real mouse gives it.</summary>
        public void TapPixel(float x, float y)
        {
            // PressAt expects canvas units and converts back to pixels, so the pixel is first
            // taken into canvas space.
            var at = Scene.UiScaling.ToCanvas(new Vector2(x, y));
            Tap(at.X, at.Y);
        }

        /// <summary>
        /// The press and the release are separate PressAt calls, so at least one frame passes
        /// between them and the button must remember where the press began.
        /// </summary>
        public void Drag(float x0, float y0, float x1, float y1)
        {
            PressAt(x0, y0, true, false);
            PressAt(x1, y1, false, true);
        }

        /// <summary>
        /// Takes canvas units. The input must be written before the step, since the step is what
        /// handles it and then clears the one-frame flags.
        /// </summary>
        private void PressAt(float x, float y, bool press, bool release)
        {
            var input = Scene.Input;
            input.PointerPosition = Scene.UiScaling.ToPixel(new Vector2(x, y));
            input.PointerPressed = press;
            input.PointerReleased = release;
            // Held is set for a press that is not released in the same frame; a tap or a release
            // leaves it false.
            input.PointerHeld = press && !release;
            Scene.Step(TestScenes.DT);
            Assert.False(input.PointerPressed || input.PointerReleased); // one-frame flags are spent
            Scene.Step(TestScenes.DT); // a frame with nothing new: no second click
        }
    }

    [Fact]
    public void Only_the_topmost_button_under_press_and_release_is_clicked()
    {
        var ui = new Board();
        var canvas = ui.Canvas();
        ui.Button("under", canvas, 100, 100, 300, 200);
        ui.Button("over", canvas, 200, 100, 400, 200);

        // x = 250 lies in both buttons, which overlap from 200 to 300. The one made later under
        // the same canvas wins.
        ui.Tap(250, 150);
        Assert.Equal(new[] { "over" }, ui.Clicks);
        ui.Tap(150, 150);
        Assert.Equal(new[] { "over", "under" }, ui.Clicks);
        ui.Drag(150, 150, 350, 150); // pressed on one, released on another
        ui.Drag(150, 150, 600, 600); // released over nothing
        ui.Drag(600, 600, 150, 150); // pressed over nothing
        ui.Tap(500, 150);
        Assert.Equal(new[] { "over", "under" }, ui.Clicks);
        // Press and release need the same button, not the same point.
        ui.Drag(110, 110, 190, 190); // moved but still on it
        Assert.Equal(new[] { "over", "under", "under" }, ui.Clicks);
    }

    [Fact]
    public void Topmost_follows_the_canvas_sort_order_then_the_hierarchy()
    {
        var ui = new Board();
        // Made before the low canvas, so a win for its button comes from the sort order and not
        // from the order of creation.
        var high = ui.Canvas(sortOrder: 5);
        var low = ui.Canvas();
        var back = ui.Scene.CreateObject("back panel", low);
        var front = ui.Scene.CreateObject("front panel", low);
        ui.Button("front", front, 0, 0, 200, 200);
        ui.Button("back", back, 0, 0, 200, 200); // made later, but drawn under the front panel
        ui.Button("high", high, 150, 150, 300, 300);
        ui.Tap(100, 100);
        // (175, 175) lies inside all three buttons, and the canvas with order 5 takes the click.
        ui.Tap(175, 175);
        Assert.Equal(new[] { "front", "high" }, ui.Clicks);

        // Has the highest sort order and its button covers the whole screen, yet the taps below go
        // to the screen-space buttons: a world-space canvas takes no part in this hit test.
        var world = ui.Canvas(sortOrder: 9, mode: CanvasMode.WorldSpace);
        ui.Button("world", world, 0, 0, 1280, 720);
        var nested = ui.Button("nested", front.GetChild(0), 50, 50, 100, 100); // child of the front button
        ui.Tap(75, 75);
        Assert.Equal(new[] { "front", "high", "nested" }, ui.Clicks);
        nested.Interactable = false; // cannot be pressed, still covers the button under it
        ui.Tap(75, 75);
        Assert.Equal(3, ui.Clicks.Count);
        // An inactive button no longer covers anything, so the next tap reaches its parent button.
        nested.Owner.SetActive(false);
        ui.Tap(75, 75);
        Assert.Equal(new[] { "front", "high", "nested", "front" }, ui.Clicks);
    }

    [Fact]
    public void A_press_on_a_button_hidden_before_the_release_does_not_count_later()
    {
        var ui = new Board();
        var canvas = ui.Canvas();
        var b = ui.Button("b", canvas, 0, 0, 100, 100);
        var input = ui.Scene.Input;
        input.PointerPosition = new Vector2(50, 50);
        input.PointerPressed = true;
        ui.Scene.Step(TestScenes.DT);
        // The button is hidden between press and release, so the release happens while it cannot
        // receive it.
        b.Owner.SetActive(false);
        input.PointerPosition = new Vector2(500, 500);
        input.PointerReleased = true;
        ui.Scene.Step(TestScenes.DT);
        b.Owner.SetActive(true);
        // Pressed over nothing and released on the button. A press remembered from before the
        // hiding would turn this into a click.
        ui.Drag(600, 600, 50, 50);
        Assert.Empty(ui.Clicks);
    }

    [Fact]
    public void The_pointer_is_scaled_from_the_window_to_the_reference_screen()
    {
        var ui = new Board();
        // Set before the button is made, because Button reads the canvas size.
        ui.Scene.Input.ScreenSize = new Vector2(2560, 1440);
        ui.Button("corner", ui.Canvas(), 1180, 620, 1280, 720);
        ui.Tap(1200, 700);
        // 80 canvas units left of the button's edge at 1180, so it must miss.
        ui.Tap(1100, 700);
        Assert.Equal(new[] { "corner" }, ui.Clicks);
    }

    /// <summary>
    /// The button is 100 by 50 canvas units. In the 2560 wide window it starts at pixel 2460, so
    /// 2455 misses; stretched with the window it would start at 2360 and be hit. At interface scale
    /// 1.5 it is 150 pixels wide and starts at 1130, so 1125 misses.
    /// </summary>
    public static TheoryData<Vector2, float, Vector2, Vector2> EdgeCases => new()
    {
        // window, interface scale, a pixel inside the corner button, a pixel just outside it
        { new(1280, 720), 1f, new(1275, 715), new(1175, 715) },
        { new(2560, 720), 1f, new(2555, 715), new(2455, 715) },
        { new(1280, 1024), 1f, new(1275, 1019), new(1275, 1019 - 50) },
        { new(1280, 720), 1.5f, new(1275, 715), new(1275 - 150, 715) },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void A_control_anchored_to_a_corner_is_hit_at_the_windows_corner_whatever_its_shape(
        Vector2 window, float uiScale, Vector2 inside, Vector2 outside)
    {
        var ui = new Board();
        ui.Scene.Input.ScreenSize = window;
        ui.Scene.Services.Preferences.UiScale = uiScale;
        var o = ui.Scene.CreateObject("corner", ui.Canvas());
        // Anchors have y up, so (1, 0) is the bottom right corner. With the pivot there too, the
        // button grows left and up from it.
        o.AddComponent(new UiRect { AnchorMin = new(1, 0), AnchorMax = new(1, 0), Pivot = new(1, 0), Size = new(100, 50) });
        o.AddComponent<UiButton>().Clicked += () => ui.Clicks.Add("corner");
        var (min, max) = o.GetComponent<UiRect>()!.ScreenRect();
        Assert.Equal(2f, (max.X - min.X) / (max.Y - min.Y), 3); // never stretched
        // Screen rectangles have y down, so the bottom right corner of the canvas equals its size.
        Assert.Equal(ui.Scene.UiScaling.Size, max);
        // The miss comes first, while the log is still empty; after a hit the empty check could
        // not be made.
        ui.TapPixel(outside.X, outside.Y);
        Assert.Empty(ui.Clicks);
        ui.TapPixel(inside.X, inside.Y);
        Assert.Equal(new[] { "corner" }, ui.Clicks);
    }
}
