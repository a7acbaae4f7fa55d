/*
 * Checks the damage numbers that float up from a hit enemy: their fixed pool, their movement and
 * fading, and their independence from the game's random draws. Make sets up an arena with a camera
 * and a very tough enemy, and its one step lets the spawner fill the pool. The tests then call
 * Enemy.GetDamage directly and advance time with World.Step. A text is in flight while its object
 * is active, and going inactive returns it to the pool for reuse.
 */
using System.Numerics;
using Squadline.Enemies;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Enemies;

public class FloatingTextTests
{
    /// <summary>
    /// The frame counts below take one step as a sixtieth of a second, so this has to match the
    /// step TestWorld makes.
    /// </summary>
    private const int FPS = 60;

    private sealed record Field(Arena Arena, Enemy Enemy, Camera Camera)
    {
        public TestWorld World => Arena.World;
        public List<UiText> InFlight() => Texts().Where(t => t.Owner.ActiveSelf).ToList();

        /// <summary>
        /// Looks at direct children of the canvas, active or not, and leaves out the spawner's
        /// template so that it isn't counted as a pooled text.
        /// </summary>
        public List<UiText> Texts()
        {
            var canvas = Arena.CanvasObject;
            var list = new List<UiText>();
            for (int i = 0; i < canvas.ChildCount; i++)
            {
                var t = canvas.GetChild(i).GetComponent<UiText>();
                if (t != null && t != Arena.Spawner._infoText) list.Add(t);
            }
            return list;
        }

        /// <summary>Where a number over the enemy starts: the screen point 2 × its height scale above it, y up.</summary>
        public Vector2 StartPoint()
        {
            var o = Enemy.Owner;
            var p = Camera.WorldToScreen(o.Position + new Vector3(0, o.LossyScale.Y * 2, 0), new Vector2(1280, 720));
            // The projection counts y down from the top while the text's anchored position counts
            // it up, so a screen y of 200 becomes 520.
            return new Vector2(p.X, 720 - p.Y);
        }
    }

