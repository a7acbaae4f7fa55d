/*
 * Breaks scratch copies of the shipped assets and checks what ContentLoader reports about them. A
 * test makes its own ScratchAssets, changes files through Write, Edit or plain file calls, and
 * then either expects a ContentException from LoadFails or loads the content and looks at it. Edit
 * and Step turn a path such as "Enemies[3].EnemyData" into a change in the JSON tree, so a case
 * can name one value and leave the rest of the record as shipped. Expected messages quote shipped
 * record names and limits, so changing the assets or the loader's bounds can require changes here.
 */
using System.Text.Json.Nodes;
using Squadline.Data;

namespace Squadline.Tests.Data;

/// <summary>
/// A broken record stops the load with the file, the field and a reason a developer can act on.
/// Each case copies the shipped assets, breaks one file and loads.
/// </summary>
public class BadContentTests
{
    private const string MALFORMED = "{\n  \"Title\": \"Service Rifle\",\n  \"Damage\": ,\n  \"FireRate\": 300\n}";

    /// <summary>
    /// edit: "Field", "List[2]" or "List[3].Field" set to the JSON value <paramref name="json"/>
    /// (null removes the field); "" replaces the whole file with <paramref name="json"/> as text.
    /// </summary>
    [Theory]
    // the file itself
    [InlineData("WeaponData/rifle_trooper.json", "", MALFORMED, "", "malformed JSON")]
    [InlineData("WeaponData/rifle_trooper.json", "", MALFORMED, "", "at line 3")]
    [InlineData("AbilityData/rampage.json", "", "", "", "malformed JSON")]
    [InlineData("EnemyData/grunt.json", "", "[1, 2]", "", "must be a JSON object")]
    // unknown and repeated fields
    [InlineData("WeaponData/rifle_trooper.json", "FireRat", "300", "FireRat", "unknown field 'FireRat' (did you mean 'FireRate'?)")]
    [InlineData("UnitData/medic.json", "Colour", "{\"R\": 1, \"G\": 1, \"B\": 1}", "Colour", "unknown field 'Colour'")]
    [InlineData("UnitData/medic.json", "Color", "{\"R\": 1, \"G\": 1, \"B\": 1, \"Alpha\": 1}", "Color.Alpha", "unknown field 'Alpha'")]
    [InlineData("EnemyListData/spawn_table.json", "Enemies[1].Wieght", "3", "Enemies[1].Wieght", "unknown field 'Wieght'")]
    [InlineData("WeaponData/smg_medic.json", "", "{\"Type\": \"SMG\", \"Type\": \"Rifle\"}", "Type", "given twice")]
    // references by name
    [InlineData("UnitData/trooper.json", "AbilityVariants[2]", "\"precisoin\"", "AbilityVariants[2]", "no AbilityData record named 'precisoin' (did you mean 'precision'?)")]
    [InlineData("UnitData/scout.json", "WeaponData", "\"sniper_scuot\"", "WeaponData", "no WeaponData record named 'sniper_scuot'")]
    [InlineData("UnitData/trooper.json", "AbilityData", "\"penetrater\"", "AbilityData", "no AbilityData record named 'penetrater'")]
    [InlineData("UnitData/trooper.json", "AbilityData", "\"empower\"", "AbilityData", "'empower' is not one of the unit's AbilityVariants")]
    [InlineData("UnitData/trooper.json", "AbilityVariants[2]", "\"penetrator\"", "AbilityVariants[2]", "'penetrator' is listed twice")]
    [InlineData("UnitData/trooper.json", "AbilityVariants", "[]", "AbilityVariants", "needs at least one ability")]
    [InlineData("EnemyData/heavy.json", "WeaponData", "\"enemy_laser\"", "WeaponData", "no WeaponData record named 'enemy_laser'")]
    [InlineData("EnemyListData/spawn_table.json", "Enemies[3].EnemyData", "\"snipr\"", "Enemies[3].EnemyData", "no EnemyData record named 'snipr'")]
    // object templates
    [InlineData("WeaponData/lmg_bruiser.json", "WeaponTemplate", "\"weapon_lazer\"", "WeaponTemplate", "no object template named 'weapon_lazer'")]
    [InlineData("WeaponData/smg_medic.json", "BulletTemplate", "\"bullet_plasma\"", "BulletTemplate", "no object template named 'bullet_plasma'")]
    [InlineData("WeaponData/smg_medic.json", "HitTemplate", "\"hit_splat\"", "HitTemplate", "no object template named 'hit_splat'")]
    [InlineData("EnemyData/runner.json", "EnemyTemplate", "\"enemy_robot\"", "EnemyTemplate", "no object template named 'enemy_robot'")]
    [InlineData("AbilityData/strike.json", "ObjectTemplate", "\"ability_nuke\"", "ObjectTemplate", "no object template named 'ability_nuke'")]
    [InlineData("AbilityData/rampage.json", "ObjectTemplate", "\"ability_nuke\"", "ObjectTemplate", "no object template named 'ability_nuke'")]
    [InlineData("AbilityData/shieldwall.json", "ObjectTemplate", null, "ObjectTemplate", "required field is missing")]
    // required fields and their kinds
    [InlineData("WeaponData/smg_medic.json", "BulletTemplate", null, "BulletTemplate", "required field is missing")]
    [InlineData("UnitData/bruiser.json", "WeaponData", null, "WeaponData", "required field is missing")]
    [InlineData("AbilityData/savage.json", "Type", null, "Type", "required field is missing")]
    [InlineData("EnemyListData/spawn_table.json", "Enemies[0].Weight", null, "Enemies[0].Weight", "required field is missing")]
    [InlineData("WeaponData/smg_medic.json", "Damage", "\"8\"", "Damage", "must be a number, was the text \"8\"")]
    [InlineData("WeaponData/smg_medic.json", "Ammo", "30.5", "Ammo", "must be a whole number, was 30.5")]
    [InlineData("UnitData/trooper.json", "IsNeedPay", "\"no\"", "IsNeedPay", "must be true or false")]
    [InlineData("WeaponData/smg_medic.json", "SoundShot", "\"\"", "SoundShot", "must not be empty")]
    // names of enumeration values
    [InlineData("WeaponData/smg_medic.json", "Type", "\"Lazer\"", "Type", "unknown value 'Lazer' (expected one of SMG, Rifle, LMG, Shotgun, Snipe)")]
    [InlineData("WeaponData/smg_medic.json", "BulletType", "\"default\"", "BulletType", "unknown value 'default' (expected one of Default, Pellets, Through)")]
    [InlineData("EnemyData/grunt.json", "Type", "7", "Type", "number 7 is not a value of UnitType")]
    [InlineData("AbilityData/savage.json", "Type", "\"Savage2\"", "Type", "unknown value 'Savage2'")]
    // weapon numbers
    [InlineData("WeaponData/rifle_trooper.json", "FireRate", "0", "FireRate", "must be above 0, was 0")]
    [InlineData("WeaponData/rifle_trooper.json", "Reload", "-1", "Reload", "must be above 0, was -1")]
    [InlineData("WeaponData/rifle_trooper.json", "Ammo", "0", "Ammo", "must be at least 1, was 0")]
    [InlineData("WeaponData/rifle_trooper.json", "Range", "0", "Range", "must be above 0, was 0")]
    [InlineData("WeaponData/rifle_trooper.json", "Velocity", "-5", "Velocity", "must be above 0, was -5")]
    [InlineData("WeaponData/rifle_trooper.json", "Damage", "-2", "Damage", "must be 0 or above, was -2")]
    [InlineData("WeaponData/rifle_trooper.json", "Crit", "1e999", "Crit", "must be a finite number")]
    // upper bounds: beyond them pools, totals or a run grow without end
    [InlineData("WeaponData/rifle_trooper.json", "FireRate", "1e9", "FireRate", "must be at most 6000, was 1E+09")]
    [InlineData("WeaponData/rifle_trooper.json", "FireRate", "3e38", "FireRate", "must be at most 6000")]
    [InlineData("WeaponData/rifle_trooper.json", "FireRate", "1e7", "FireRate", "must be at most 6000")]
    [InlineData("WeaponData/rifle_trooper.json", "Damage", "3e38", "Damage", "must be at most 1000000")]
    [InlineData("WeaponData/rifle_trooper.json", "Ammo", "2000000000", "Ammo", "must be at most 10000")]
    [InlineData("WeaponData/rifle_trooper.json", "Reload", "1e30", "Reload", "must be at most 600")]
    [InlineData("WeaponData/rifle_trooper.json", "Range", "1e30", "Range", "must be at most 1000")]
    [InlineData("WeaponData/rifle_trooper.json", "Velocity", "1e30", "Velocity", "must be at most 1000")]
    [InlineData("WeaponData/rifle_trooper.json", "Crit", "1e30", "Crit", "must be at most 100")]
    [InlineData("AbilityData/rampage.json", "Values[2]", "1e30", "Values[2]", "must be at most 1000000")]
    [InlineData("AbilityData/rampage.json", "Cooldown", "1e30", "Cooldown", "must be at most 600")]
    [InlineData("AbilityData/rampage.json", "Duration", "1e30", "Duration", "must be at most 600")]
    [InlineData("UnitData/medic.json", "Health", "3e38", "Health", "must be at most 10000000")]
    [InlineData("EnemyData/heavy.json", "ScaleSize", "1e30", "ScaleSize", "must be at most 1.5")]
    [InlineData("EnemyData/heavy.json", "HP", "3e38", "HP", "must be at most 10000000")]
    [InlineData("EnemyData/heavy.json", "Armor", "3e38", "Armor", "must be at most 10000000")]
    [InlineData("EnemyData/heavy.json", "MoveSpeed", "1e30", "MoveSpeed", "must be at most 1000")]
    [InlineData("EnemyListData/spawn_table.json", "Enemies[2].Weight", "1e30", "Enemies[2].Weight", "must be at most 1000000")]
    [InlineData("EnemyListData/spawn_table.json", "Enemies[2].Scale", "1e30", "Enemies[2].Scale", "must be at most 1000000")]
    [InlineData("EnemyListData/spawn_table.json", "Enemies[2].WaveMin", "1e30", "Enemies[2].WaveMin", "must be at most 1000")]
    // ability numbers
    [InlineData("AbilityData/rampage.json", "Values", "[20, 30, 40]", "Values", "needs 4 level values, has 3")]
    [InlineData("AbilityData/rampage.json", "Values[1]", "\"30\"", "Values[1]", "must be a number")]
    [InlineData("AbilityData/rampage.json", "Cooldown", "9", "Cooldown", "must be above 9")]
    [InlineData("AbilityData/rampage.json", "Duration", "0", "Duration", "must be above 0 for a Rampage ability")]
    [InlineData("AbilityData/penetrator.json", "Values[0]", "0", "Values[0]", "must be above 0 with IsDurationBuff")]
    [InlineData("AbilityData/rampage.json", "ValueLevel", "4", "ValueLevel", "must be from -1 (not acquired) to 3, was 4")]
    [InlineData("AbilityData/penetrator.json", "Type", "\"Bulletrain\"", "Type", "the AbilityData record 'bulletrain' already has Type 'Bulletrain'")]
    // unit and enemy numbers
    [InlineData("UnitData/trooper.json", "Type", "\"Engineer\"", "Type", "the UnitData record 'engineer' already has Type 'Engineer'")]
    [InlineData("UnitData/medic.json", "Color.G", "2", "Color.G", "must be from 0 to 1, was 2")]
    [InlineData("UnitData/medic.json", "Health", "0", "Health", "must be above 0, was 0")]
    [InlineData("EnemyData/heavy.json", "HP", "0", "HP", "must be above 0, was 0")]
    [InlineData("EnemyData/heavy.json", "Armor", "-10", "Armor", "must be 0 or above, was -10")]
    [InlineData("EnemyData/heavy.json", "ScaleSize", "0", "ScaleSize", "must be 0.8 or above, was 0")]
    [InlineData("EnemyData/heavy.json", "ScaleSize", "1e-30", "ScaleSize", "must be 0.8 or above, was 1E-30")] // shots pass over it
    [InlineData("EnemyData/heavy.json", "ScaleSize", "1.6", "ScaleSize", "must be at most 1.5, was 1.6")] // its shots pass over the shield wall
    // the spawn table
    [InlineData("EnemyListData/spawn_table.json", "Enemies", "[]", "Enemies", "needs at least one row")]
    [InlineData("EnemyListData/spawn_table.json", "Enemies[2].Weight", "1e999", "Enemies[2].Weight", "must be a finite number")]
    [InlineData("EnemyListData/spawn_table.json", "Enemies[2].Scale", "\"fast\"", "Enemies[2].Scale", "must be a number")]
    // the match's pacing: every wave must spawn and end
    [InlineData("MatchData/pacing.json", "SpawnInterval", "0.05", "SpawnInterval", "must be 0.1 or above, was 0.05")]
    [InlineData("MatchData/pacing.json", "WaveDuration", "0", "WaveDuration", "must be 5 or above, was 0")]
    [InlineData("MatchData/pacing.json", "WaveDurationScale", "1.5", "WaveDurationScale", "must be a whole number")]
    [InlineData("MatchData/pacing.json", "WaveDurationScale", "-1", "WaveDurationScale", "must be from 0 to 30, was -1")]
    [InlineData("MatchData/pacing.json", "SpawnIntervl", "1", "SpawnIntervl", "unknown field 'SpawnIntervl' (did you mean 'SpawnInterval'?)")]
    public void A_broken_record_names_its_file_field_and_reason(
        string file, string edit, string? json, string field, string reasonFragment)
    {
        // The copy belongs to this case alone, so a broken record cannot leak into another one,
        // and the folder is deleted even when an assertion fails.
        using var assets = new ScratchAssets();
        // Whole-file cases must bypass Edit, which parses the text first: the malformed text would
        // throw inside the test and never reach the loader. In the other cases a null json asks
        // Edit to remove the field, while here json has to be a text, if only an empty one.
        if (edit.Length == 0)
            assets.Write(file, json!);
        else
            assets.Write(file, Edit(assets.Read(file), edit, json));

        // LoadFails accepts exactly a ContentException, so a raw JSON or file exception escaping
        // from the loader fails the case.
        var e = assets.LoadFails();

        // File is the path relative to the assets folder, with a forward slash, exactly as the
        // case writes it.
        Assert.Equal(file, e.File);
        // Field is compared whole, with indexes and parents, and it can be deeper than the edited
        // path: replacing "Color" with an object that has an extra "Alpha" must be reported as
        // "Color.Alpha". Problems with the file as a whole, such as malformed JSON, expect an
        // empty Field.
        Assert.Equal(field, e.Field);
        // A fragment is enough, so a case can pin the full sentence with its value ("must be at
        // most 6000, was 1E+09") or only the bound ("must be at most 6000").
        Assert.Contains(reasonFragment, e.Reason);
        // The message alone must also lead to the file, for a reader who sees only the exception's
        // text.
        Assert.Contains(file, e.Message);
    }

