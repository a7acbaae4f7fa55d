using System.Numerics;
using Squadline.Desktop.Rendering;
using Squadline.Platform;

namespace Squadline.Tests.Rendering;

/// <summary>
/// Which frames the game step's thread may get ready while the window's thread draws the last, and
/// which the window's thread must draw itself. None of it needs a window: the field's meshes are
/// left out without one, and no texture is made (a face's glyphs are, on the CPU).
/// </summary>
public class GameRendererTests
{
    private static readonly Vector2 SIZE = new(1280, 720);

    private static Scene SceneWith(Action<Scene, SceneObject>? add = null)
    {
        var s = new Scene(new SceneServices(new TemplateLibrary()));
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = s.CreateObject("Panel", canvas);
        panel.AddComponent<UiRect>().Size = new Vector2(200, 40);
        panel.AddComponent<UiImage>().Color = Rgba.Red;
        add?.Invoke(s, canvas);
        return s;
    }

    // Prepare runs on a thread of its own, as the game step's does.
    private static bool PrepareOffThread(GameRenderer renderer, Scene scene, Vector2 size)
    {
        bool ready = false;
        var step = new Thread(() => ready = renderer.Prepare(scene, size));
        step.Start();
        step.Join();
        return ready;
    }

    private static GameRenderer NewRenderer() => new(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), null);

    [Fact]
    public void A_plain_frame_is_got_ready_off_the_window_thread_and_kept_only_for_its_own_size()
    {
        using var renderer = NewRenderer();
        var scene = SceneWith();
        Assert.True(PrepareOffThread(renderer, scene, SIZE));
        Assert.False(renderer.HasPreparedFor(new Vector2(1024, 768)), "the window was resized meanwhile");
        Assert.False(renderer.HasPreparedFor(SIZE), "a dropped frame stays dropped");

        Assert.True(PrepareOffThread(renderer, scene, SIZE));
        Assert.True(renderer.HasPreparedFor(SIZE));
        renderer.TakePrepared();
        Assert.False(renderer.HasPreparedFor(SIZE));
    }

    [Theory]
    [InlineData(0.98f, 1f)] // the governor's first step: too small a saving to pay for the stretch
    [InlineData(0.7f, 1f)] // still not
    [InlineData(0.6f, 0.6f)] // the bottom of its band: drawn small and stretched
    [InlineData(0.45f, 0.45f)]
    public void A_lowered_render_scale_is_still_got_ready_off_the_window_thread(float scale, float drawnAt)
    {
        using var renderer = NewRenderer();
        var scaled = SceneWith();
        scaled.Services.Drawing.RenderScale = scale;
        Assert.True(PrepareOffThread(renderer, scaled, SIZE));
        Assert.True(renderer.HasPreparedFor(SIZE), "kept for the window's size, not the smaller picture's");
        Assert.Equal(drawnAt, GameRenderer.Scaled(scaled.Services.Drawing), 4);
    }

    private static Scene SceneWithLabel() => SceneWith((s, canvas) =>
    {
        var o = s.CreateObject("Label", canvas);
        o.AddComponent<UiRect>().Size = new Vector2(300, 40);
        o.AddComponent<UiText>().Text = "wave 1";
    });

    [Fact]
    public void Previews_or_a_face_that_needs_the_window_leave_the_frame_to_the_window_thread()
    {
        using var renderer = NewRenderer();
        var previews = SceneWith((s, canvas) =>
        {
            var o = s.CreateObject("Preview", canvas);
            o.AddComponent<UiRect>().Size = new Vector2(100, 100);
            o.AddComponent<UiRawImage>().Texture = "preview_0";
        });
        Assert.False(PrepareOffThread(renderer, previews, SIZE), "live previews");

        // Without the font files the library's own font stands in, and only the window has it.
        using var withoutFonts = new GameRenderer(Path.Combine(Path.GetTempPath(), "squadline-no-fonts-" + Guid.NewGuid().ToString("N")), null);
        Assert.False(PrepareOffThread(withoutFonts, SceneWithLabel(), SIZE), "text in a face only the window's thread may load");
        Assert.False(withoutFonts.HasPreparedFor(SIZE));
    }

    [Fact]
    public void Text_is_got_ready_off_the_window_thread_its_glyphs_made_there()
    {
        using var renderer = NewRenderer();
        Assert.True(PrepareOffThread(renderer, SceneWithLabel(), SIZE));
        Assert.True(renderer.HasPreparedFor(SIZE));
    }
}
