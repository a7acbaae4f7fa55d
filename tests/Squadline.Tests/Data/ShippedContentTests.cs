using Squadline.Content;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Tests.Data;

/// <summary>The records the game ships with load cleanly and make a playable squad and enemy roster.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Static, so one load serves all the tests here. They may read it but must not write to it: a
    /// changed record would carry over into the tests that run later.
    /// </summary>
    private static readonly GameContent Content = AssetsFolder.LoadShipped();

    /// <summary>
    /// Splits the ability kinds for the duration test. A new placed kind has to be added here and
    /// to placedTemplates there: missing here, it is required to have a duration; missing there,
    /// the dictionary lookup throws.
    /// </summary>
    private static bool IsPlaced(AbilityType t) => t is AbilityType.Minefield or AbilityType.Strike or AbilityType.Shieldwall;

    [Fact]
    public void Five_units_one_per_kind_each_with_its_own_weapon_and_three_or_more_choices()
    {
        var units = Content.LoadUnitFolder();
        // Both sides are sorted and compared item by item, so a missing kind fails and so does a
        // second unit of the same kind.
        Assert.Equal(Enum.GetValues<UnitType>().OrderBy(t => t), units.Select(u => u.Type).OrderBy(t => t));
        Assert.Equal(units.Count, units.Select(u => u.WeaponData).Distinct().Count());
        Assert.Equal(units.Count, units.Select(u => u.Color).Distinct().Count());
        foreach (var u in units)
        {
            Assert.True(u.AbilityVariants.Count >= 3, $"{u.Name} offers {u.AbilityVariants.Count} abilities");
            Assert.NotNull(u.AbilityData);
            Assert.Contains(u.AbilityData, u.AbilityVariants);
            Assert.True(u.Health > 0);
            // Looks the weapon up by its own name and expects the same object, so a unit must hold
            // the loaded weapon itself and not an equal copy.
            Assert.Same(Content.Weapons[u.WeaponData.Name], u.WeaponData);
        }
    }

    [Fact]
    public void Every_ability_kind_is_offered_by_some_unit()
    {
        // Compared as sets, so a kind may be offered by several units but must not be missing from
        // all of them.
        var offered = Content.Units.Values.SelectMany(u => u.AbilityVariants).Select(a => a.Type).ToHashSet();
        Assert.Equal(Enum.GetValues<AbilityType>().ToHashSet(), offered);
    }

    [Fact]
    public void A_new_player_can_fill_all_three_slots()
    {
        // No cash yet: the free Trooper must offer three free abilities, one per slot.
        var trooper = Content.UnitOfType(UnitType.Trooper);
        Assert.False(trooper.IsNeedPay);
        Assert.True(trooper.AbilityVariants.Count(a => !a.IsNeedBuy) >= 3);
        // A unit bought later must be usable at once with its chosen ability.
        Assert.All(Content.Units.Values, u => Assert.False(u.AbilityData!.IsNeedBuy, u.Name));
    }

    [Fact]
    public void Fifteen_abilities_with_four_growing_levels_and_cooldowns_that_survive_three_upgrades()
    {
        var abilities = Content.LoadAbilityFolder();
        Assert.Equal(Enum.GetValues<AbilityType>().OrderBy(t => t), abilities.Select(a => a.Type).OrderBy(t => t));
        foreach (var a in abilities)
        {
            Assert.Equal(4, a.Values.Count);
            // Starts at 1 because each level is compared with the one below it. The comparison is
            // strict, so two equal levels fail too.
            for (int i = 1; i < a.Values.Count; i++)
                Assert.True(a.Values[i] > a.Values[i - 1], $"{a.Name}: level {i} is not above level {i - 1}");
            Assert.True(a.Values[0] > 0, a.Name);
            // With 3 s off per upgrade, three upgrades take 9 s, so a cooldown above 9 stays above
            // zero: rampage's 20 would end at 11.
            Assert.True(a.Cooldown > 9, $"{a.Name}: cooldown {a.Cooldown}");
            Assert.Equal(-1, a.ValueLevel);
            Assert.Equal(0, a.CooldownLevel);
            Assert.False(string.IsNullOrWhiteSpace(a.UpgradeDescription), a.Name);
            Assert.NotNull(a.Icon);
        }
    }

    [Fact]
    public void Timed_abilities_have_a_duration_and_placed_ones_their_object()
    {
        var placedTemplates = new Dictionary<AbilityType, string>
        {
            [AbilityType.Minefield] = TemplateNames.ABILITY_MINEFIELD,
            [AbilityType.Strike] = TemplateNames.ABILITY_STRIKE,
            [AbilityType.Shieldwall] = TemplateNames.ABILITY_SHIELDWALL,
        };
        foreach (var a in Content.Abilities.Values)
        {
            if (IsPlaced(a.Type))
            {
                Assert.Equal(placedTemplates[a.Type], a.ObjectTemplate);
                Assert.Equal(0f, a.Duration);
                Assert.False(a.IsValuePercent, a.Name);
            }
            else
            {
                Assert.True(a.Duration > 0, $"{a.Name} has no duration");
                Assert.Null(a.ObjectTemplate);
            }
        }
        // Healing and the placed kinds give amounts, not percentages.
        Assert.False(Content.Abilities["empower"].IsValuePercent);
    }

    [Fact]
    public void Descriptions_fill_in_only_what_the_ability_has()
    {
        // "№" the level value, "@" a fixed duration, "~" the upgrade text. A duration buff's length
        // is its level value, and a placed ability has no duration, so neither shows "@".
        foreach (var a in Content.Abilities.Values)
        {
            Assert.Contains("№", a.Description);
            Assert.Contains("~", a.Description);
            bool fixedDuration = a.Duration > 0 && !a.IsDurationBuff;
            // Compares two booleans, so it fails both for a missing "@" and for one too many.
            // Penetrator has a Duration of 5 but is a duration buff, so its text must not contain
            // "@".
            Assert.True(fixedDuration == a.Description.Contains('@'), $"{a.Name}: \"{a.Description}\"");
        }
    }

    [Fact]
    public void Weapons_cover_every_class_and_every_flight()
    {
        var squadWeapons = Content.Units.Values.Select(u => u.WeaponData).ToList();
        Assert.Equal(Enum.GetValues<WeaponType>().ToHashSet(), squadWeapons.Select(w => w.Type).ToHashSet());
        Assert.Equal(Enum.GetValues<BulletType>().ToHashSet(), Content.Weapons.Values.Select(w => w.BulletType).ToHashSet());
        foreach (var w in squadWeapons)
        {
            var expected = w.Type switch
            {
                WeaponType.Shotgun => (BulletType.Pellets, TemplateNames.BULLET_PELLET, TemplateNames.WEAPON_SHOTGUN),
                WeaponType.Snipe => (BulletType.Through, TemplateNames.BULLET_THROUGH, TemplateNames.WEAPON_SNIPE),
                WeaponType.SMG => (BulletType.Default, TemplateNames.BULLET_DEFAULT, TemplateNames.WEAPON_SMG),
                WeaponType.Rifle => (BulletType.Default, TemplateNames.BULLET_DEFAULT, TemplateNames.WEAPON_RIFLE),
                _ => (BulletType.Default, TemplateNames.BULLET_DEFAULT, TemplateNames.WEAPON_LMG),
            };
            Assert.Equal(expected, (w.BulletType, w.BulletTemplate, w.WeaponTemplate));
            Assert.NotNull(w.SoundShot);
            Assert.NotNull(w.Controller);
            Assert.InRange(w.Crit, 5f, 30f);
            Assert.InRange(w.Velocity, 25f, 60f);
        }
    }

    [Fact]
    public void Squad_weapons_outrange_the_enemies_that_approach_them()
    {
        // Enemies stop at half their range; every squad weapon must reach an enemy standing there.
        float stopDistance = Content.Enemies.Values.Max(e => e.WeaponData.Range) * 0.5f;
        // Enemy ranges are held to at most 16 by another test here, so the distance to beat is at
        // most 8.
        Assert.All(Content.Units.Values, u => Assert.True(u.WeaponData.Range > stopDistance, u.Name));
    }

    [Fact]
    public void Enemies_vary_some_are_armoured_and_their_shots_hurt_a_little_at_the_lowest_difficulty()
    {
        var enemies = Content.Enemies.Values.ToList();
        Assert.True(enemies.Count >= 5);
        Assert.Contains(enemies, e => e.Armor > 0);
        // Most of an enemy's toughness is armour, which the difficulty does not raise, so the levels climb evenly.
        Assert.True(enemies.Select(e => e.Armor).Distinct().Count() >= 3, "the kinds wear the same armour");
        Assert.All(enemies, e => Assert.True(e.Armor > e.HP, e.Name));
        var squadWeapons = Content.Units.Values.Select(u => u.WeaponData).ToHashSet();
        float weakest = Content.Units.Values.Min(u => u.Health);
        foreach (var e in enemies)
        {
            Assert.Equal(TemplateNames.ENEMY, e.EnemyTemplate);
            Assert.InRange(e.ScaleSize, 0.9f, 1.3f);
            Assert.DoesNotContain(e.WeaponData, squadWeapons);
            Assert.Equal(TemplateNames.BULLET_ENEMY, e.WeaponData.BulletTemplate);
            // the enemies' own, duller shot of their weapon's class
            Assert.Equal("shot_enemy_" + e.WeaponData.Type.ToString().ToLowerInvariant(), e.WeaponData.SoundShot);
            Assert.InRange(e.WeaponData.Range, 10f, 16f);
            // difficulty 0 deals an eighth: even the hardest shot takes at most a tenth of the weakest unit's health
            Assert.InRange(e.WeaponData.Damage * 0.125f, 2f, weakest / 10f);
        }
    }

    [Fact]
    public void The_spawn_table_opens_with_a_first_wave_row_and_grows_harder()
    {
        var rows = Content.SpawnTable.Enemies;
        // Difficulty 0: a row takes part in wave w when WaveMin + 1 <= w.
        Assert.Contains(rows, r => r.WaveMin <= 0);
        var growing = rows.Where(r => r.Scale > 0).ToList();
        Assert.True(growing.Count >= 3, "too few kinds grow more common from wave to wave");
        Assert.All(rows, r => Assert.True(float.IsFinite(r.Weight + r.Scale * 20) && r.Weight + r.Scale * 20 > 0));
        // Every enemy kind is spawned by some row; the first wave is the first row's, and the growing kinds
        // hold a larger share at wave 20 than at wave 8.
        Assert.Equal(Content.Enemies.Values.ToHashSet(), rows.Select(r => r.EnemyData).ToHashSet());
        float Share(int wave) => growing.Where(r => r.WaveMin + 1 <= wave).Sum(r => r.Weight + r.Scale * wave)
            / rows.Where(r => r.WaveMin + 1 <= wave).Sum(r => r.Weight + r.Scale * wave);
        Assert.True(Share(20) > Share(8));
        Assert.True(Share(1) < 0.2f, "the first wave is not mostly the first kind");
    }

    [Fact]
    public void Every_weapon_record_is_carried_by_someone()
    {
        // Set equality works both ways: a weapon record nobody carries fails, and so does a
        // carried weapon that is not in Content.Weapons.
        var carried = Content.Units.Values.Select(u => u.WeaponData).Concat(Content.Enemies.Values.Select(e => e.WeaponData));
        Assert.Equal(Content.Weapons.Values.ToHashSet(), carried.ToHashSet());
    }

    [Fact]
    public void Records_are_named_by_their_files()
    {
        // The name is the file name without its folder and extension, here from
        // WeaponData/rifle_trooper.json.
        Assert.Equal("rifle_trooper", Content.Weapons["rifle_trooper"].Name);
        Assert.Equal("penetrator", Content.UnitOfType(UnitType.Trooper).AbilityData!.Name);
        Assert.Equal("spawn_table", Content.SpawnTable.Name);
        Assert.Equal(new Rgba(0.2f, 0.6f, 1f, 1f), Content.Units["trooper"].Color);
        Assert.Equal(WeaponType.Shotgun, Content.Units["engineer"].WeaponData.Type);
    }

    [Fact]
    public void Loading_twice_gives_independent_records()
    {
        // NotSame compares references, so a loader that kept and handed out earlier records would
        // fail, as would one that shared only the Values lists.
        var again = AssetsFolder.LoadShipped();
        Assert.NotSame(Content.Weapons["smg_medic"], again.Weapons["smg_medic"]);
        Assert.NotSame(Content.Abilities["rampage"].Values, again.Abilities["rampage"].Values);
    }

    [Fact]
    public void The_bootstrap_loads_the_shipped_records()
    {
        var content = GameBootstrap.LoadContent(AssetsFolder.Shipped, GameBootstrap.CreateTemplates());
        Assert.Equal(5, content.Units.Count);
        Assert.Equal(15, content.Abilities.Count);
    }

    [Fact]
    public void Once_templates_are_registered_the_bootstrap_checks_names_against_them()
    {
        var templates = new TemplateLibrary();
        // A single registered name is enough to turn the check on. The factory throws if called,
        // and Assert.Throws accepts only a ContentException, so loading must check names without
        // building any object.
        templates.Register(TemplateNames.WEAPON_SMG, (scene, parent) => throw new NotSupportedException());

        var e = Assert.Throws<ContentException>(() => GameBootstrap.LoadContent(AssetsFolder.Shipped, templates));

        // Checks the folder but not the file name, so the test does not depend on which weapon
        // record is read first.
        Assert.StartsWith("WeaponData/", e.File);
        Assert.Contains("no object template named", e.Reason);
    }

    /// <summary>
    /// The load-time bounds that keep every run able to end follow the field they are made for: the
    /// bodies, the muzzles, the shield wall, the spawn area and the slots, and the shots' hit test.
    /// </summary>
    [Fact]
    public void The_bounds_that_keep_enemies_within_reach_follow_the_field()
    {
        var world = new Squadline.Tests.Fixtures.TestWorld(setup: new MatchSetup());
        world.Step(); // the units take up their weapons
        // Shots fly level from the muzzle (at rest it is highest; aimed down at a small enemy, lower).
        var muzzles = world.Defenders.SelectMany(d => Descendants(d.Owner)).Where(o => o.Tag == "muzzle").ToList();
        Assert.NotEmpty(muzzles);
        float shotHeight = muzzles.Max(m => m.Position.Y);
        float step = GameTime.FIXED_STEP;
        float reach = Squadline.Weapons.Weapon.HIT_RADIUS;

        // The smallest body: a shot passing through it at the shot height cannot step over it.
        var body = world.Scene.Create(TemplateNames.ENEMY).GetComponent<CapsuleCollider>()!;
        float s = ContentLoader.MIN_SCALE_SIZE;
        float radius = body.Radius * s, top = (body.Center.Y + body.Height / 2) * s - radius; // the capsule's core
        float above = MathF.Max(0, shotHeight - top), around = reach + radius;
        Assert.True(above < around, "the shots pass over the smallest body");
        float width = 2 * MathF.Sqrt(around * around - above * above);
        Assert.True(ContentLoader.MAX_SQUAD_SHOT_SPEED * step <= width, $"a squad shot steps {ContentLoader.MAX_SQUAD_SHOT_SPEED * step}, the body is {width} wide");

        // The biggest enemy's own shots (its muzzle scaled with it) fly within the shield wall and cannot step through it.
        Assert.True(ContentLoader.MAX_SCALE_SIZE * shotHeight <= Squadline.Content.AbilityTemplates.WALL_SIZE.Y);
        Assert.True(ContentLoader.MAX_ENEMY_SHOT_SPEED * step <= Squadline.Content.AbilityTemplates.WALL_SIZE.Z + 2 * reach);

        // An enemy walks straight in from anywhere across the spawn area: with the shortest range it
        // still finds the slot nearest its line and comes within half that range of it.
        float widest = 0;
        float left = GameScene.SPAWNER_POSITION.X - GameScene.SPAWN_OFFSET.X, right = GameScene.SPAWNER_POSITION.X + GameScene.SPAWN_OFFSET.X;
        for (int i = 0; i <= 1600; i++)
        {
            float x = left + (right - left) * i / 1600;
            widest = MathF.Max(widest, GameScene.SLOT_X.Min(slot => MathF.Abs(x - slot)));
        }
        Assert.True(ContentLoader.MIN_ENEMY_RANGE >= 2 * widest, $"the widest gap is {widest}");
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        for (int i = 0; i < o.ChildCount; i++)
            foreach (var d in Descendants(o.GetChild(i))) yield return d;
    }

}
