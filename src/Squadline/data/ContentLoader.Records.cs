namespace Squadline.Data;

// How each kind of definition record is read from its JSON object and what it must satisfy.
public static partial class ContentLoader
{
    /// <summary>
    /// Holds the same names that ReadWeapon reads, so a new field goes in both places. The record's
    /// own name is not among them, as it comes in as a parameter.
    /// </summary>
    private static readonly string[] WeaponFields =
    {
        "Title", "Type", "BulletType", "Icon", "WeaponTemplate", "BulletTemplate", "HitTemplate", "SoundShot",
        "Controller", "Velocity", "Damage", "FireRate", "Range", "Ammo", "Reload", "Crit", "Rarity", "AmmoMax",
        "IsTrough", "IsInfinityAmmo",
    };

    private static readonly string[] UnitFields =
    {
        "Preview", "IsNeedPay", "Type", "Color", "WeaponData", "AbilityData", "Health", "Accuracy", "AbilityIndex",
        "AbilityVariants",
    };

    private static readonly string[] AbilityFields =
    {
        "IsNeedBuy", "Type", "Icon", "Description", "UpgradeDescription", "Values", "Duration", "Cooldown",
        "IsValuePercent", "IsValueBuff", "IsDurationBuff", "ObjectTemplate", "ValueLevel", "CooldownLevel",
    };

    private static readonly string[] EnemyFields =
    {
        "EnemyTemplate", "WeaponData", "HP", "Armor", "Type", "MoveSpeed", "ScaleSize",
    };

    private static readonly string[] SpawnTableFields = { "Enemies" };
    private static readonly string[] SpawnRowFields = { "EnemyData", "WaveMin", "Weight", "Scale" };
    private static readonly string[] PacingFields = { "SpawnInterval", "WaveDuration", "WaveDurationScale" };

    /// <summary>Level values an ability needs: one per value level 0 to 3.</summary>
    public const int LEVEL_COUNT = 4;

    /// <summary>Three cooldown upgrades take 3 s each; a cooldown must stay positive after all of them.</summary>
    public const float MIN_COOLDOWN = 9f;

    // Upper bounds with wide headroom over any tuning: beyond them a record grows the pools without
    // end (fire rate), overflows the damage totals, or makes enemies too tough to finish.
    /// <summary>Rounds a minute: 100 shots a second.</summary>
    public const float MAX_FIRE_RATE = 6000f;
    public const float MAX_DAMAGE = 1e6f;
    public const float MAX_HEALTH = 1e7f;
    /// <summary>World units (ranges) and world units a second (velocities, speeds).</summary>
    public const float MAX_DISTANCE = 1000f;
    public const float MAX_SPEED = 1000f;
    /// <summary>Reload, duration and cooldown: ten minutes.</summary>
    public const float MAX_SECONDS = 600f;
    public const int MAX_AMMO = 10000;
    /// <summary>
    /// Bounds ability values on both sides, so a negative value down to -1e6 is accepted as well.
    /// </summary>
    public const float MAX_ABILITY_VALUE = 1e6f;
    public const int MAX_LEVEL_VALUES = 64;
    public const int MAX_VARIANTS = 64;
    public const float MAX_WAVE = 1000f;
    /// <summary>
    /// Also the upper bound for a spawn row's Scale.
    /// </summary>
    public const float MAX_WEIGHT = 1e6f;

