/*
 * Checks how UiDrawList turns a scene's canvases into an ordered list of fill, text, sprite and
 * raw image commands in window pixels, and how FontSet makes faces on and off the window's thread.
 * Most tests build controls with Canvas and Image, run Build with fixed-width metrics and compare
 * the resulting rectangles. Tests about kept layouts hold on to one UiDrawList and build it
 * repeatedly, because the fresh list made by the Build helper has nothing to reuse. The font tests
 * use FontSet directly, with the font files from the output folder or a folder that does not
 * exist.
 */
using System.Numerics;
using Squadline.Desktop.Rendering;
using Squadline.Platform;

namespace Squadline.Tests.Rendering;

public class UiDrawListTests
{
    /// <summary>
    /// Gives each character half the pixel size as its width, so text positions can be worked out
    /// by hand and no font file is needed.
    /// </summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint, bool bold, float pixelSize) => pixelSize * 0.5f;
    }

    private static Scene NewScene() => new(new SceneServices(new TemplateLibrary()));

    private static SceneObject Canvas(Scene s, CanvasMode mode = CanvasMode.ScreenSpace, int sort = 0)
    {
        var o = s.CreateObject("Canvas");
        var c = o.AddComponent<Canvas>();
        c.Mode = mode;
        c.SortOrder = sort;
        return o;
    }

    /// <summary>
    /// Anchors and pivot are left at their defaults, which centre the rectangle in its parent: 200
    /// × 20 at zero offset lies at 540..740 × 350..370 in a 1280 × 720 window. The owner is reached
    /// through the returned image.
    /// </summary>
    private static UiImage Image(Scene s, SceneObject parent, Vector2 anchoredPosition, Vector2 size, Rgba color)
    {
        var o = s.CreateObject("Image", parent);
        var r = o.AddComponent<UiRect>();
        r.AnchoredPosition = anchoredPosition;
        r.Size = size;
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Makes a new list for each call, so no layout carries over from an earlier one. Without a
    /// camera, world-space canvases are left out.
    /// </summary>
    private static List<UiCommand> Build(Scene s, Vector2 screen, Camera? camera = null)
    {
        var list = new UiDrawList(new Mono());
        list.Build(s, screen, camera);
        return list.Commands;
    }

    /// <summary>
    /// The window size at which one layout unit is one pixel, so expected values can be read
    /// straight from the sizes set in a test.
    /// </summary>
    private static readonly Vector2 Reference = new(1280, 720);

    [Fact]
    public void An_image_fills_its_rectangle_from_the_left_by_its_fill_amount()
    {
        var s = NewScene();
        var img = Image(s, Canvas(s), Vector2.Zero, new Vector2(200, 20), Rgba.Red);
        img.FillAmount = 0.25f;
        var cmd = Assert.Single(Build(s, Reference));
        Assert.Equal(UiCommandKind.Fill, cmd.Kind);
        // The full rectangle starts at 540 and is 200 wide; a quarter of it is 50, so the fill
        // ends at 590 and the left edge stays put.
        Assert.Equal(new Vector2(540, 350), cmd.Min);
        Assert.Equal(new Vector2(590, 370), cmd.Max);
    }

    [Fact]
    public void Empty_and_invisible_images_draw_nothing()
    {
        var s = NewScene();
        var canvas = Canvas(s);
        // The first image has a visible colour but no width left to fill, the second a full
        // rectangle but no alpha. Either alone is enough to leave out the command.
        Image(s, canvas, Vector2.Zero, new Vector2(10, 10), Rgba.White).FillAmount = 0f;
        Image(s, canvas, Vector2.Zero, new Vector2(10, 10), Rgba.Clear);
        Assert.Empty(Build(s, Reference));
    }

    [Fact]
    public void Controls_are_drawn_depth_first_in_child_order_and_hidden_branches_are_skipped()
    {
        var s = NewScene();
        var canvas = Canvas(s);
        // The red value serves as a name here: controls that must appear count up from 0.1 in the
        // expected order, and those that must not are 0.9.
        var a = Image(s, canvas, Vector2.Zero, new Vector2(10, 10), new Rgba(0.1f, 0, 0));
        Image(s, a.Owner, Vector2.Zero, new Vector2(5, 5), new Rgba(0.2f, 0, 0));
        var hidden = Image(s, canvas, Vector2.Zero, new Vector2(10, 10), new Rgba(0.9f, 0, 0));
        // This child is active itself and is skipped only because its parent is switched off.
        Image(s, hidden.Owner, Vector2.Zero, new Vector2(5, 5), new Rgba(0.9f, 0, 0));
        hidden.Owner.SetActive(false);
        Image(s, canvas, Vector2.Zero, new Vector2(10, 10), new Rgba(0.3f, 0, 0));
        // Here the object stays active and just the image component is disabled, the other way for
        // a control to drop out.
        Image(s, canvas, Vector2.Zero, new Vector2(10, 10), new Rgba(0.9f, 0, 0)).Enabled = false;

        var reds = Build(s, Reference).Select(c => c.Color.R).ToArray();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f }, reds);
    }

    [Fact]
    public void Canvases_draw_world_space_first_then_screen_space_by_sort_order()
    {
        var s = NewScene();
        var camObj = s.CreateObject("Camera");
        camObj.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        // The canvases are made in the reverse of the expected order, so a list that simply
        // followed creation would fail.
        var top = Canvas(s, sort: 5);
        var bottom = Canvas(s, sort: -1);
        var world = Canvas(s, CanvasMode.WorldSpace);
        Image(s, top, Vector2.Zero, new Vector2(10, 10), new Rgba(0.3f, 0, 0));
        Image(s, bottom, Vector2.Zero, new Vector2(10, 10), new Rgba(0.2f, 0, 0));
        Image(s, world, Vector2.Zero, new Vector2(10, 10), new Rgba(0.1f, 0, 0));
        var reds = Build(s, Reference, cam).Select(c => c.Color.R).ToArray();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f }, reds);
    }

    /// <summary>
    /// The scale in these rows is the smaller of width / 1280 and height / 720, times the player's
    /// own. 2560 × 720 gives min(2, 1) = 1, so panels keep their size and only the edges move. In
    /// the last row 1.5 makes the 100 × 50 panel 150 × 75, and its near corner is 1280 - 150 = 1130
    /// and 720 - 75 = 645.
    /// </summary>
    public static TheoryData<Vector2, float, Vector2, Vector2, float> ShapeCases => new()
    {
        // window, interface scale, the top-left panel's far corner, the bottom-right panel's near corner, text pixel size
        { new(1280, 720), 1f, new(100, 50), new(1180, 670), 20f },
        { new(2560, 720), 1f, new(100, 50), new(2460, 670), 20f },   // wide: uniform, the right edge is the window's
        { new(1280, 1024), 1f, new(100, 50), new(1180, 974), 20f },  // tall: the bottom edge is the window's
        { new(2560, 1440), 1f, new(200, 100), new(2360, 1340), 40f },
        { new(1280, 720), 1.5f, new(150, 75), new(1130, 645), 30f },  // the player's scale on top
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Layout_scales_uniformly_and_edge_anchored_panels_sit_at_the_windows_edges(
        Vector2 window, float uiScale, Vector2 topLeftMax, Vector2 bottomRightMin, float pixelSize)
    {
        var s = NewScene();
        s.Services.Preferences.UiScale = uiScale;
        var canvas = Canvas(s);
        var img = Image(s, canvas, new Vector2(0, 0), new Vector2(100, 50), Rgba.White);
        var r = img.Owner.GetComponent<UiRect>()!;
        // Layout y runs upwards while pixel y runs downwards, so the anchor (0, 1) is the window's
        // top left and comes out as pixel (0, 0). The matching pivot makes the panel hang inwards
        // from that corner.
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        var label = img.Owner.AddComponent<UiText>();
        label.Text = "hi";
        label.FontSize = 20;
        var corner = Image(s, canvas, Vector2.Zero, new Vector2(100, 50), Rgba.Red);
        var cr = corner.Owner.GetComponent<UiRect>()!;
        // The bottom right corner, again with the same pivot, so the panel's far corner lands
        // exactly on the window's size.
        cr.AnchorMin = cr.AnchorMax = cr.Pivot = new Vector2(1, 0);

        var cmds = Build(s, window);
        // The first fill is the top left panel and the last one the corner panel, because siblings
        // are drawn in the order they were created.
        var fill = cmds.First(c => c.Kind == UiCommandKind.Fill);
        Assert.Equal(Vector2.Zero, fill.Min);
        Assert.Equal(topLeftMax, fill.Max);
        var text = cmds.Single(c => c.Kind == UiCommandKind.Text);
        Assert.Equal(pixelSize, text.PixelSize);
        // The label sits on the same object as the image and shares its UiRect, so both commands
        // cover the same box.
        Assert.Equal(fill.Max, text.Max);
        var far = cmds.Last(c => c.Kind == UiCommandKind.Fill);
        Assert.Equal(window, far.Max);
        Assert.Equal(bottomRightMin, far.Min);
        // a panel stays as wide as it is high in every window
        Assert.Equal(2f, (far.Max.X - far.Min.X) / (far.Max.Y - far.Min.Y), 3);
    }

    [Theory]
    [InlineData(1f, 20f, 515f, 715f)]
    [InlineData(2.5f, 50f, 365f, 865f)]
    public void A_labels_own_scale_grows_its_glyphs_and_its_box_about_the_centre(float scale, float pixelSize, float minX, float maxX)
    {
        var s = NewScene();
        var o = s.CreateObject("Number", Canvas(s));
        var r = o.AddComponent<UiRect>();
        r.Size = new Vector2(200, 40); // 515..715 × 340..380
        r.AnchoredPosition = new Vector2(-25, 0);
        var label = o.AddComponent<UiText>();
        label.Text = "12.5";
        label.FontSize = 20;
        // The box is 200 wide about x = 640 - 25 = 615. At 2.5 it is 500 wide, 365 to 865, and the
        // font goes from 20 to 50 pixels. The height of 40 becomes 100 about y = 360, which puts
        // the top at 310.
        o.LocalScale = new Vector3(scale, scale, scale);
        var cmd = Assert.Single(Build(s, Reference));
        Assert.Equal(pixelSize, cmd.PixelSize);
        Assert.Equal(minX, cmd.Min.X, 3);
        Assert.Equal(maxX, cmd.Max.X, 3);
        Assert.Equal(360f - 20f * scale, cmd.Min.Y, 3);
    }

    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, 40f)]
    [InlineData(TextAlign.Right, 80f)]
    public void Text_is_aligned_in_its_rectangle_and_centred_vertically(TextAlign align, float x)
    {
        var s = NewScene();
        var o = s.CreateObject("Label", Canvas(s));
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.Size = new Vector2(100, 40);
        var t = o.AddComponent<UiText>();
        t.Text = "abcd"; // 4 × 5 px at size 10
        t.FontSize = 10;
        t.Align = align;
        var cmd = Assert.Single(Build(s, Reference));
        var origin = UiDrawList.LineOrigin(cmd, 0);
        Assert.Equal(x, origin.X);
        Assert.Equal(15f, origin.Y);
    }

    [Fact]
    public void A_world_space_panel_sits_on_the_screen_point_of_its_position_and_hides_behind_the_camera()
    {
        var s = NewScene();
        var camObj = s.CreateObject("Camera");
        camObj.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Target = Vector3.Zero;
        var world = Canvas(s, CanvasMode.WorldSpace);
        var ahead = Image(s, world, Vector2.Zero, new Vector2(40, 6), new Rgba(0.1f, 0, 0));
        // The camera aims at this very point, so it projects to the middle of the window, (640,
        // 360), and the 40 × 6 panel lies around it.
        ahead.Owner.Position = Vector3.Zero;
        var fill = Image(s, ahead.Owner, Vector2.Zero, new Vector2(40, 6), new Rgba(0.2f, 0, 0));
        fill.FillAmount = 0.5f;
        var behind = Image(s, world, Vector2.Zero, new Vector2(40, 6), new Rgba(0.9f, 0, 0));
        // The camera stands at z = -10 looking towards +z, so this panel is behind it. Projected
        // without that check it could still come out at some point on the screen.
        behind.Owner.Position = new Vector3(0, 0, -20);

        var cmds = Build(s, Reference, cam);
        // Two commands remain, the panel and its child. The child's half fill stops at 620 + 20 =
        // 640.
        Assert.Equal(2, cmds.Count);
        Assert.Equal(new Vector2(620, 357), cmds[0].Min);
        Assert.Equal(new Vector2(660, 363), cmds[0].Max);
        Assert.Equal(new Vector2(640, 363), cmds[1].Max);

        // Without a camera there is nowhere to put world-space panels.
        Assert.Empty(Build(s, Reference, null));
    }

    [Fact]
    public void World_space_panels_are_drawn_far_to_near()
    {
        var s = NewScene();
        var camObj = s.CreateObject("Camera");
        camObj.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        var world = Canvas(s, CanvasMode.WorldSpace);
        var near = Image(s, world, Vector2.Zero, new Vector2(10, 10), new Rgba(0.1f, 0, 0));
        // The panels are 10, 40 and 20 units from the camera in the order they are made. Far to
        // near is therefore second, third, first, which neither creation order nor its reverse
        // would give. Nearer panels have to come later to cover the ones behind.
        near.Owner.Position = new Vector3(0, 0, 0);
        var far = Image(s, world, Vector2.Zero, new Vector2(10, 10), new Rgba(0.2f, 0, 0));
        far.Owner.Position = new Vector3(0, 0, 30);
        var middle = Image(s, world, Vector2.Zero, new Vector2(10, 10), new Rgba(0.3f, 0, 0));
        middle.Owner.Position = new Vector3(0, 0, 10);
        var reds = Build(s, Reference, cam).Select(c => c.Color.R).ToArray();
        Assert.Equal(new[] { 0.2f, 0.3f, 0.1f }, reds);
    }

    [Fact]
    public void A_labels_layout_is_kept_until_its_text_changes()
    {
        var s = NewScene();
        var o = s.CreateObject("Label", Canvas(s));
        o.AddComponent<UiRect>().Size = new Vector2(300, 40);
        var t = o.AddComponent<UiText>();
        t.Text = "wave 1";
        // One list is used for all the builds, since the layout under test must last from one
        // Build to the next.
        var list = new UiDrawList(new Mono());
        list.Build(s, Reference, null);
        var first = list.Commands[0].Text!;
        var lines = first.Lines;
        list.Build(s, Reference, null);
        // Compares references on purpose: a layout made again from the same text would have equal
        // contents, and only the identity shows that the work was skipped.
        Assert.Same(lines, list.Commands[0].Text!.Lines);
        t.Text = "wave 2";
        list.Build(s, Reference, null);
        Assert.NotSame(lines, list.Commands[0].Text!.Lines);
        Assert.Equal("wave 2", TextLayout.TextOf(list.Commands[0].Text!.Lines[0]));
    }

    // Metrics that fail while a face is missing, as the font set does off the window's thread.
    private sealed class Missing : IGlyphMetrics
    {
        /// <summary>
        /// Switched by the test between builds, to make the same metrics fail and then work again.
        /// </summary>
        public bool Loaded;
        public float Advance(int codepoint, bool bold, float pixelSize) =>
            Loaded ? pixelSize * 0.5f : throw new FontSet.FaceNotLoadedException();
    }

    [Fact]
    public void A_layout_that_fails_for_a_missing_face_leaves_the_label_to_be_laid_out_again()
    {
        var s = NewScene();
        var o = s.CreateObject("Label", Canvas(s));
        o.AddComponent<UiRect>().Size = new Vector2(300, 40);
        var t = o.AddComponent<UiText>();
        t.Text = "wave 1";
        var metrics = new Missing { Loaded = true };
        var list = new UiDrawList(metrics);
        list.Build(s, Reference, null);
        // The new text forces a new layout, which is what makes Build ask for advances and run
        // into the missing face. With the text unchanged the kept layout could be used and nothing
        // would throw.
        t.Text = "wave 2";
        metrics.Loaded = false;
        Assert.Throws<FontSet.FaceNotLoadedException>(() => list.Build(s, Reference, null));
        metrics.Loaded = true;
        // The failed build must not have marked the new text as laid out, or this one would take
        // the kept layout and still show the old text.
        list.Build(s, Reference, null);
        Assert.Equal("wave 2", TextLayout.TextOf(list.Commands[0].Text!.Lines[0]));
    }

    [Fact]
    public void A_font_face_is_made_on_any_thread_with_the_same_advances_and_the_same_face_for_every_thread()
    {
        // No window is needed: with the font files present a face's glyphs are made on the CPU.
        using var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), null);
        FontFace? madeAside = null;
        var other = new Thread(() => madeAside = fonts.Face(false, 20f));
        other.Start();
        // The wait ends before madeAside is read, so the other thread's write is finished and
        // visible here.
        other.Join();
        Assert.NotNull(madeAside);
        Assert.Same(madeAside, fonts.Face(false, 20f));
        // A second set whose faces are made on this thread only, as the measure for the one whose
        // face came from the other thread. The sample includes a dash outside ASCII.
        using var alone = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), null);
        foreach (char c in "Wave 12 — ?")
            Assert.Equal(alone.Advance(c, false, 20f), fonts.Advance(c, false, 20f));
        // Shows that the advances come from a real proportional face; equal fallback widths would
        // pass the comparison above.
        Assert.True(fonts.Advance('W', false, 20f) > fonts.Advance('i', false, 20f));
    }

    [Fact]
    public void Faces_made_ahead_are_the_faces_asked_for_and_a_set_freed_meanwhile_waits_for_them()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        using (var fonts = new FontSet(dir, null))
        {
            // Takes the pixel sizes that will be wanted. Asking for one of them afterwards has to
            // give a single face, whether or not the making has ended by then.
            fonts.MakeRegularAhead(64f, 20f);
            var title = fonts.Face(false, 64f);
            Assert.Same(title, fonts.Face(false, 64f));
            // A face is made at one of a fixed set of atlas sizes, chosen from the size asked for,
            // so BaseSize is compared with that entry and not with 64 itself.
            Assert.Equal(FontSet.ATLAS_SIZES[FontSet.AtlasIndexFor(64f)], title.BaseSize);
            Assert.Equal(FontSet.ATLAS_SIZES[FontSet.AtlasIndexFor(20f)], fonts.Face(false, 20f).BaseSize);
        }
        // Freed while its faces are being made: the making ends first, and nothing is left behind.
        var freed = new FontSet(dir, null);
        freed.MakeRegularAhead(64f, 20f);
        // There is nothing to assert: the test passes if Dispose returns without an exception
        // while faces may still be in the making.
        freed.Dispose();
    }

    [Fact]
    public void Without_its_font_files_a_face_is_never_made_off_the_window_s_thread()
    {
        // The random part of the name keeps the folder from existing, so no font file can be
        // found.
        string missing = Path.Combine(Path.GetTempPath(), "squadline-no-fonts-" + Guid.NewGuid().ToString("N"));
        using var fonts = new FontSet(missing, null);
        // Making faces ahead finds no file and leaves the face to the window's thread.
        fonts.MakeRegularAhead(20f);
        // An exception that left the thread's own method would end the whole test process, so it
        // is caught there and checked here after Join.
        Exception? thrown = null;
        var other = new Thread(() =>
        {
            try { fonts.Face(false, 20f); }
            catch (Exception e) { thrown = e; }
        });
        other.Start();
        other.Join();
        Assert.IsType<FontSet.FaceNotLoadedException>(thrown);
    }

    [Fact]
    public void A_fading_label_keeps_its_layout_and_is_left_out_once_too_faint_to_show()
    {
        var s = NewScene();
        var o = s.CreateObject("Label", Canvas(s));
        o.AddComponent<UiRect>().Size = new Vector2(300, 40);
        var t = o.AddComponent<UiText>();
        // The tag gives its run an alpha of hex 80, which is 128 of 255, while the rest of the
        // text has none of its own.
        t.Text = "<color=#FF000080>12</color> hit";
        t.Color = new Rgba(1f, 1f, 1f, 0.9f);
        var list = new UiDrawList(new Mono());
        list.Build(s, Reference, null);
        var lines = list.Commands[0].Text!.Lines;
        t.Color = new Rgba(1f, 1f, 1f, 0.3f);
        list.Build(s, Reference, null);
        var cmd = Assert.Single(list.Commands);
        // Only the label's colour has changed, and that must not cost a new layout, or a fading
        // label would be laid out again frame after frame.
        Assert.Same(lines, cmd.Text!.Lines);
        // Laid out opaque, drawn at the label's alpha: the tag's own alpha times the label's.
        Assert.Equal(0.3f, cmd.Color.A);
        // The runs keep the tag's alpha and 1, untouched by the label's 0.9 or 0.3. The label's
        // alpha travels on the command, so the tagged run ends up at about 0.3 × 0.5 = 0.15.
        Assert.Equal(new[] { 128f / 255f, 1f }, lines[0].Runs.Select(r => r.Color.A).ToArray());
        // An alpha of 0.0015 is about 0.4 of a step in 255, which would round to nothing on the
        // screen, so the command is dropped.
        t.Color = new Rgba(1f, 1f, 1f, 0.0015f);
        list.Build(s, Reference, null);
        Assert.Empty(list.Commands);
    }

    /// <summary>
    /// Shared by the sprite tests, because the test framework makes a new instance of the class for
    /// each case and a static field is filled just once.
    /// </summary>
    private static readonly IconAtlas Icons = new();

    /// <summary>
    /// The icon is a centred square as wide as the shorter side, and the fill is measured on the
    /// whole rectangle. At 200 × 100 the rectangle is 540..740 and the icon 590..690: a fill of 0.5
    /// cuts at 640, through the icon's middle, and 0.2 cuts at 580, before the icon begins.
    /// </summary>
    public static TheoryData<Vector2, float, Vector2, Vector2, float> SpriteCases => new()
    {
        // image size (reference), fill, expected min, max (pixels), expected share of the cell's width
        { new(100, 100), 1f, new(590, 310), new(690, 410), 1f },
        { new(100, 100), 0.25f, new(590, 310), new(615, 410), 0.25f },
        // a wide rectangle: the square icon is centred in it, and the fill cuts the rectangle
        { new(200, 100), 1f, new(590, 310), new(690, 410), 1f },
        { new(200, 100), 0.5f, new(590, 310), new(640, 410), 0.5f },
        { new(200, 100), 0.2f, new(590, 310), new(590, 410), 0f }, // the cut lies left of the icon
        { new(100, 40), 1f, new(620, 340), new(660, 380), 1f },
    };

    [Theory]
    [MemberData(nameof(SpriteCases))]
    public void A_known_sprite_draws_its_icon_square_in_the_rectangle_cut_by_the_fill(
        Vector2 size, float fill, Vector2 min, Vector2 max, float share)
    {
        var s = NewScene();
        var img = Image(s, Canvas(s), Vector2.Zero, size, new Rgba(0.2f, 0.4f, 0.6f, 0.5f));
        img.Sprite = "icon_strike";
        img.FillAmount = fill;
        var cmds = new UiDrawList(new Mono(), Icons);
        cmds.Build(s, Reference, null);
        // With the cut to the left of the icon no command is made at all, not one of zero width,
        // so the expected corners of that row are not looked at.
        if (share == 0f)
        {
            Assert.Empty(cmds.Commands);
            return;
        }
        var cmd = Assert.Single(cmds.Commands);
        Assert.Equal(UiCommandKind.Sprite, cmd.Kind);
        Assert.Equal(min, cmd.Min);
        Assert.Equal(max, cmd.Max);
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 0.5f), cmd.Color); // tint and alpha pass through
        var cell = Icons.Cells["icon_strike"];
        Assert.Equal(new Vector2(cell.X, cell.Y), cmd.SourceMin);
        // The source is cut by the same share as the drawn width, so the icon is cropped and not
        // squeezed. Its height stays the whole cell.
        Assert.Equal(new Vector2(cell.X + cell.Size * share, cell.Y + cell.Size), cmd.SourceMax);
    }

    [Fact]
    public void A_sprite_is_stretched_with_the_window_and_an_unknown_one_or_no_atlas_is_a_flat_fill()
    {
        var s = NewScene();
        var canvas = Canvas(s);
        var known = Image(s, canvas, Vector2.Zero, new Vector2(100, 100), Rgba.White);
        // The atlas has no cell of this name, so the image falls back to a plain fill.
        known.Sprite = "icon_skull_unknown";
        var list = new UiDrawList(new Mono(), Icons);
        list.Build(s, Reference, null);
        Assert.Equal(UiCommandKind.Fill, Assert.Single(list.Commands).Kind);

        known.Sprite = "icon_precision";
        // The name is now a known one, but this list was made without an atlas and so falls back
        // as well.
        var plain = new UiDrawList(new Mono());
        plain.Build(s, Reference, null);
        Assert.Equal(UiCommandKind.Fill, Assert.Single(plain.Commands).Kind);

        // twice as wide a window: the rectangle is 200 × 100 pixels, the icon a centred 100 square
        list.Build(s, new Vector2(2560, 720), null);
        var cmd = Assert.Single(list.Commands);
        Assert.Equal(UiCommandKind.Sprite, cmd.Kind);
        // The height is still 720, so the scale stays 1 and only the centre moves, from 640 to
        // 1280. The icon of 100 then runs from 1230 to 1330.
        Assert.Equal(new Vector2(1230, 310), cmd.Min);
        Assert.Equal(new Vector2(1330, 410), cmd.Max);
    }

    [Fact]
    public void A_raw_image_draws_its_texture_over_its_rectangle_scaled_with_the_window()
    {
        var s = NewScene();
        var canvas = Canvas(s);
        var o = s.CreateObject("Preview", canvas);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        // Measured from the bottom left corner, as anchors and pivot are zero. At twice the
        // reference size the left edge is 100 and the width 300; the bottom lies 80 above 1440, at
        // 1360, and the top at 1360 - 300 = 1060.
        r.AnchoredPosition = new Vector2(50, 40);
        r.Size = new Vector2(150, 150);
        var raw = o.AddComponent<UiRawImage>();
        raw.Texture = "preview_Left";
        // A raw image without a texture name must add no command, which the single command below
        // confirms.
        var unnamed = s.CreateObject("Unnamed", canvas).AddComponent<UiRawImage>();
        Assert.Null(unnamed.Texture);

        var cmd = Assert.Single(Build(s, new Vector2(2560, 1440)));
        Assert.Equal(UiCommandKind.RawImage, cmd.Kind);
        Assert.Equal("preview_Left", cmd.Texture);
        Assert.Equal(new Vector2(100, 1060), cmd.Min);
        Assert.Equal(new Vector2(400, 1360), cmd.Max);

        o.SetActive(false);
        Assert.Empty(Build(s, Reference));
    }
}
