/*
 * Checks the icon atlas against the shipped JSON records and then pixel by pixel. A record's icon
 * name leads to a cell, and the cell's corner and size lead to a square of the RGBA pixel buffer,
 * where the alpha carries the drawing. The mip tests feed BuildMipChain small made-up pictures,
 * whose levels come back in one array, largest first.
 */
using System.Text.Json;
using Squadline.Content;
using Squadline.Desktop.Rendering;

namespace Squadline.Tests.Rendering;

public class IconAtlasTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test; the tests only read
    /// it, so one atlas serves them.
    /// </summary>
    private static readonly IconAtlas Atlas = new();

    /// <summary>
    /// The files are read lazily, as the sequence is walked. The documents are not disposed, since
    /// the root elements handed out still read from them.
    /// </summary>
    private static IEnumerable<JsonElement> Records(string folder) =>
        Directory.GetFiles(Path.Combine(GameBootstrap.DefaultAssetsDir, folder), "*.json")
            .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement);

    // Every ability has an icon; of the weapons only the squad's (the enemies' are never shown).
    private static IEnumerable<string> ShippedIconNames() =>
        Records("AbilityData").Select(r => r.GetProperty("Icon").GetString()!)
            .Concat(Records("WeaponData").Where(r => r.TryGetProperty("Icon", out var i) && i.ValueKind == JsonValueKind.String)
                .Select(r => r.GetProperty("Icon").GetString()!));

    [Fact]
    public void Every_ability_and_weapon_icon_the_records_name_has_its_own_cell()
    {
        var names = ShippedIconNames().ToList();
        // 15 abilities and 5 weapons: a new record with an icon must raise these numbers. An
        // ability without an Icon property throws while the names are read, whereas a weapon
        // without one, or with null, is passed over.
        Assert.Equal(15 + 5, names.Count);
        foreach (var name in names) Assert.True(Atlas.TryGetCell(name, out _), $"no icon drawn for {name}");
        var cells = Atlas.Cells.Values.ToList();
        Assert.Equal(cells.Count, cells.Distinct().Count());
        Assert.All(cells, c => Assert.True(c.X + c.Size <= Atlas.Width && c.Y + c.Size <= Atlas.Height));
    }

    [Fact]
    public void Each_icon_is_white_on_transparent_with_a_clear_border_and_differs_from_every_other()
    {
        var masks = new Dictionary<string, bool[]>();
        foreach (var (name, cell) in Atlas.Cells)
        {
            var mask = new bool[cell.Size * cell.Size];
            int covered = 0;
            for (int y = 0; y < cell.Size; y++)
            for (int x = 0; x < cell.Size; x++)
            {
                // Four bytes a pixel, rows as wide as the whole atlas and not as the cell.
                int o = ((cell.Y + y) * Atlas.Width + cell.X + x) * 4;
                // The colour must be white even where the pixel is fully transparent, so that
                // blending neighbouring pixels cannot bring in a dark fringe.
                Assert.Equal(new byte[] { 255, 255, 255 }, Atlas.Pixels[o..(o + 3)]);
                float a = Atlas.CoverageAt(cell.X + x, cell.Y + y);
                bool border = x < IconAtlas.MARGIN || y < IconAtlas.MARGIN || x >= cell.Size - IconAtlas.MARGIN || y >= cell.Size - IconAtlas.MARGIN;
                if (border) Assert.Equal(0f, a);
                // Half coverage or more counts as drawn, so soft edges do not blur the comparison
                // between icons below.
                mask[y * cell.Size + x] = a >= 0.5f;
                if (a >= 0.5f) covered++;
            }
            // a readable pictogram: neither a speck nor a filled square
            float share = covered / (float)mask.Length;
            Assert.InRange(share, 0.08f, 0.7f);
            masks[name] = mask;
        }
        var list = masks.ToList();
        for (int i = 0; i < list.Count; i++)
        for (int j = i + 1; j < list.Count; j++)
        {
            // Counts the pixels drawn in one icon but not in the other. In a mask of 1000 pixels,
            // 101 or more must differ.
            int differ = list[i].Value.Zip(list[j].Value).Count(p => p.First != p.Second);
            Assert.True(differ > list[i].Value.Length / 10, $"{list[i].Key} and {list[j].Key} look alike");
        }
    }
}

public class IconMipChainTests
{
    // Odd and uneven sizes: each level halves (rounded down, at least 1) until 1×1, and averages its 2×2.
    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(5, 3, 3)]
    [InlineData(8, 1, 4)]
    public void Levels_halve_down_to_one_pixel_and_average_what_they_cover(int width, int height, int expectedLevels)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            // Alpha alternates by running index, so an average differs from both values it is made
            // of.
            rgba[i * 4 + 3] = (byte)(i % 2 == 0 ? 200 : 0);
        }
        var chain = IconAtlas.BuildMipChain(rgba, width, height, out int levels);
        Assert.Equal(expectedLevels, levels);
        int expectedBytes = 0;
        // For 5×3 the levels are 5×3, 2×1 and 1×1, which is 15 + 2 + 1 = 18 pixels or 72 bytes.
        for (int w = width, h = height, l = 0; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expectedBytes += w * h * 4;
        Assert.Equal(expectedBytes, chain.Length);
        Assert.Equal(rgba, chain[..rgba.Length]);
        // the second level's first pixel covers the first 2×2 block
        int x1 = Math.Min(1, width - 1), y1 = Math.Min(1, height - 1);
        // The neighbours are clamped to the picture, so with a height of 1 the single row counts
        // twice: 200 + 0 + 200 + 0 = 400.
        int sum = rgba[3] + rgba[x1 * 4 + 3] + rgba[(y1 * width) * 4 + 3] + rgba[(y1 * width + x1) * 4 + 3];
        // Adding 2 before dividing by 4 rounds to the nearest: (400 + 2) / 4 gives 100.
        Assert.Equal((sum + 2) / 4, chain[rgba.Length + 3]);
        // The colour stays white although half of the averaged pixels are transparent.
        Assert.Equal(255, chain[rgba.Length]);
    }

    [Fact]
    public void The_atlas_chain_starts_with_its_pixels()
    {
        var atlas = new IconAtlas();
        Assert.True(atlas.MipLevels > 1);
        Assert.Equal(atlas.Pixels, atlas.MipChain[..atlas.Pixels.Length]);
    }
}