    // What keeps every run able to end: the squad can reach, hit and kill every enemy, and an enemy
    // held up by the shield wall can break it. Each bound follows the field and the shots' flight (a
    // shot flies level from its muzzle and is tested at the end of each 0.02 s step, 0.3 around it).
    /// <summary>
    /// An enemy's body is 1.8 tall times its size; the squad's shots fly about 1.2 above the ground.
    /// From this size on a shot aimed at a standing enemy cannot step over it (see <see cref="MAX_SQUAD_SHOT_SPEED"/>).
    /// </summary>
    public const float MIN_SCALE_SIZE = 0.8f;
    /// <summary>
    /// Up to this size an enemy's own level shots (from 1.2 times its size) fly within the 2.4-high
    /// shield wall, so it can break a wall it stops at, and still strike the units.
    /// </summary>
    public const float MAX_SCALE_SIZE = 1.5f;
    /// <summary>
    /// The fastest shot of a unit's weapon: 1.2 a step, no more than the narrowest enemy body (at
    /// <see cref="MIN_SCALE_SIZE"/>) is wide where the shots pass, so no standing enemy is stepped over.
    /// </summary>
    public const float MAX_SQUAD_SHOT_SPEED = 60f;
    /// <summary>The fastest shot of an enemy's weapon: 1 a step, the shield wall's 0.4 and the test's reach on either side.</summary>
    public const float MAX_ENEMY_SHOT_SPEED = 50f;
    /// <summary>
    /// The shortest range an enemy's weapon may have: twice the widest sideways gap between a spawn
    /// point and the nearest slot (spawns reach 8 to the side, the outer slots stand at 3). An enemy
    /// walks straight in until it finds a unit within its range and then stops at half that range;
    /// with a shorter one it could walk past the squad and on for ever.
    /// </summary>
    public const float MIN_ENEMY_RANGE = 10f;

    private sealed partial class Context
    {
        /// <summary>
        /// Type and the three templates must be present; a missing optional number falls back to
        /// the default in the new WeaponData, and that default passes through the same checks as a
        /// written value.
        /// </summary>
        public WeaponData ReadWeapon(RecordReader r, string name)
        {
            var w = new WeaponData { Name = name };
            w.Title = r.Text("Title", w.Title);
            w.Type = r.RequiredEnum<WeaponType>("Type");
            w.BulletType = r.Enum("BulletType", w.BulletType);
            w.Icon = r.OptionalName("Icon");
            w.WeaponTemplate = Template(r, "WeaponTemplate");
            w.BulletTemplate = Template(r, "BulletTemplate");
            w.HitTemplate = Template(r, "HitTemplate");
            w.SoundShot = r.OptionalName("SoundShot");
            w.Controller = r.OptionalName("Controller");
            // The inner check runs first: Above refuses zero and below, then AtMost refuses
            // anything over the limit. An infinite value gets past Above and is stopped by AtMost.
            w.Velocity = AtMost(r, "Velocity", Above(r, "Velocity", r.Float("Velocity", w.Velocity), 0f), MAX_SPEED);
            // Uses AtLeast where its neighbours use Above, so a weapon with 0 damage is valid
            // while a velocity, fire rate, range or reload of 0 is not.
            w.Damage = AtMost(r, "Damage", AtLeast(r, "Damage", r.Float("Damage", w.Damage), 0f), MAX_DAMAGE);
            w.FireRate = AtMost(r, "FireRate", Above(r, "FireRate", r.Float("FireRate", w.FireRate), 0f), MAX_FIRE_RATE);
            w.Range = AtMost(r, "Range", Above(r, "Range", r.Float("Range", w.Range), 0f), MAX_DISTANCE);
            w.Ammo = r.Int("Ammo", w.Ammo);
            if (w.Ammo < 1)
                throw r.Fail("Ammo", $"must be at least 1, was {w.Ammo}");
            if (w.Ammo > MAX_AMMO)
                throw r.Fail("Ammo", $"must be at most {MAX_AMMO}, was {w.Ammo}");
            w.Reload = AtMost(r, "Reload", Above(r, "Reload", r.Float("Reload", w.Reload), 0f), MAX_SECONDS);
            w.Crit = Between(r, "Crit", r.Float("Crit", w.Crit), 0f, 100f);
            w.Rarity = r.Enum("Rarity", w.Rarity);
            // Zero is allowed here, unlike for Ammo, which must be at least 1.
            w.AmmoMax = WholeBetween(r, "AmmoMax", r.Int("AmmoMax", w.AmmoMax), 0, MAX_AMMO);
            w.IsTrough = r.Bool("IsTrough", w.IsTrough);
            w.IsInfinityAmmo = r.Bool("IsInfinityAmmo", w.IsInfinityAmmo);
            return w;
        }