    /// <summary>
    /// With the folder gone there is no record to blame, so File holds the folder's name with a
    /// trailing slash, as in "EnemyData/". Field is not checked here.
    /// </summary>
    [Theory]
    [InlineData("EnemyData", "EnemyData/", "folder is missing")]
    [InlineData("UnitData", "UnitData/", "folder is missing")]
    [InlineData("EnemyListData", "EnemyListData/", "folder is missing")]
    public void A_missing_folder_is_named(string folder, string file, string reason)
    {
        using var assets = new ScratchAssets();
        // Recursive, because the folder still holds its records and a plain delete refuses a
        // folder that is not empty.
        Directory.Delete(assets.PathOf(folder), recursive: true);

        var e = assets.LoadFails();

        Assert.Equal(file, e.File);
        Assert.Contains(reason, e.Reason);
    }

    /// <summary>
    /// The folder exists and is not empty, so neither a check for the folder nor a count of its
    /// files would notice the problem: only files ending in .json count as records.
    /// </summary>
    [Fact]
    public void A_folder_without_records_fails_even_if_it_holds_other_files()
    {
        using var assets = new ScratchAssets();
        foreach (var f in Directory.GetFiles(assets.PathOf("AbilityData")))
            File.Delete(f);
        // Written after the deletion loop, which would otherwise remove it and leave the folder
        // merely empty.
        File.WriteAllText(assets.PathOf("AbilityData/notes.txt"), "not a record");

        var e = assets.LoadFails();

        Assert.Equal("AbilityData/", e.File);
        Assert.Contains("holds no .json record", e.Reason);
    }

