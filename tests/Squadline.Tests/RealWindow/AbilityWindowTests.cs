using System.Numerics;
using Raylib_cs;
using Squadline.Content;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Tests.Data;
using Squadline.Tests.Desktop;
using Squadline.Tests.Fixtures;
using Xunit.Abstractions;

namespace Squadline.Tests.RealWindow;

/// <summary>
/// The level-up panel and an ability card in use, as the built game draws them in a window under
/// Xvfb, played through a scripted input file as a player would. Seed 1, the fixed frame time and
/// the frozen copy of the records (so re-authored records do not move the frames) fix the whole
/// run: the first level-up comes on frame 123, and the next one long after the frames these tests
/// look at.
/// </summary>
public class AbilityWindowTests
{
    private const string SEED = "1";
    private const int LEVEL_UP_FRAME = 123;
    private static readonly string RECORDS = Path.Combine(AppContext.BaseDirectory, "PinnedRecords");

    private readonly ITestOutputHelper _output;

    public AbilityWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>Where the game lays out its cards (reference pixels, 1280×720, as in the screenshot) and the squad's colours.</summary>
    private sealed class Layout
    {
        public Layout()
        {
            var world = new TestWorld(content: AssetsFolder.LoadShipped(), setup: new MatchSetup());
            var upgrades = world.Scene.FindFirst<Squadline.Progression.LevelUpgradeController>(includeInactive: true)!;
            foreach (var d in world.Defenders.OrderBy(d => d.Position))
            {
                UnitColours.Add(d.UnitData!.Color);
                AbilityFrames.Add(RectOf(d._abilityCard!._frame!.Owner));
                AbilityCountdowns.Add(RectOf(d._abilityCard._cooldown!.Owner));
            }
            foreach (var card in new[] { upgrades._cardLeft!, upgrades._cardCenter!, upgrades._cardRight! })
                UpgradeCards.Add(RectOf(card.Owner));
        }

        public List<Rgba> UnitColours { get; } = new();
        /// <summary>Each ability card's icon frame: the frame and the icon in it.</summary>
        public List<(Vector2 Min, Vector2 Max)> AbilityFrames { get; } = new();
        /// <summary>Each ability card's countdown label.</summary>
        public List<(Vector2 Min, Vector2 Max)> AbilityCountdowns { get; } = new();
        public List<(Vector2 Min, Vector2 Max)> UpgradeCards { get; } = new();

        private static (Vector2 Min, Vector2 Max) RectOf(SceneObject o) => o.GetComponent<UiRect>()!.ScreenRect();
    }

    private static readonly Lazy<Layout> Screen = new(() => new Layout());

    private static (Vector2 Min, Vector2 Max) Band((Vector2 Min, Vector2 Max) r, float x0, float y0, float x1, float y1) =>
        (new Vector2(r.Min.X + x0, r.Min.Y + y0), new Vector2(r.Min.X + x1, r.Min.Y + y1));

    private static bool IsGreen(Color c) => c.G > 200 && c.R < 60 && c.B < 60;
    private static bool IsYellow(Color c) => c.R > 200 && c.G > 190 && c.B < 60;
    private static bool IsWhite(Color c) => c.R > 235 && c.G > 235 && c.B > 235;

    [SkippableFact]
    public void The_first_level_up_dims_the_field_under_three_cards_framed_in_the_units_colours_with_coloured_numbers()
    {
        string xvfbRun = WindowRun.XvfbRunOrSkip();
        using var dir = new TempDir();
        // No events: the run is left alone, and the real pointer cannot reach it.
        string script = WindowRun.Script(dir, "none");
        var before = WindowRun.Shoot(xvfbRun, dir, "before", LEVEL_UP_FRAME - 1, _output, "--seed", SEED, "--input", script, "--assets-dir", RECORDS);
        var panel = WindowRun.Shoot(xvfbRun, dir, "panel", LEVEL_UP_FRAME + 27, _output, "--seed", SEED, "--input", script, "--assets-dir", RECORDS);
        var layout = Screen.Value;

        // The field beside the cards is dimmed by the panel's backdrop.
        var beside = (new Vector2(0, 200), new Vector2(layout.UpgradeCards[0].Min.X - 10, 560));
        double lit = before.MeanLuminance(beside), dimmed = panel.MeanLuminance(beside);
        _output.WriteLine($"field beside the cards: luminance {lit:F3} before, {dimmed:F3} under the panel");
        Assert.True(dimmed < lit * 0.6, $"the field is not dimmed: {lit:F3} before, {dimmed:F3} after");

        int yellow = 0;
        for (int i = 0; i < 3; i++)
        {
            var card = layout.UpgradeCards[i];
            var colour = layout.UnitColours[i];
            float h = card.Max.Y - card.Min.Y, w = card.Max.X - card.Min.X;
            // the left and top edges of the frame, inside its 6-pixel border
            var left = Band(card, 1, 10, 5, h - 10);
            var top = Band(card, 10, 1, w - 10, 5);
            double area = 4 * (h - 20) + 4 * (w - 20);
            double framed = (panel.Count(left, c => Picture.Near(c, colour, 40)) + panel.Count(top, c => Picture.Near(c, colour, 40))) / area;
            double framedBefore = (before.Count(left, c => Picture.Near(c, colour, 40)) + before.Count(top, c => Picture.Near(c, colour, 40))) / area;
            int green = panel.Count(card, IsGreen);
            yellow += panel.Count(card, IsYellow);
            _output.WriteLine($"card {i}: frame {framed:P0} in the unit's colour (before {framedBefore:P0}), {green} green text pixels");
            Assert.True(framed > 0.8, $"card {i} has no frame in its unit's colour ({framed:P0})");
            Assert.True(framedBefore < 0.2, $"card {i}'s frame is there before the level-up ({framedBefore:P0})");
            // every shipped description of the default squad shows its level value in green
            Assert.True(green >= 10, $"card {i} shows no green number ({green} pixels)");
        }
        _output.WriteLine($"yellow text pixels on the cards: {yellow}");
        Assert.True(yellow >= 10, "no yellow number on the cards");
    }