        public AbilityData ReadAbility(RecordReader r, string name)
        {
            var a = new AbilityData { Name = name };
            a.IsNeedBuy = r.Bool("IsNeedBuy", a.IsNeedBuy);
            a.Type = r.RequiredEnum<AbilityType>("Type");
            // Compares with the abilities loaded so far, so of two records with the same Type the
            // one read later is refused, and the message names the earlier one.
            foreach (var other in Content.Abilities.Values)
                if (other.Type == a.Type)
                    throw r.Fail("Type", $"the AbilityData record '{other.Name}' already has Type '{a.Type}' (one record per kind)");
            a.Icon = r.OptionalName("Icon");
            a.Description = r.Text("Description", a.Description);
            a.UpgradeDescription = r.Text("UpgradeDescription", a.UpgradeDescription);
            a.Values = r.FloatList("Values");
            // Too few values would leave a level without its number: ValueLevel can go up to 3, so
            // indexes 0 to 3 must exist. Longer lists are accepted up to MAX_LEVEL_VALUES.
            if (a.Values.Count < LEVEL_COUNT)
                throw r.Fail("Values", $"needs {LEVEL_COUNT} level values, has {a.Values.Count}");
            if (a.Values.Count > MAX_LEVEL_VALUES)
                throw r.Fail("Values", $"has {a.Values.Count} level values, at most {MAX_LEVEL_VALUES}");
            // Called only for the exception: the values stay as they were read. The index goes
            // into the field name, so a bad third value is reported as "Values[2]".
            for (int i = 0; i < a.Values.Count; i++)
                Between(r, $"Values[{i}]", a.Values[i], -MAX_ABILITY_VALUE, MAX_ABILITY_VALUE);
            // Zero passes at this point because placed abilities may have no duration; CheckKind
            // refuses it for the other kinds.
            a.Duration = Between(r, "Duration", r.Float("Duration", a.Duration), 0f, MAX_SECONDS);
            a.Cooldown = r.Float("Cooldown", a.Cooldown);
            // The bound itself is refused: 9 less three upgrades of 3 s leaves 0, while 9.5 leaves
            // 0.5. Written as a negated comparison so that NaN, which compares false with
            // everything, fails too.
            if (!(a.Cooldown > MIN_COOLDOWN))
                throw r.Fail("Cooldown",
                    $"must be above {RecordReader.Num(MIN_COOLDOWN)} (three cooldown upgrades take 3 s each), was {RecordReader.Num(a.Cooldown)}");
            AtMost(r, "Cooldown", a.Cooldown, MAX_SECONDS);
            a.IsValuePercent = r.Bool("IsValuePercent", a.IsValuePercent);
            a.IsValueBuff = r.Bool("IsValueBuff", a.IsValueBuff);
            a.IsDurationBuff = r.Bool("IsDurationBuff", a.IsDurationBuff);
            a.ObjectTemplate = r.OptionalName("ObjectTemplate");
            // The name is optional for the record as a whole, so it is checked only when given;
            // CheckKind then insists on it for the kinds that place an object.
            if (a.ObjectTemplate != null)
                CheckTemplate(r, "ObjectTemplate", a.ObjectTemplate);
            a.ValueLevel = r.Int("ValueLevel", a.ValueLevel);
            // The top level is LEVEL_COUNT - 1, which is 3, even when Values holds more entries.
            if (a.ValueLevel < -1 || a.ValueLevel > LEVEL_COUNT - 1)
                throw r.Fail("ValueLevel", $"must be from -1 (not acquired) to {LEVEL_COUNT - 1}, was {a.ValueLevel}");
            a.CooldownLevel = r.Int("CooldownLevel", a.CooldownLevel);
            if (a.CooldownLevel < 0 || a.CooldownLevel > 3)
                throw r.Fail("CooldownLevel", $"must be from 0 to 3, was {a.CooldownLevel}");
            // Has to come after the reads above, since it combines Type, ObjectTemplate, Duration,
            // IsDurationBuff and Values.
            CheckKind(r, a);
            return a;
        }