    /// <summary>
    /// What a weapon must be for the one who carries it, so every run can end: a unit's shots wound
    /// and cannot step over an enemy; an enemy stops within reach of the shortest unit weapon (the
    /// engineer's shotgun), finds a unit on its way in, and can break a shield wall it stops at.
    /// Reported on the weapon's file, for the first record (in load order) that carries it.
    /// </summary>
    [Theory]
    [InlineData("WeaponData/rifle_trooper.json", "Damage", "0", "WeaponData/rifle_trooper.json",
        "must be above 0 for the weapon of the unit 'trooper' (or no enemy can be killed), was 0")]
    [InlineData("WeaponData/rifle_trooper.json", "Velocity", "61", "WeaponData/rifle_trooper.json",
        "must be at most 60 for the weapon of the unit 'trooper' (a faster shot can step over a standing enemy), was 61")]
    [InlineData("WeaponData/enemy_rifle.json", "Range", "1000", "WeaponData/enemy_rifle.json",
        "must be at most 22 for the weapon of the enemy 'grunt' (it stops at half its range, which the shortest-ranged unit weapon 'shotgun_engineer' must reach), was 1000")]
    [InlineData("WeaponData/enemy_rifle.json", "Range", "22.5", "WeaponData/enemy_rifle.json", "must be at most 22")]
    [InlineData("WeaponData/enemy_sniper.json", "Range", "9.5", "WeaponData/enemy_sniper.json",
        "must be at least 10 for the weapon of the enemy 'sniper' (with less it can walk past the squad without finding a unit), was 9.5")]
    // the bound follows the units' weapons: a shorter rifle leaves the marksman's longer reach out of it
    [InlineData("WeaponData/rifle_trooper.json", "Range", "6", "WeaponData/enemy_marksman.json", "must be at most 12 for the weapon of the enemy")]
    [InlineData("WeaponData/enemy_rifle.json", "Damage", "0", "WeaponData/enemy_rifle.json",
        "must be above 0 for the weapon of the enemy 'grunt' (or a shield wall it stops at never falls), was 0")]
    [InlineData("WeaponData/enemy_rifle.json", "Velocity", "1000", "WeaponData/enemy_rifle.json",
        "must be at most 50 for the weapon of the enemy 'grunt' (a faster shot can step over the shield wall), was 1000")]
    public void A_weapon_must_let_every_run_end_for_the_unit_or_enemy_that_carries_it(string edited, string field, string json, string file,
        string reasonFragment)
    {
        // An enemy stops at half its range, so the bound is twice the shortest unit range: 22
        // allows a stop at 11, while 22.5 would mean 11.25. When the trooper's rifle is cut to 6
        // it becomes the shortest, the bound falls to 12, and the shipped marksman weapon breaks
        // it although nobody touched that file.
        using var assets = new ScratchAssets();
        // The values here are legal for a weapon taken alone (Damage 0 or Velocity 1000, for
        // example), so the failure has to come from the check that joins a weapon with its
        // carrier.
        assets.Write(edited, Edit(assets.Read(edited), field, json));

        var e = assets.LoadFails();

        // The blamed file is a separate parameter from the edited one, because shortening a unit's
        // weapon can put an enemy's weapon out of bounds.
        Assert.Equal(file, e.File);
        // One parameter serves as both edited and reported field: even when the blame moves to
        // another file, Range is changed and Range is reported.
        Assert.Equal(field, e.Field);
        Assert.Contains(reasonFragment, e.Reason);
    }

