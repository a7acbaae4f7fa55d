using System.Numerics;
using Squadline.Autoplay;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Economy;
using Squadline.Enemies;
using Squadline.Match;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Progression;

namespace Squadline.Content;

/// <summary>
/// Scene 0: the field, the canvases and the match root with the wave cycle, the spawner and the
/// three defender slots. Until the main menu exists it fills the enemy pools and starts the run at once.
/// </summary>
public static class GameScene
{
    public static readonly Vector3 SPAWNER_POSITION = new(0, 0, 30);
    public static readonly Vector3 SPAWN_OFFSET = new(8, 0, 3);
    // Seen from behind the squad, +x lies on the screen's left, so the Left slot stands at +x.
    public static readonly float[] SLOT_X = { 3f, 0f, -3f };

    /// <summary>The least canvas the run's screens are laid out for; see <see cref="Scene.UiMinimumCanvas"/>.</summary>
    public static readonly Vector2 RUN_CANVAS = MainMenu.CANVAS;

    public static void Build(Scene s, GameContent content, MatchSetup setup)
    {
        SavedRunCheck.DropIfNoUnit(s.Settings, content, s.Log); // before anything asks whether a run is saved
        BuildWorld(s);
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>().Mode = CanvasMode.ScreenSpace;
        // the shop's card row and pickers, the level-up's cards and the settings' two columns need the
        // reference canvas, as the menu does: the interface scale gives way to it in the run too
        s.UiMinimumCanvas = RUN_CANVAS;
        var worldCanvas = s.CreateObject("WorldCanvas");
        worldCanvas.AddComponent<Canvas>().Mode = CanvasMode.WorldSpace;

        var matchRoot = s.CreateObject("Game");
        matchRoot.SetActive(false);

        var hud = BuildHud(s, canvas);
        var level = matchRoot.AddComponent<LevelController>();
        level.Pace(content.Pacing.WaveDuration, content.Pacing.WaveDurationScale);
        matchRoot.AddComponent<FieldLook>();
        matchRoot.AddComponent<RunTracker>();

        var spawnerObj = s.CreateObject("EnemiesController", matchRoot);
        spawnerObj.Position = SPAWNER_POSITION;
        var spawner = spawnerObj.AddComponent<EnemiesController>();
        spawner.Init(content.SpawnTable, SPAWN_OFFSET, canvas, BuildInfoTextTemplate(s, canvas));
        spawner.Pace(content.Pacing.SpawnInterval);

        var upgrades = s.CreateObject("LevelUpgradeController", matchRoot).AddComponent<LevelUpgradeController>();
        UpgradeHud.Build(s, canvas, upgrades);
        // Autoplay plays through the player's input; the scene services outlive reloads, so add it once.
        var choice = SquadChoice.Parse(setup.Squad ?? SquadChoice.DEFAULT);
        if (setup.Autoplay && !s.Services.InputSources.Exists(i => i is AutoPlayer))
            s.Services.InputSources.Add(new AutoPlayer(new AutoMenu(choice.Slots, setup.AutoLevel), setup.MedkitBelow));

        bool quick = setup.QuickStartsLoad(s.LoadCount);
        // Only a quick start needs the squad's records; the menu offers the units there are.
        var squad = quick ? choice.Resolve(content) : null;
        var defenders = new List<DefenderController>();
        for (int i = 0; i < 3; i++)
        {
            var position = (UnitPosition)i;
            var at = new Vector3(SLOT_X[i], 0, 0);
            var reload = BuildReloadBar(s, worldCanvas, position, at);
            var defender = CharacterTemplates.BuildDefender(s, matchRoot, position, at, hud.SquadBar, reload);
            defenders.Add(defender);
        }
        AbilityHud.Build(s, canvas, matchRoot);
        TokenHud.Build(s, canvas);
        // Built after the rest of the screen so they draw over it: the pickers, the shop that shows them, the end panel.
        var pickers = BuildSlotPickers(s, canvas, defenders, squad);
        var shopPanel = ShopHud.Build(s, canvas, hud.SquadBar.Owner.GetComponent<UiRect>(), pickers.Slots, pickers.Previews);
        level.Wire(hud.Counter, hud.Timer, shopPanel, EndHud.Build(s, canvas, hud.SquadBar.Owner));
        var shop = shopPanel.GetComponent<ShopInGame>();
        // the governor holds the player's frame-rate cap, and a new one at once (an unlimited one's thresholds keep to 60)
        Optimizator.BuildFollowing(s, matchRoot, s.Services.Preferences);
        var pause = PauseMenuPanel.Build(s); // Escape: over everything but the settings screen it opens

        // The menu is the first screen. A quick start fills the pools at once and then, on the menu's
        // first frame, fills the slots and starts the run through the menu's own path.
        if (quick) EnemyPoolPreload.FillAll(spawner);
        var menu = MenuHud.Build(s, canvas, matchRoot, spawner, defenders, pickers, content, pause.Settings, preloaded: quick);
        pause.Wire(shop, menu);
        PassLocks(s, setup, choice);
        if (squad != null) QuickStart.Press(menu, squad, s.Settings.HasKey(SettingsKeys.SAVE_WAVE));
        else pickers.Slots.SetActive(true);
        SaveNoticeHud.Build(s, canvas); // last, so it draws over the menu and the match
        if (setup.Hints) HintHud.Build(s);
    }

