using System.Numerics;
using Squadline.Data;
using Squadline.Enemies;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The benchmark's field: the squad against a crowd of enemies that all stand in range and fire,
/// with health enough on both sides that nobody falls while it is measured.
/// </summary>
public static class StressScene
{
    public const int DEFAULT_ENEMIES = 600;
    public const float TOUGH = 1e9f;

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
        spawner._enemyList = content.SpawnTable;

        var squad = SquadChoice.Parse(SquadChoice.DEFAULT).Resolve(content);
        for (int i = 0; i < 3; i++)
        {
            var position = (UnitPosition)i;
            var at = new Vector3(GameScene.SLOT_X[i], 0, 0);
            var reload = GameScene.BuildReloadBar(s, worldCanvas, position, at);
            var defender = CharacterTemplates.BuildDefender(s, root, position, at, hud.SquadBar, reload);
            var unit = squad[i].Unit.Clone();
            unit.Health = TOUGH;
            defender.InitUnit(unit, squad[i].Ability);
        }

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
    }
}