    /// <summary>
    /// The folder stays and only the table goes, so File must be the table's full relative path,
    /// not the folder's name as for a missing folder.
    /// </summary>
    [Fact]
    public void A_missing_spawn_table_is_named()
    {
        using var assets = new ScratchAssets();
        File.Delete(assets.PathOf("EnemyListData/spawn_table.json"));

        var e = assets.LoadFails();

        Assert.Equal("EnemyListData/spawn_table.json", e.File);
        Assert.Contains("missing", e.Reason);
    }

    [Fact]
    public void The_first_problem_in_load_order_is_the_one_reported()
    {
        // Folders load weapons first, and files in ordinal order of their names.
        using var assets = new ScratchAssets();
        // Three records are broken, any of which would stop the load alone, and they are written
        // in the reverse of the load order. The expected one is written last: WeaponData comes
        // before UnitData although it sorts after it by name, and within it "enemy_lmg" comes
        // before "smg_medic".
        assets.Write("UnitData/bruiser.json", Edit(assets.Read("UnitData/bruiser.json"), "Health", "0"));
        assets.Write("WeaponData/smg_medic.json", Edit(assets.Read("WeaponData/smg_medic.json"), "Ammo", "0"));
        assets.Write("WeaponData/enemy_lmg.json", Edit(assets.Read("WeaponData/enemy_lmg.json"), "Range", "0"));

        var e = assets.LoadFails();

        // Checking the Field as well shows that the report comes from the broken Range and not
        // from some other complaint about the same file.
        Assert.Equal("WeaponData/enemy_lmg.json", e.File);
        Assert.Equal("Range", e.Field);
    }

