using Squadline.Desktop.Host;

namespace Squadline.Tests.Desktop;

public class WindowIconTests
{
    [Theory]
    [InlineData(0, 0, 0)]        // the tile's rounded corner is see-through
    [InlineData(63, 63, 0)]
    [InlineData(32, 4, 255)]     // the tile itself is solid
    [InlineData(32, 32, 255)]
    public void The_icon_is_a_rounded_tile(int x, int y, int alpha)
    {
        var pixels = WindowIcon.Pixels(WindowIcon.SIZE);
        Assert.Equal(WindowIcon.SIZE * WindowIcon.SIZE * 4, pixels.Length);
        Assert.Equal(alpha, pixels[(y * WindowIcon.SIZE + x) * 4 + 3]);
    }

    [Fact]
    public void The_icon_shows_the_amber_sight_and_the_green_squad_on_the_dark_tile()
    {
        var p = WindowIcon.Pixels(WindowIcon.SIZE);
        (int R, int G, int B) At(int x, int y) { int o = (y * WindowIcon.SIZE + x) * 4; return (p[o], p[o + 1], p[o + 2]); }
        var ring = At(32, 32 - 18); // on the sight ring above the centre
        Assert.True(ring.R > 200 && ring.B < 120, $"ring {ring}");
        var squad = At(32, 33);
        Assert.True(squad.G > 180 && squad.R < 140, $"squad {squad}");
        var tile = At(12, 12); // between the ring and the corner
        Assert.True(tile.R < 60 && tile.G < 60 && tile.B < 70, $"tile {tile}");
    }
}