    /// <summary>The locks a test squad or test level from the command line may pass, in this scene only.</summary>
    private static void PassLocks(Scene s, MatchSetup setup, SquadChoice choice)
    {
        if (setup.PassSquadLocks)
            foreach (var strip in s.FindAll<ScrollUnits>(includeInactive: true))
                foreach (var (unit, ability) in choice.Slots)
                    strip.PassLock(unit, ability);
        if (setup.PassLevelLock is int level)
        {
            var entries = s.FindAll<SelectLevel>(includeInactive: true);
            foreach (var entry in entries)
                if (entry.Index == level) entry.PassLock();
            // beyond the row, the last entry plays the level asked for, in its look
            int last = entries.Count == 0 ? -1 : entries.Max(e => e.Index);
            if (last >= 0 && level > last) entries.First(e => e.Index == last).StandFor(level);
        }
    }

    /// <summary>
    /// The slot pickers and their previews, hidden until the shop shows them. The squad is chosen
    /// before the scene is built, so each picker starts with its slot's unit and the run started.
    /// </summary>
    internal static SlotPickers BuildSlotPickers(Scene s, SceneObject canvas, List<DefenderController> defenders,
        IReadOnlyList<(UnitData Unit, AbilityData Ability)>? squad)
    {
        var pickers = UnitPickHud.Build(s, canvas, defenders);
        for (int i = 0; i < pickers.Pickers.Count && squad != null; i++)
        {
            // chosen before the scene was built: the pickers show it from the start
            var pick = pickers.Pickers[i];
            pick.SetUp(pick.Position, defenders[i], squad[i].Unit, squad[i].Ability);
        }
        if (s.IsDev)
        {
            var peek = s.CreateObject("SlotsPeek", canvas).AddComponent<SlotsPeek>();
            peek._slots = pickers.Slots;
            peek._previews = pickers.Previews;
        }
        return pickers;
    }