        // What the kind's effect needs of the record, so it cannot fail or stick in play.
        private static void CheckKind(RecordReader r, AbilityData a)
        {
            // These three kinds need an object to place. They return before the duration rules
            // below, so for them a Duration of 0 and values of 0 or less are accepted.
            bool placed = a.Type is AbilityType.Minefield or AbilityType.Strike or AbilityType.Shieldwall;
            if (placed)
            {
                if (a.ObjectTemplate == null)
                    throw r.Fail("ObjectTemplate", $"required field is missing (a {a.Type} ability places this object)");
                return;
            }
            // Every other kind lives in its boost record, which is only made for a positive Duration;
            // without one, Penetrator, Bulletrain and Bulletproof would switch on and never off.
            if (!(a.Duration > 0f))
                throw r.Fail("Duration",
                    $"must be above 0 for a {a.Type} ability (its boost is only made for a positive Duration), was {RecordReader.Num(a.Duration)}");
            // Here the values are lengths of time, so each one must be positive, including any
            // past the fourth. With 5, 6, 0, 8 the error names Values[2].
            if (a.IsDurationBuff)
                for (int i = 0; i < a.Values.Count; i++)
                    if (!(a.Values[i] > 0f))
                        throw r.Fail($"Values[{i}]",
                            $"must be above 0 with IsDurationBuff (the value is the boost's length in seconds), was {RecordReader.Num(a.Values[i])}");
        }

        public UnitData ReadUnit(RecordReader r, string name)
        {
            var u = new UnitData { Name = name };
            u.Preview = r.OptionalName("Preview");
            u.IsNeedPay = r.Bool("IsNeedPay", u.IsNeedPay);
            u.Type = r.RequiredEnum<UnitType>("Type");
            foreach (var other in Content.Units.Values)
                if (other.Type == u.Type)
                    throw r.Fail("Type", $"the UnitData record '{other.Name}' already has Type '{u.Type}' (one record per kind)");
            u.Color = r.Color("Color", u.Color);
            u.WeaponData = Resolve(r, "WeaponData", r.RequiredName("WeaponData"), Content.Weapons, "WeaponData");
            CheckUnitWeapon(name, u.WeaponData);
            string? chosen = r.OptionalName("AbilityData");
            u.AbilityData = chosen == null ? null : Resolve(r, "AbilityData", chosen, Content.Abilities, "AbilityData");
            u.Health = AtMost(r, "Health", Above(r, "Health", r.Float("Health", u.Health), 0f), MAX_HEALTH);
            u.Accuracy = Between(r, "Accuracy", r.Float("Accuracy", u.Accuracy), 0f, 100f);
            u.AbilityIndex = WholeBetween(r, "AbilityIndex", r.Int("AbilityIndex", u.AbilityIndex), 0, MAX_VARIANTS - 1);
            var variants = r.NameList("AbilityVariants");
            if (variants.Count == 0)
                throw r.Fail("AbilityVariants", "needs at least one ability");
            if (variants.Count > MAX_VARIANTS)
                throw r.Fail("AbilityVariants", $"has {variants.Count} abilities, at most {MAX_VARIANTS}");
            for (int i = 0; i < variants.Count; i++)
            {
                string field = $"AbilityVariants[{i}]";
                var ability = Resolve(r, field, variants[i], Content.Abilities, "AbilityData");
                if (u.AbilityVariants.Contains(ability))
                    throw r.Fail(field, $"'{variants[i]}' is listed twice");
                u.AbilityVariants.Add(ability);
            }
            // The catalogue marks the chosen ability by its place among the variants.
            if (u.AbilityData != null && !u.AbilityVariants.Contains(u.AbilityData))
                throw r.Fail("AbilityData", $"'{u.AbilityData.Name}' is not one of the unit's AbilityVariants");
            return u;
        }

        public EnemyData ReadEnemy(RecordReader r, string name)
        {
            var e = new EnemyData { Name = name };
            e.EnemyTemplate = Template(r, "EnemyTemplate");
            e.WeaponData = Resolve(r, "WeaponData", r.RequiredName("WeaponData"), Content.Weapons, "WeaponData");
            e.HP = AtMost(r, "HP", Above(r, "HP", r.Float("HP", e.HP), 0f), MAX_HEALTH);
            e.Armor = Between(r, "Armor", r.Float("Armor", e.Armor), 0f, MAX_HEALTH);
            e.Type = r.Enum("Type", e.Type);
            e.MoveSpeed = Between(r, "MoveSpeed", r.Float("MoveSpeed", e.MoveSpeed), 0f, MAX_SPEED);
            e.ScaleSize = Between(r, "ScaleSize", r.Float("ScaleSize", e.ScaleSize), MIN_SCALE_SIZE, MAX_SCALE_SIZE);
            CheckEnemyWeapon(name, e.WeaponData);
            return e;
        }