    [SkippableFact]
    public void An_ability_card_in_its_cooldown_is_grey_with_a_white_countdown_and_refills_from_the_left()
    {
        string xvfbRun = WindowRun.XvfbRunOrSkip();
        using var dir = new TempDir();
        // "1" takes the left upgrade card (the left unit's ability); "1" again, with no panel up, uses it.
        const int CHOOSE = LEVEL_UP_FRAME + 7, USE = LEVEL_UP_FRAME + 17;
        string script = WindowRun.Script(dir, "use",
            $"{{\"frame\":{CHOOSE},\"key\":\"1\"}}",
            $"{{\"frame\":{USE},\"key\":\"1\"}}");
        var layout = Screen.Value;
        var ability = Squadline.Content.GameBootstrap.LoadContent(RECORDS, Squadline.Content.GameBootstrap.CreateTemplates()).Abilities["penetrator"];
        // Halfway through the cooldown: the fill has risen over the left half.
        int halfCooldown = USE + (int)MathF.Round((ability.Duration + ability.Cooldown / 2) * 60);
        var ready = WindowRun.Shoot(xvfbRun, dir, "ready", USE - 1, _output, "--seed", SEED, "--input", script, "--assets-dir", RECORDS);
        var cooling = WindowRun.Shoot(xvfbRun, dir, "cooling", halfCooldown, _output, "--seed", SEED, "--input", script, "--assets-dir", RECORDS);

        var frame = layout.AbilityFrames[0];
        var colour = layout.UnitColours[0];
        float mid = (frame.Min.X + frame.Max.X) / 2;
        var leftHalf = (frame.Min, new Vector2(mid, frame.Max.Y));
        var rightHalf = (new Vector2(mid, frame.Min.Y), frame.Max);
        bool IsUnit(Color c) => Picture.Near(c, colour, 40);
        bool IsGrey(Color c) => Picture.Near(c, AbilityCardGrey, 12);

        int unitReady = ready.Count(frame, IsUnit), unitCooling = cooling.Count(frame, IsUnit);
        int greyReady = ready.Count(frame, IsGrey);
        int greyLeft = cooling.Count(leftHalf, IsGrey), greyRight = cooling.Count(rightHalf, IsGrey);
        var countdown = layout.AbilityCountdowns[0];
        int whiteReady = ready.Count(countdown, IsWhite), whiteCooling = cooling.Count(countdown, IsWhite);
        int yellowCooling = cooling.Count(countdown, IsYellow);
        _output.WriteLine($"unit colour {unitReady} -> {unitCooling}, grey {greyReady} -> {greyLeft} left / {greyRight} right, " +
                          $"white {whiteReady} -> {whiteCooling}, yellow while cooling {yellowCooling}");

        // Ready: frame and icon in the unit's colour, nothing grey or written over it.
        Assert.True(unitReady > 600, $"the acquired card is not in its unit's colour ({unitReady} pixels)");
        Assert.True(greyReady < 20, $"the ready card is grey ({greyReady} pixels)");
        Assert.True(whiteReady < 10, $"a countdown shows on the ready card ({whiteReady} pixels)");
        // Cooling: the colour is gone, grey fills the left half only, a white countdown, no yellow one.
        Assert.True(unitCooling < unitReady / 20, $"the card keeps its colour in the cooldown ({unitCooling} pixels)");
        Assert.True(greyLeft > 200 && greyLeft > 2 * greyRight, $"no grey fill rising from the left ({greyLeft} left, {greyRight} right)");
        Assert.True(whiteCooling >= 15, $"no white countdown ({whiteCooling} pixels)");
        Assert.True(yellowCooling < 5, $"a yellow duration countdown shows in the cooldown ({yellowCooling} pixels)");
    }

    private static Rgba AbilityCardGrey => Squadline.Abilities.AbilityCard.GREY;
}