    internal static void BuildWorld(Scene s)
    {
        var cam = s.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 9f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.Target = new Vector3(0, 0f, 9.5f);
        camera.FieldOfViewDegrees = 50;

        var ground = UiBuild.Shape(s, null, "Ground", ShapeKind.Plane, new Vector3(0, 0, 40), new Vector3(160, 0, 160),
            new Rgba(0.42f, 0.52f, 0.3f));
        ground.Owner.Layer = Layers.GROUND;
        var groundCollider = ground.Owner.AddComponent<BoxCollider>();
        groundCollider.Size = new Vector3(160, 0.02f, 160);

        var spawnArea = UiBuild.Shape(s, null, "SpawnArea", ShapeKind.Plane, SPAWNER_POSITION + new Vector3(0, 0.01f, 0),
            new Vector3(SPAWN_OFFSET.X * 2 + 1, 0, SPAWN_OFFSET.Z * 2 + 1), new Rgba(0.5f, 0.43f, 0.3f));
        var road = UiBuild.Shape(s, null, "Road", ShapeKind.Plane, new Vector3(0, 0.005f, 15), new Vector3(17, 0, 32),
            new Rgba(0.48f, 0.5f, 0.34f));

        for (int i = 0; i < 3; i++)
            UiBuild.Shape(s, null, "Slot_" + (UnitPosition)i, ShapeKind.Cylinder, new Vector3(SLOT_X[i], 0, 0),
                new Vector3(1.6f, 0.08f, 1.6f), new Rgba(0.55f, 0.55f, 0.5f));

        var dressing = FieldScenery.Dress(s, camera, ground, road, spawnArea);
        // Sandbag cover in front of the squad: stops the enemy shots that come in at an angle.
        float[] coverX = { -4.6f, -1.5f, 1.5f, 4.6f };
        foreach (float x in coverX)
        {
            var cover = s.CreateObject("Cover", null);
            cover.Position = new Vector3(x, 0, 2.6f);
            cover.Layer = Layers.COVER;
            var box = cover.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 0.68f, 0);
            box.Size = new Vector3(1.5f, 1.36f, 0.6f);
            // three rows of sandbags
            for (int row = 0; row < 3; row++)
            {
                float shade = row % 2 == 0 ? 0.6f : 0.54f;
                var bags = UiBuild.Shape(s, cover, "Bags", ShapeKind.Box, new Vector3(row == 1 ? 0.08f : 0, 0.23f + row * 0.45f, 0),
                    new Vector3(1.5f - row * 0.1f, 0.44f, 0.6f - row * 0.05f), new Rgba(shade, shade * 0.88f, shade * 0.63f));
                dressing.Add(bags, FieldColor.Cover, shade / 0.6f);
            }
            FieldScenery.DressCover(s, cover, dressing);
        }
    }

    internal sealed record Hud(UiText Counter, UiText Timer, HealthBar SquadBar);

    internal static Hud BuildHud(Scene s, SceneObject canvas)
    {
        var top = s.CreateObject("WavePanel", canvas);
        UiBuild.Rect(top, new Vector2(0.5f, 1f), new Vector2(0, -52), new Vector2(240, 84));
        UiBuild.Image(s, top, "Back", UiStyle.PANEL).Panel();
        var counter = UiBuild.Text(s, top, "WaveCounter", "", UiStyle.FONT_BODY, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 34));
        counter.Color = UiStyle.TEXT;
        var timer = UiBuild.Text(s, top, "WaveTimer", "", UiStyle.FONT_LARGE, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 40));
        timer.Color = UiStyle.ACCENT;
        UiLayout.Column(new[] { counter.Owner.GetComponent<UiRect>()!, timer.Owner.GetComponent<UiRect>()! }, gap: 4);
        BuildSpeedButton(s, top);

        var barObj = s.CreateObject("SquadHealthBar", canvas);
        UiBuild.Rect(barObj, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(520, 34));
        var track = UiBuild.Image(s, barObj, "Back", UiStyle.TRACK).Panel();
        var fill = UiBuild.Image(s, barObj, "Health", new Rgba(0.25f, 0.78f, 0.3f));
        fill.CornerRadius = track.CornerRadius;
        UiBuild.StretchText(s, fill.Owner, "HealthText", "0/0", UiStyle.FONT_BODY);
        var bar = barObj.AddComponent<HealthBar>();
        bar._isPlayer = true;
        bar._isFollowTarget = false;
        bar._healthBar = fill;
        return new Hud(counter, timer, bar);
    }

    /// <summary>The fight's speed at the wave panel's left, matching the token counter at its right.</summary>
    public static readonly Vector2 SPEED_BUTTON_SIZE = new(110, 40);

    private static void BuildSpeedButton(Scene s, SceneObject wavePanel)
    {
        var o = s.CreateObject("SpeedButton", wavePanel);
        // the panel's top edge is 10 below the screen's; the counter's centre 32 below it
        UiBuild.Rect(o, new Vector2(0f, 1f), new Vector2(-20 - SPEED_BUTTON_SIZE.X / 2, -22), SPEED_BUTTON_SIZE);
        UiBuild.Image(s, o, "Back", UiStyle.PANEL).Panel();
        var label = UiBuild.StretchText(s, o, "Speed", GameSpeed.LabelFor(GameSpeed.SPEEDS[0]), UiStyle.FONT_BODY);
        label.Color = UiStyle.TEXT;
        var keyHint = UiBuild.Text(s, o, "Key", "Tab", UiStyle.FONT_SMALL, new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(36, 22));
        keyHint.Color = UiStyle.TEXT_DIM;
        var speed = o.AddComponent<GameSpeed>();
        speed._button = o.AddComponent<UiButton>();
        speed._label = label;
    }

    /// <summary>The floating damage number the spawner copies into its pool; the template itself stays hidden.</summary>
    internal static UiText BuildInfoTextTemplate(Scene s, SceneObject canvas)
    {
        var text = UiBuild.Text(s, canvas, "InfoText", "", 15, Vector2.Zero, Vector2.Zero, new Vector2(120, 30));
        text.Owner.SetActive(false);
        return text;
    }

    internal static ReloadBar BuildReloadBar(Scene s, SceneObject worldCanvas, UnitPosition position, Vector3 at)
    {
        var o = s.CreateObject("ReloadBar_" + position, worldCanvas);
        o.Position = at;
        var r = UiBuild.Rect(o, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(88, 18));
        r.WorldOffset = new Vector3(0, 0.05f, -0.6f);
        UiBuild.Image(s, o, "Back", UiStyle.TRACK).Bar();
        var fill = UiBuild.Image(s, o, "Ammo", new Rgba(0.86f, 0.6f, 0.1f)).Bar();
        // The label sits over the whole bar, not the fill, so it stays put as the magazine empties.
        var label = UiBuild.StretchText(s, o, "AmmoText", "", UiStyle.FONT_SMALL);
        var bar = o.AddComponent<ReloadBar>();
        bar._reloadBar = fill;
        bar._label = label;
        return bar;
    }
}