        /// <summary>
        /// A unit's weapon must wound (or no enemy dies) and its shots must not step over an enemy.
        /// Reported on the weapon's file, as the bounds of that record for this use.
        /// </summary>
        private static void CheckUnitWeapon(string unit, WeaponData weapon)
        {
            string use = $"for the weapon of the unit '{unit}'";
            if (!(weapon.Damage > 0))
                throw WeaponFail(weapon, "Damage", $"must be above 0 {use} (or no enemy can be killed), was {RecordReader.Num(weapon.Damage)}");
            if (weapon.Velocity > MAX_SQUAD_SHOT_SPEED)
                throw WeaponFail(weapon, "Velocity", $"must be at most {RecordReader.Num(MAX_SQUAD_SHOT_SPEED)} {use} (a faster shot "
                    + $"can step over a standing enemy), was {RecordReader.Num(weapon.Velocity)}");
        }

        /// <summary>
        /// An enemy stops at half its weapon's range from what it aims at. When that is a unit, the unit
        /// must reach it there whichever units the squad fields, so the range is at most twice the
        /// shortest range of a unit's weapon (shop weapons are copies of those, with the same range);
        /// and it is at least <see cref="MIN_ENEMY_RANGE"/>, so the enemy finds a unit and stops. When
        /// it is the shield wall, which may stand beyond the squad's reach, its shots must strike and
        /// wound the wall until it falls.
        /// </summary>
        private void CheckEnemyWeapon(string enemy, WeaponData weapon)
        {
            string use = $"for the weapon of the enemy '{enemy}'";
            WeaponData? shortest = null;
            foreach (var unit in Content.Units.Values)
                if (shortest == null || unit.WeaponData.Range < shortest.Range) shortest = unit.WeaponData;
            if (weapon.Range < MIN_ENEMY_RANGE)
                throw WeaponFail(weapon, "Range", $"must be at least {RecordReader.Num(MIN_ENEMY_RANGE)} {use} (with less it can walk past "
                    + $"the squad without finding a unit), was {RecordReader.Num(weapon.Range)}");
            if (shortest != null && weapon.Range > 2 * shortest.Range)
                throw WeaponFail(weapon, "Range", $"must be at most {RecordReader.Num(2 * shortest.Range)} {use} (it stops at half its "
                    + $"range, which the shortest-ranged unit weapon '{shortest.Name}' must reach), was {RecordReader.Num(weapon.Range)}");
            if (!(weapon.Damage > 0))
                throw WeaponFail(weapon, "Damage", $"must be above 0 {use} (or a shield wall it stops at never falls), was {RecordReader.Num(weapon.Damage)}");
            if (weapon.Velocity > MAX_ENEMY_SHOT_SPEED)
                throw WeaponFail(weapon, "Velocity", $"must be at most {RecordReader.Num(MAX_ENEMY_SHOT_SPEED)} {use} (a faster shot "
                    + $"can step over the shield wall), was {RecordReader.Num(weapon.Velocity)}");
        }

        private static ContentException WeaponFail(WeaponData weapon, string field, string reason) =>
            new(WEAPON_FOLDER + "/" + weapon.Name + ".json", field, reason);