    [Fact]
    public void A_spawn_table_without_a_first_wave_row_still_loads()
    {
        // The spawner has a fallback for a wave with no eligible row; the loader does not refuse it.
        using var assets = new ScratchAssets();
        // The row count comes from loading the untouched copy, so the test keeps covering the
        // whole table when rows are added or removed.
        int rows = assets.Load().SpawnTable.Enemies.Length;
        string table = assets.Read("EnemyListData/spawn_table.json");
        // Edit takes and returns text, so each pass works on the result of the one before. Setting
        // a named field also adds it where it is absent, so a row needs no WaveMin beforehand.
        for (int i = 0; i < rows; i++) table = Edit(table, $"Enemies[{i}].WaveMin", "5");
        assets.Write("EnemyListData/spawn_table.json", table);

        var content = assets.Load();

        // Confirms that the edits reached the loaded rows; a load that succeeds on an unchanged
        // table would prove nothing.
        Assert.All(content.SpawnTable.Enemies, row => Assert.True(row.WaveMin > 0));
    }

    [Fact]
    public void Comments_and_trailing_commas_are_accepted_and_other_files_ignored()
    {
        using var assets = new ScratchAssets();
        // Read before the file is changed, as the value the rewritten record must still give.
        float hp = assets.Load().Enemies["grunt"].HP;
        // Cuts the closing brace and puts back a comma, a comment and a new brace, so the trailing
        // comma and the comment are tested together. TrimEnd('}') takes all adjacent braces at the
        // end, so the record must not finish with a nested object closed right against the outer
        // brace.
        string text = assets.Read("EnemyData/grunt.json").TrimEnd().TrimEnd('}') + ",\n  // authored for the first waves\n}";
        assets.Write("EnemyData/grunt.json", text);
        File.WriteAllText(assets.PathOf("EnemyData/readme.md"), "# enemies");

        var content = assets.Load();

        // An equal HP shows that the fields before the added comma and comment were still read.
        Assert.Equal(hp, content.Enemies["grunt"].HP);
        // Records are keyed by file name without extension, so a readme.md taken for a record
        // would turn up as "readme".
        Assert.DoesNotContain("readme", content.Enemies.Keys);
    }

