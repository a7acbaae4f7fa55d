using System.Numerics;
using Squadline.Abilities;
using Squadline.Data;
using Squadline.Enemies;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The benchmark's field: the squad against a crowd of enemies that all stand in range and fire,
/// with health enough on both sides that nobody falls while it is measured. The squad also keeps its
/// abilities busy, pressed through the keys by <see cref="StressPlayer"/>: two short timed cards
/// cycle without end (boosts start and expire, heals run), a minefield is laid early where no enemy
/// walks and stays in play while its card cools down, and the hits keep the floating numbers in flight.
/// </summary>
public static class StressScene
{
    public const int DEFAULT_ENEMIES = 600;
    public const float TOUGH = 1e9f;
    /// <summary>Left and centre cards are short timed kinds; the right one lays the minefield.</summary>
    public const string SQUAD = "Trooper:Penetrator,Medic:Empower,Engineer:Minefield";
    /// <summary>Short enough that the timed cards run, expire and come back many times a measurement.</summary>
    public const float TIMED_DURATION = 1f;
    public const float TIMED_COOLDOWN = 0.5f;
    /// <summary>Longer than any measurement, so the minefield's card counts down all through it and is never pressed again.</summary>
    public const float PLACED_COOLDOWN = 3600f;
    /// <summary>The squad's reach: every unit has a target in the crowd.</summary>
    public const float SQUAD_RANGE = 60f;

    public static void Build(Scene s, GameContent content, int enemyCount = DEFAULT_ENEMIES)
    {
        GameScene.BuildWorld(s);
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>().Mode = CanvasMode.ScreenSpace;
        var worldCanvas = s.CreateObject("WorldCanvas");
        worldCanvas.AddComponent<Canvas>().Mode = CanvasMode.WorldSpace;
        var hud = GameScene.BuildHud(s, canvas);
        hud.Counter.Text = "stress";

        var root = s.CreateObject("Game");
        root.SetActive(false);
        var spawnerObj = s.CreateObject("EnemiesController", root);
        spawnerObj.Position = GameScene.SPAWNER_POSITION;
        var spawner = spawnerObj.AddComponent<EnemiesController>();
        // enemies come from the spawner's own point, not spread around it
        spawner.Init(content.SpawnTable, Vector3.Zero, canvas, GameScene.BuildInfoTextTemplate(s, canvas));

        // No experience controller: a level-up would pause the field in the middle of a measurement.
        var squad = SquadChoice.Parse(SQUAD).Resolve(content);
        var defenders = new List<Defenders.DefenderController>();
        for (int i = 0; i < 3; i++)
        {
            var position = (UnitPosition)i;
            var at = new Vector3(GameScene.SLOT_X[i], 0, 0);
            var reload = GameScene.BuildReloadBar(s, worldCanvas, position, at);
            var defender = CharacterTemplates.BuildDefender(s, root, position, at, hud.SquadBar, reload);
            var unit = squad[i].Unit.Clone();
            unit.Health = TOUGH;
            unit.WeaponData = unit.WeaponData.Clone();
            unit.WeaponData.Range = SQUAD_RANGE;
            defender.InitUnit(unit, Acquired(squad[i].Ability));
            defenders.Add(defender);
        }
        AbilityHud.Build(s, canvas, root);
        foreach (var d in defenders) d.UpdateAbility(d.AbilityData!); // shows each card, ready

        // Every enemy kind of the table, made tough and given reach over the whole crowd.
        var kinds = new List<EnemyData>();
        foreach (var row in content.SpawnTable.Enemies)
        {
            var kind = row.EnemyData.Clone();
            kind.HP = TOUGH;
            kind.Armor = 0;
            kind.WeaponData = kind.WeaponData.Clone();
            kind.WeaponData.Range = 60;
            kinds.Add(kind);
        }
        int columns = 30;
        for (int i = 0; i < enemyCount; i++)
        {
            var data = kinds[i % kinds.Count];
            var obj = s.Create(data.EnemyTemplate);
            obj.SetActive(false);
            var enemy = obj.GetComponent<Enemy>()!;
            enemy.Init(spawner, data);
            obj.Position = new Vector3(-11.6f + (i % columns) * 0.8f, 0, 14f + (i / columns) * 0.8f);
            obj.Name = "enemy_" + (i + 1);
            spawner.ActiveEnemies.Add(enemy);
        }
        root.SetActive(true);
        foreach (var e in spawner.ActiveEnemies) e.Owner.SetActive(true);
        if (!s.Services.InputSources.Exists(i => i is StressPlayer)) s.Services.InputSources.Add(new StressPlayer());
    }

    /// <summary>The unit's ability at its first level, with the field's own timings.</summary>
    private static AbilityData Acquired(AbilityData ability)
    {
        var a = ability.Clone();
        a.ValueLevel = 0;
        if (string.IsNullOrEmpty(a.ObjectTemplate))
        {
            a.Duration = TIMED_DURATION;
            a.Cooldown = TIMED_COOLDOWN;
        }
        else
        {
            a.Cooldown = PLACED_COOLDOWN;
        }
        return a;
    }

    /// <summary>
    /// The stress field's player: holds down the keys of the two timed cards, so each is used again
    /// the moment it is ready; at the start presses the minefield's card once and releases the pointer
    /// where it rests, so the mines are laid at the field's own place, short of the crowd.
    /// </summary>
    public sealed class StressPlayer : IInputSource
    {
        private Scene? _scene;
        private Minefield? _minefield;
        private bool _isLaid;

        /// <summary>The minefield has been laid and is in play.</summary>
        public bool IsLaid => _isLaid;

        public void Feed(Scene scene, InputState input)
        {
            if (!ReferenceEquals(scene, _scene))
            {
                _scene = scene;
                _minefield = null;
                _isLaid = false;
            }
            input.PressAction(AbilityKeys.KEYS[0]);
            input.PressAction(AbilityKeys.KEYS[1]);
            if (_isLaid) return;
            _minefield ??= scene.FindFirst<Minefield>();
            if (_minefield == null)
            {
                input.PressAction(AbilityKeys.KEYS[2]);
                return;
            }
            if (_minefield.IsActivated)
            {
                _isLaid = true;
                return;
            }
            input.PointerReleased = true;
        }
    }
}