        /// <summary>
        /// The spawn table. A table with no row for wave 1 at difficulty 0 is allowed (the spawner
        /// falls back to its first row), but it must have rows, and weights must be finite.
        /// </summary>
        public EnemyListData ReadSpawnTable()
        {
            string rel = SPAWN_FOLDER + "/" + SPAWN_TABLE + ".json";
            // The folder is tested before the file so that the error says which of the two is
            // missing. Both errors leave the field empty, as no record has been parsed yet.
            if (!Directory.Exists(Path.Combine(assetsDir, SPAWN_FOLDER)))
                throw new ContentException(SPAWN_FOLDER + "/", "", "folder is missing");
            if (!File.Exists(Path.Combine(assetsDir, rel)))
                throw new ContentException(rel, "", "the spawn table file is missing");
            var r = Parse(rel, SpawnTableFields);
            var rows = new List<EnemySpawnData>();
            foreach (var row in r.ObjectList("Enemies", SpawnRowFields))
            {
                // Resolve is given the full path of the field within its row, which the range
                // checks below build for themselves through r.Path.
                string refField = row.Path("EnemyData");
                var enemy = Resolve(row, refField, row.RequiredName("EnemyData"), Content.Enemies, "EnemyData");
                // WaveMin and Weight must be written in each row, while Scale may be left out and
                // is then 0. All three accept 0 and refuse negative numbers.
                float waveMin = Between(row, "WaveMin", row.RequiredFloat("WaveMin"), 0f, MAX_WAVE);
                float weight = Between(row, "Weight", row.RequiredFloat("Weight"), 0f, MAX_WEIGHT);
                float scale = Between(row, "Scale", row.Float("Scale", 0f), 0f, MAX_WEIGHT);
                // Rows keep the file's order, which matters because the spawner's fallback is the
                // first row.
                rows.Add(new EnemySpawnData(enemy, waveMin, weight, scale));
            }
            if (rows.Count == 0)
                throw r.Fail("Enemies", "needs at least one row");
            return new EnemyListData { Name = SPAWN_TABLE, Enemies = rows.ToArray() };
        }

        /// <summary>MatchData/pacing.json when the records have it, else the class defaults.</summary>
        public MatchPacingData ReadPacing()
        {
            string rel = MATCH_FOLDER + "/" + PACING + ".json";
            var pacing = new MatchPacingData();
            if (!File.Exists(Path.Combine(assetsDir, rel))) return pacing;
            var r = Parse(rel, PacingFields);
            // bounded so that every wave spawns and ends: the interval's floor of 0.1 s is the spawner's own
            pacing.SpawnInterval = Between(r, "SpawnInterval", r.Float("SpawnInterval", pacing.SpawnInterval), 0.1f, 10f);
            pacing.WaveDuration = Between(r, "WaveDuration", r.Float("WaveDuration", pacing.WaveDuration), 5f, 300f);
            pacing.WaveDurationScale = WholeBetween(r, "WaveDurationScale", r.Int("WaveDurationScale", pacing.WaveDurationScale), 0, 30);
            return pacing;
        }

        /// <summary>
        /// For template fields that must be present: a missing name fails in RequiredName before
        /// CheckTemplate sees it. The optional ObjectTemplate of an ability does not go through
        /// here.
        /// </summary>
        private string Template(RecordReader r, string field)
        {
            string name = r.RequiredName(field);
            CheckTemplate(r, field, name);
            return name;
        }

        /// <summary>
        /// Excludes the bound itself: with bound 0, a value of 0 throws. Like the other float
        /// checks here it tests for the good case, so NaN compares false and throws. It returns the
        /// value unchanged, which lets calls be nested.
        /// </summary>
        private static float Above(RecordReader r, string field, float value, float bound) =>
            value > bound ? value : throw r.Fail(r.Path(field), $"must be above {RecordReader.Num(bound)}, was {RecordReader.Num(value)}");

        private static float AtMost(RecordReader r, string field, float value, float bound) =>
            value <= bound ? value : throw r.Fail(r.Path(field), $"must be at most {RecordReader.Num(bound)}, was {RecordReader.Num(value)}");

        /// <summary>
        /// Both ends are allowed: for 0 to 100, both 0 and 100 pass. The lower bound is tested
        /// first, and the error names only the bound that was broken.
        /// </summary>
        private static float Between(RecordReader r, string field, float value, float min, float max) =>
            AtMost(r, field, AtLeast(r, field, value, min), max);

        /// <summary>
        /// The whole number counterpart of Between, with both ends allowed; its message gives the
        /// full range in either case.
        /// </summary>
        private static int WholeBetween(RecordReader r, string field, int value, int min, int max) =>
            value >= min && value <= max ? value : throw r.Fail(r.Path(field), $"must be from {min} to {max}, was {value}");

        /// <summary>
        /// Accepts the bound itself, which is the difference from Above.
        /// </summary>
        private static float AtLeast(RecordReader r, string field, float value, float bound) =>
            value >= bound ? value : throw r.Fail(r.Path(field), $"must be {RecordReader.Num(bound)} or above, was {RecordReader.Num(value)}");
    }
}