    /// <summary>Sets (or with null removes) the value at a path such as "Enemies[3].EnemyData".</summary>
    private static string Edit(string text, string path, string? json)
    {
        // Comments are skipped because a JsonNode tree cannot hold them, so they are missing from
        // the edited text. Trailing commas are not enabled here, so a file passed to Edit must
        // have none.
        var root = JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        string[] steps = path.Split('.');
        JsonNode parent = root;
        // Walks all steps but the last, because a value is set through its container. For
        // "Enemies[3].EnemyData" parent ends as row 3; for a path of one step the loop does not
        // run and parent stays the root.
        for (int i = 0; i < steps.Length - 1; i++)
            parent = Step(parent, steps[i]);
        string last = steps[^1];
        // Parsed anew in each call, since a JsonNode can belong to only one parent. The number's
        // text is kept as written, so 1e999 reaches the loader and does not overflow here.
        JsonNode? value = json == null ? null : JsonNode.Parse(json);
        int bracket = last.IndexOf('[');
        // In "Values[2]" the bracket is at 6, so the name is the first six characters and the
        // index is what lies between the brackets, 2. The element is replaced in place and must
        // already exist, as an index past the end throws.
        if (bracket >= 0)
        {
            var list = parent[last[..bracket]]!.AsArray();
            int index = int.Parse(last[(bracket + 1)..^1]);
            list[index] = value;
        }
        else if (json == null)
            parent.AsObject().Remove(last);
        else
            parent[last] = value;
        // The change was made inside the tree, so writing out the root gives the whole record and
        // not just the edited part.
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Goes one level down, by name or by name and index: "Enemies[3]" gives the fourth element of
    /// Enemies. The null-forgiving marks check nothing, so a wrong path in a case ends in an
    /// exception inside the test before the loader runs.
    /// </summary>
    private static JsonNode Step(JsonNode node, string step)
    {
        int bracket = step.IndexOf('[');
        if (bracket < 0) return node[step]!;
        return node[step[..bracket]]![int.Parse(step[(bracket + 1)..^1])]!;
    }
}