    private static Field Make(bool withTexts = true, int seed = 1)
    {
        var a = new Arena(seed: seed);
        if (withTexts) a.WithInfoTexts();
        var cam = a.Scene.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 9, -10);
        var camera = cam.AddComponent<Camera>();
        camera.Target = new Vector3(0, 0, 9.5f);
        var e = a.AddEnemy(TestContent.Enemy("target", hp: 1e7f), new Vector3(2, 0, 12));
        a.World.Step(); // the spawner makes its pool, the enemy sets itself up
        return new Field(a, e, camera);
    }

    [Fact]
    public void A_hundred_texts_wait_behind_the_screen_and_the_hundred_and_first_hit_shows_none_until_one_is_back()
    {
        var f = Make();
        var canvas = f.Arena.CanvasObject;
        Assert.Equal(100, f.Arena.Spawner.IdleInfoTexts);
        for (int i = 0; i < 100; i++) Assert.False(canvas.GetChild(i).ActiveSelf); // first among the children: drawn under the rest
        Assert.Equal(100, f.Texts().Count);

        // No step runs between the hits, so no text can come back early and the last hit finds the
        // pool empty.
        for (int i = 0; i < 101; i++) f.Enemy.GetDamage(1, false);
        Assert.Equal(100, f.InFlight().Count);
        Assert.Equal(0, f.Arena.Spawner.IdleInfoTexts);

        f.World.Step(FPS + 3); // a little over the second a normal number lasts
        Assert.Empty(f.InFlight());
        Assert.Equal(100, f.Arena.Spawner.IdleInfoTexts);
        f.Enemy.GetDamage(1, false);
        Assert.Single(f.InFlight());
        Assert.Equal(100, f.Texts().Count); // none was made during play
    }

    /// <summary>
    /// The values after the flag are colour, speed, duration and scale. Both kinds travel 200 in
    /// all: 200 a second for one second, or 100 a second for two.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f, 1f, 200f, 1f, 2f)]
    [InlineData(true, 1f, 0.92156863f, 0.015686275f, 100f, 2f, 2.5f)]
    public void A_number_pops_up_over_the_enemy_drifts_upwards_at_its_speed_and_fades_out_over_its_time(
        bool isCrit, float r, float g, float b, float speed, float duration, float scale)
    {
        var f = Make();
        // Read before the hit, because the text is enlarged from this scale and must return to it
        // at the end; otherwise a reused text would start at the wrong size.
        var template = f.Arena.Spawner._infoText!.Owner.LocalScale;
        var start = f.StartPoint();
        f.Enemy.GetDamage(12.5f, isCrit);
        var text = f.InFlight().Single();
        var rect = text.Owner.GetComponent<UiRect>()!;
        Assert.Equal("12.5", text.Text);
        Assert.Equal(new Rgba(r, g, b, 1f), text.Color);
        Assert.Equal(template * scale, text.Owner.LocalScale);
        Assert.Equal(start.X, rect.AnchoredPosition.X, 2);
        Assert.Equal(start.Y, rect.AnchoredPosition.Y, 2);

        int frames = (int)(duration * FPS);
        f.World.Step(1);
        Assert.InRange(text.Color.A, 0.95f, 0.999f); // fades slowly at first
        f.World.Step(frames / 2 - 1);
        var half = rect.AnchoredPosition - start;
        float frameStep = speed / FPS;
        // The test fixes no direction, so it measures the distance and asks only that y rises.
        // Halfway that is 100, give or take one frame's travel.
        Assert.InRange(half.Length(), speed * duration / 2 - frameStep, speed * duration / 2 + frameStep);
        Assert.True(half.Y > 0, "the number sank");
        // Alpha shrinks by a further factor each frame, so halfway it is far below 0.5: near 1e-4
        // for a normal number and 1e-8 for a critical one.
        Assert.InRange(text.Color.A, 1e-12f, 0.5f); // the running product of (1 − t / duration)

        // This brings a normal number to 58 of its 60 frames and a critical one to 118 of 120,
        // just before the end; the four steps after it pass the end.
        f.World.Step(frames / 2 - 2);
        Assert.True(text.Owner.ActiveSelf, "gone before its time");
        f.World.Step(4);
        Assert.False(text.Owner.ActiveSelf);
        Assert.InRange((rect.AnchoredPosition - start).Length(), speed * duration - frameStep, speed * duration + 2 * frameStep);
        Assert.True(text.Color.A < 1e-3f, $"alpha {text.Color.A} at the end");
        Assert.Equal(template, text.Owner.LocalScale);
        Assert.Equal(100, f.Arena.Spawner.IdleInfoTexts);
    }

    [Fact]
    public void A_hit_while_the_game_is_paused_shows_a_number_that_stays_put_and_opaque_until_time_runs()
    {
        var f = Make();
        f.World.Scene.Time.TimeScale = 0f;
        f.Enemy.GetDamage(7, false);
        var text = f.InFlight().Single();
        var rect = text.Owner.GetComponent<UiRect>()!;
        var at = rect.AnchoredPosition;
        // Ninety steps are longer than the second a normal number lasts, so a number that ignored
        // the time scale would be gone by now.
        f.World.Step(90);
        Assert.Equal(1f, text.Color.A);
        Assert.Equal(at, rect.AnchoredPosition);
        f.World.Scene.Time.TimeScale = 1f;
        f.World.Step(FPS + 3);
        Assert.False(text.Owner.ActiveSelf);
    }

    [Fact]
    public void Damage_numbers_leave_the_games_own_random_draws_as_they_were()
    {
        var with = Make(withTexts: true, seed: 3);
        var without = Make(withTexts: false, seed: 3);
        foreach (var f in new[] { with, without })
        {
            for (int i = 0; i < 20; i++) f.Enemy.GetDamage(1, i % 2 == 0);
            f.World.Step(10);
        }
        Assert.Equal(20, with.InFlight().Count);
        // Equal seeds give equal next draws only while both generators have been used alike. A
        // number that took its drift from the game's generator would put the first world ahead.
        Assert.Equal(without.World.Scene.Random.Range(0, int.MaxValue), with.World.Scene.Random.Range(0, int.MaxValue));
    }
}
