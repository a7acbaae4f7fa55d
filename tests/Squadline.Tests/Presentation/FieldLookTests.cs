/*
 * Checks the colours of the playing field and the shapes of the death falls. The field tests store
 * a difficulty or pick a level in the menu, step a whole TestWorld and compare the dressing, the
 * ground shape and the camera background with the matching entry of LevelLooks. The fall tests
 * need no world: they call CharacterPose.Fall and follow the point where the head would be.
 */
using System.Numerics;
using Squadline.Data;
using Squadline.Content;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Presentation;

public class FieldLookTests
{
    private static (Rgba Ground, Rgba Road, Rgba Sky) Field(TestWorld w)
    {
        var d = w.Scene.FindFirst<FieldDressing>()!;
        return (d.Ground, d.Road, Camera.Main(w.Scene)!.Background);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_run_started_at_a_difficulty_paints_the_field_in_that_levels_look(int difficulty)
    {
        var settings = new SettingsStore();
        // Stored before the world is built, so the run starts with this difficulty. The same
        // number is the index into LevelLooks.All.
        settings.SetFloat(SettingsKeys.DIFFICULTY_MODE, difficulty);
        var w = new TestWorld(settings: settings);
        w.Step();
        var look = LevelLooks.All[difficulty];
        Assert.Equal((look.Ground, look.Road, look.Sky), Field(w));
        // The ground shape itself and its grain take the colours; the grain differs from the plain ground.
        var ground = w.Scene.FindAll<Visual>().First(v => v.Owner.Name == "Ground");
        Assert.Equal(Tinted(look.Ground, look.Light), ground.Color, new RgbaNear());
        // Counts distinct colours, not patches: many patches painted in a few shades would fail.
        var grain = w.Scene.FindAll<Visual>().Where(v => v.Owner.Name == "Patch").Select(v => v.Color).Distinct().Count();
        Assert.True(grain > 20, $"only {grain} shades of patches");
    }

    [Fact]
    public void Choosing_a_level_on_the_menu_repaints_the_field_behind_it()
    {
        var settings = new SettingsStore();
        settings.SetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE, 9);
        var w = new TestWorld(settings: settings, setup: new MatchSetup { QuickStart = false });
        w.Step();
        Assert.Equal(LevelLooks.All[0].Ground, Field(w).Ground);
        // The entries sit under a parent that is still switched off, so inactive objects must be
        // searched as well.
        var tundra = w.Scene.FindAll<SelectLevel>(includeInactive: true).Single(e => e.Index == 2);
        tundra.Owner.Parent!.SetActive(true); // the level selection opened: its entries unlock
        // The unlocking and, further down, the repainting are checked after a step, not straight
        // after the call.
        w.Step();
        Assert.False(tundra.IsLocked);
        tundra.SelLevel();
        w.Step();
        Assert.Equal(LevelLooks.All[2].Ground, Field(w).Ground);
        Assert.Equal(LevelLooks.All[2].Sky, Field(w).Sky);
    }

    [Theory]
    [InlineData(1, 0f, 1f, 0.5f)] // backwards
    [InlineData(2, 0f, 1f, 0.5f)] // on the face
    [InlineData(3, 0f, 1f, 0.5f)] // to the left
    [InlineData(4, 0f, 1f, 0.5f)] // to the right
    [InlineData(5, 0f, 2f, 0.5f)] // to the knees, then over
    public void Each_fall_starts_upright_and_ends_lying(int variant, float start, float end, float lyingBelow)
    {
        // Follows a point 1.8 above the feet: turn it about the feet, then lower it by the drop.
        // An upright body gives Y = 1.8.
        static Vector3 Head(int v, float t)
        {
            var (turn, drop) = CharacterPose.Fall(v, t);
            return Vector3.Transform(new Vector3(0, 1.8f, 0), turn) - new Vector3(0, drop, 0);
        }
        Assert.Equal(1.8f, Head(variant, start).Y, 3);
        Assert.True(Head(variant, end).Y < lyingBelow, $"the head of fall {variant} is still at {Head(variant, end).Y}");
    }

    [Fact]
    public void The_five_falls_lie_in_different_ways()
    {
        var heads = Enumerable.Range(1, 5).Select(v =>
        {
            var (turn, drop) = CharacterPose.Fall(v, 0.7f);
            var h = Vector3.Transform(new Vector3(0, 1.8f, 0), turn);
            // Rounded to 0.1, so two falls count as different when their heads land in different
            // rounded places on at least one axis.
            return (MathF.Round(h.X, 1), MathF.Round(h.Y - drop, 1), MathF.Round(h.Z, 1));
        }).ToList();
        Assert.Equal(5, heads.Distinct().Count());
    }

    /// <summary>
    /// Works the tint out apart from the game code, so a changed weight there shows up here. Each
    /// channel is scaled by 0.65 + 0.35 * light: a channel of 0.4 under light 0.5 becomes 0.4 *
    /// 0.825 = 0.33, and white light changes nothing.
    /// </summary>
    private static Rgba Tinted(Rgba c, Rgba light)
    {
        const float TINT = 0.35f;
        return new Rgba(c.R * (1 - TINT + TINT * light.R), c.G * (1 - TINT + TINT * light.G), c.B * (1 - TINT + TINT * light.B));
    }

    private sealed class RgbaNear : IEqualityComparer<Rgba>
    {
        public bool Equals(Rgba a, Rgba b) => MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f;
        /// <summary>
        /// Colours within the tolerance count as equal, and equal values need equal hashes; a
        /// constant is a simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Rgba c) => 0;
    }
}
