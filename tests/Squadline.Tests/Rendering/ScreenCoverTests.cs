using System.Numerics;
using Squadline.Desktop.Rendering;

namespace Squadline.Tests.Rendering;

public class ScreenCoverTests
{
    private static ScreenCover Cover(params (float X0, float Y0, float X1, float Y1)[] fills)
    {
        var cover = new ScreenCover();
        cover.Begin(new Vector2(1280, 720));
        foreach (var f in fills) cover.Add(new Vector2(f.X0, f.Y0), new Vector2(f.X1, f.Y1));
        cover.Seal();
        return cover;
    }

    [Theory]
    // wholly inside one fill
    [InlineData(110, 210, 150, 230, true)]
    // one pixel over its edge
    [InlineData(110, 210, 150, 250.5f, false)]
    // across two thin bars that overlap: covered together, as neither covers it alone
    [InlineData(410, 402, 470, 415, true)]
    // into the gap under the lower bar
    [InlineData(410, 402, 470, 424, false)]
    // off the picture
    [InlineData(-5, 210, 20, 230, false)]
    [InlineData(1270, 700, 1290, 719, false)]
    public void A_rectangle_is_hidden_only_when_the_fills_cover_all_of_it(float x0, float y0, float x1, float y1, bool hidden)
    {
        var cover = Cover((100, 200, 300, 250), (400, 400, 500, 409.6f), (400, 406, 500, 418), (1200, 680, 1280, 720));
        Assert.Equal(hidden, cover.Hides(new Vector2(x0, y0), new Vector2(x1, y1)));
    }

    [Fact]
    public void A_new_frame_starts_uncovered()
    {
        var cover = Cover((100, 200, 300, 250));
        cover.Begin(new Vector2(1280, 720));
        cover.Seal();
        Assert.False(cover.Hides(new Vector2(110, 210), new Vector2(150, 230)));
    }
}
