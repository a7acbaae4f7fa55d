/*
 * Measures that busy but settled frames allocate no managed memory. Each test builds a scene, runs
 * it or uses it first so that pools and lists reach their working size, then reads the thread's
 * allocation counter before and after a run of frames and expects a difference of zero. Checks
 * after the measurement show that the interesting events really took place, since an idle scene
 * would also give zero. The counter covers the current thread only, and anything the test itself
 * allocates between the two readings counts as well, so messages and assertions must stay outside
 * them.
 */
using System.Numerics;
using Squadline.Abilities;
using Squadline.Content;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Enemies;
using Squadline.Platform;
using Squadline.Tests.Abilities;
using Squadline.Tests.Data;
using Squadline.Tests.Fixtures;
using Xunit.Abstractions;

namespace Squadline.Tests.Combat;

[Collection(Squadline.Tests.Fixtures.MeasuringCollection.NAME)]
public class SteadyFrameAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void A_steady_fight_of_three_units_and_fifty_enemies_allocates_nothing_per_frame()
    {
        var a = new Arena();
        a.WithInfoTexts(); // every hit shows a floating number
        var tokens = Content.TokenHud.Build(a.Scene, a.CanvasObject);
        string tokenKey = SettingsKeys.Resource(ResourceType.Token);
        var weapons = new[]
        {
            TestContent.Weapon("rifle", fireRate: 600, range: 16, ammo: 20, reload: 1.5f, crit: 20),
            TestContent.Weapon("shotgun", bullet: BulletType.Pellets, fireRate: 120, range: 14, ammo: 6, reload: 1f),
            TestContent.Weapon("sniper", bullet: BulletType.Through, fireRate: 60, range: 20, ammo: 4, reload: 1f, velocity: 40),
        };
        var units = new List<DefenderController>();
        // A million health keeps the units alive through 600 frames, so the fight's make-up stays
        // the same while measuring.
        for (int i = 0; i < 3; i++)
            units.Add(a.AddDefender(weapons[i], new Vector3(-3 + 3 * i, 0, 0), health: 1e6f, (UnitPosition)i));
        var enemies = new List<Enemy>();
        for (int i = 0; i < 50; i++)
        {
            // Five fire rates from 120 to 160 put the enemies' shots and reloads out of step with
            // each other, and the small magazine of 5 makes reloads frequent.
            var gun = TestContent.Weapon("enemy_gun", fireRate: 120 + 10 * (i % 5), range: 12, ammo: 5, reload: 1f, damage: 8,
                bulletTemplate: Content.TemplateNames.BULLET_ENEMY);
            // Every third enemy wears armour, so hits on armour and hits on health are both part
            // of the measured work.
            var data = TestContent.Enemy("tank", hp: 1e7f, armor: i % 3 == 0 ? 1e6f : 0, weapon: gun);
            // Ten columns 1.4 apart run from x -6.3 to 6.3, in five rows from z 8 to 12.8.
            enemies.Add(a.AddEnemy(data, new Vector3(-6.3f + (i % 10) * 1.4f, 0, 8 + (i / 10) * 1.2f)));
        }

        // Two more hits a frame on top of the fight's own keep all hundred floating numbers in flight.
        void ExtraHits(int f)
        {
            a.Settings.SetFloat(tokenKey, f * 0.25f); // the token counter follows a balance that keeps changing
            // The two targets are 25 places apart in a list of 50, so they are never the same
            // enemy, and every seventh frame one of the hits is a critical one.
            enemies[f % enemies.Count].GetDamage(1, f % 7 == 0);
            enemies[(f + 25) % enemies.Count].GetDamage(1, false);
        }
        for (int f = 0; f < 300; f++) // every enemy has closed in and stands; everyone aims, fires and has reloaded
        {
            ExtraHits(f);
            a.World.Step();
        }
        // These are set by plain loops and comparisons inside the measurement, because a query or
        // a message built there would be counted as the game's own allocation.
        bool reloaded = false;
        int fullPoolFrames = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            ExtraHits(f);
            a.World.Step();
            for (int i = 0; i < units.Count; i++) reloaded |= units[i].DefenderView!.ReloadBar!.IsReloadShown;
            if (a.Spawner.IdleInfoTexts == 0) fullPoolFrames++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"allocated {allocated} bytes over 300 frames; all 100 numbers in flight in {fullPoolFrames} frames");
        // From here on the checks guard the meaning of the zero: reloads, floating numbers and
        // hits on both sides must have happened, and no enemy may have died.
        Assert.True(reloaded, "no reload was shown while measuring");
        Assert.True(fullPoolFrames > 0, "the hundred floating numbers were never all in flight");
        Assert.True(a.Experience.Level > 0, "no level-up while measuring");
        Assert.All(units, d => Assert.True(d.DamageTotal > 0));
        Assert.True(a.SquadBar.Health < a.SquadBar.MaxHealth, "the enemies never hit the squad");
        Assert.All(enemies, e => Assert.False(e.IsDead));
        // The last frame sets the balance to 299 x 0.25 = 74.75, which the counter shows as 74.
        // This proves that it followed the changing balance to the end.
        Assert.Equal(74, tokens.Shown);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_strike_and_a_minefield_in_play_allocate_nothing_per_frame_once_placed()
    {
        var f = new Squadline.Tests.Abilities.PlacedField();
        var field = f.Minefield(50);
        f.Drag(-5f, 0f);
        f.Release();
        // One mine goes off first: the scene's own lists (removals, top-level objects) grow once.
        f.Target(field.Mines[0].Owner.Position.X, field.Mines[0].Owner.Position.Z);
        f.World.Step(5);
        var strike = f.Strike(100);
        // Placing the strike and its first moves come before the reading, so one-time costs stay
        // out of the dragging figure.
        f.Drag(3f, 8f);
        f.Drag(3.5f, 8f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The path sways between x 2 and 4 while z creeps from 8 to 9.18, so the target spot is a
        // new one each frame.
        for (int i = 0; i < 60; i++) f.Drag(3f + MathF.Sin(i * 0.1f), 8f + i * 0.02f);
        long dragging = GC.GetAllocatedBytesForCurrentThread() - before;

        var at = strike.Owner.Position;
        var victims = new List<HitLog>();
        // The victims stand 1.5 and 0.5 to either side of the strike's centre, and each must be
        // hit exactly once.
        for (int i = 0; i < 4; i++) victims.Add(f.Target(at.X - 1.5f + i, at.Z));
        // Looked up again here, because the mine that stood first in the list has already gone
        // off.
        var mine = field.Mines[0].Owner.Position;
        var walker = f.Target(mine.X, mine.Z);
        foreach (var t in victims.Append(walker)) t.Hits.Capacity = 4; // the test's own log must not count
        f.Release(); // confirming may allocate: it is a press
        // Read again after the release, which leaves out both that press and the set-up of the
        // victims. Only the 120 frames of play are counted.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) f.World.Step(); // a mine goes off; the jet's approach, the rocket, the blast
        long playing = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"allocated {dragging} bytes over 60 frames of dragging, {playing} over 120 of play");
        Assert.True(strike.HasExploded, "the strike has not landed while measuring");
        Assert.All(victims, v => Assert.Single(v.Hits));
        Assert.Single(walker.Hits);
        Assert.Equal(0, dragging);
        Assert.Equal(0, playing);
    }

    [Fact]
    public void Ability_cards_in_use_with_boosts_expiring_and_heals_running_allocate_nothing_per_frame()
    {
        // Durations and cooldowns of a second or less let the cards go through several rounds of
        // use, expiry and readiness within 300 frames.
        static AbilityData Kind(AbilityType type, float duration, float cooldown)
        {
            var a = TestContent.Ability(type);
            a.Duration = duration;
            a.Cooldown = cooldown;
            a.ValueLevel = -1;
            return a;
        }
        var squad = new AbilitySquad(Kind(AbilityType.Empower, 1f, 0.5f), Kind(AbilityType.Adrenalin, 0.7f, 0.6f),
            Kind(AbilityType.Bulletproof, 0.5f, 0.4f));
        int activations = 0, expiries = 0;
        float healed = 0;
        void Frame()
        {
            // The small damage gives the heals something to restore, and pressing all three keys
            // each frame starts a card as soon as it is ready again.
            for (int i = 0; i < 3; i++)
            {
                squad.Units[i].GetDamage(0.1f, false);
                squad.Scene.Input.PressKey(AbilityKeys.KEYS[i]); // the player hammers the keys
            }
            bool ready = squad.Card(0).IsReady;
            int boosts = squad.Units[2].Boosts.Count;
            // Read after this frame's damage and before the step, so a rise can only come from
            // healing within the step.
            float hp = squad.Units[0].HP;
            squad.Step();
            // Ready before the step and running after it marks one use, so keys pressed on a busy
            // card are not counted.
            if (ready && squad.Card(0).IsRunning) activations++;
            // A smaller count after the step means that a boost ran out. One that expires while
            // another starts in the same frame leaves the count level and is not seen, so this is
            // a lower bound.
            if (squad.Units[2].Boosts.Count < boosts) expiries++;
            healed = Math.Max(healed, squad.Units[0].HP - hp);
        }

        for (int f = 0; f < 300; f++) Frame(); // every pool has met its busiest moment
        // Cleared so that the checks below speak for the measured frames and not for the warm-up.
        activations = expiries = 0;
        healed = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"allocated {allocated} bytes over 300 frames, {activations} presses, {expiries} expiries");
        Assert.True(activations >= 3, "the cards were not used while measuring");
        Assert.True(expiries >= 3, "no boost expired while measuring");
        Assert.True(healed > 0, "no heal ran while measuring");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_open_shop_waiting_for_the_player_allocates_nothing_per_frame()
    {
        var f = new Squadline.Tests.Economy.ShopWorld(tokens: 500);
        var shop = f.Open();
        f.Click(shop.Cards[0]); // a readied card, as a player leaves it while choosing a unit
        // Ten frames let whatever the click set off settle before the reading.
        f.World.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.World.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"allocated {allocated} bytes over 120 frames of the open shop");
        // Had the shop closed or the card lost its readied state, the zero would belong to some
        // other screen.
        Assert.True(shop.IsOpen);
        Assert.True(shop.Cards[0].IsReadySell);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_benchmark_field_with_its_abilities_busy_allocates_nothing_per_frame()
    {
        var templates = GameBootstrap.CreateTemplates();
        var content = GameBootstrap.LoadContent(AssetsFolder.Shipped, templates);
        // The fixed seed keeps the random choices alike from run to run, so the thresholds below
        // meet the same fight each time.
        var scene = new Scene(new SceneServices(templates, seed: 1));
        scene.AddSceneBuilder(s => StressScene.Build(s, content));
        scene.LoadScene(0);
        var spawner = scene.FindFirst<EnemiesController>()!;
        var units = new List<DefenderController>();
        scene.FindAll(units);
        var centre = units.Single(u => u.Position == UnitPosition.Center);
        int presses = 0, expiries = 0, fullPoolFrames = 0;
        bool healing = false;
        // State is read before the step and compared after it, as only the change shows that a
        // card was used or a boost ended.
        void Frame()
        {
            bool ready = centre.AbilityCard!.IsReady;
            int boosts = centre.Boosts.Count;
            scene.Step(1f / 60f);
            // As the renderer asks each frame: the in-play lists' upkeep counts too.
            scene.InPlay<Visual>();
            scene.InPlay<ParticleEffect>();
            if (ready && centre.AbilityCard.IsRunning) presses++;
            if (centre.Boosts.Count < boosts) expiries++;
            // Each use of the centre card starts a heal over time alongside its boost record.
            healing |= centre.GetAbilityBoostValue(AbilityType.Empower) != null;
            if (spawner.IdleInfoTexts == 0) fullPoolFrames++;
        }

        // Ten seconds of play at 60 frames a second, twice the warm-up of the smaller scenes
        // above.
        for (int f = 0; f < 600; f++) Frame(); // the mines are laid, every pool and list has met its busiest moment
        presses = expiries = fullPoolFrames = 0;
        healing = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 600; f++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"allocated {allocated} bytes over 600 frames, {presses} presses, {expiries} expiries, pool full in {fullPoolFrames} frames");
        var field = scene.FindFirst<Minefield>();
        Assert.True(field is { IsActivated: true }, "no minefield was laid");
        Assert.Equal(AbilityTemplates.MINE_PLACES.Length, field!.Mines.Count); // laid short of the crowd: none went off
        // The presses are counted on the centre card alone, so the other units' cards are checked
        // here by their running state.
        Assert.All(units, u => Assert.True(u.AbilityCard!.IsRunning, $"the {u.Position} card is idle"));
        Assert.True(presses >= 3, "the timed cards were not used again while measuring");
        Assert.True(expiries >= 3, "no boost expired while measuring");
        Assert.True(healing, "no heal ran while measuring");
        Assert.True(fullPoolFrames > 0, "the hundred floating numbers were never all in flight");
        Assert.All(units, u => Assert.True(u.DamageTotal > 0, $"the {u.Position} unit never hit"));
        // With no enemy dead at the end, the crowd was not thinned by deaths and the load did not
        // fall away.
        Assert.All(spawner.ActiveEnemies, e => Assert.False(e.IsDead));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_paused_shop_with_the_pickers_and_their_live_previews_allocates_nothing_per_frame()
    {
        var w = new Squadline.Tests.Menus.PickerScene();
        w.Show();
        // Game time stands still from here on, so a preview that still moves cannot be driven by
        // scaled time.
        w.World.Scene.Time.TimeScale = 0f; // as the shop pauses the game
        var bodies = w.Pickers[0]._stage!._bodies!;
        w.World.Step(60);
        // The turn of the first picker's bodies is kept for comparison: if the previews had frozen
        // with the game, zero allocation would prove nothing about them.
        var turn = bodies.LocalRotation;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.World.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"allocated {allocated} bytes over 300 frames");
        Assert.NotEqual(turn, bodies.LocalRotation); // the previews stayed alive
        Assert.Equal(0, allocated);
    }
}
