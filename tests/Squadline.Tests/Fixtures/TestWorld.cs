using Squadline.Content;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Enemies;
using Squadline.Match;
using Squadline.Platform;

namespace Squadline.Tests.Fixtures;

/// <summary>A scene to play in tests: step it with a fixed frame time and read what happened.</summary>
public sealed class TestWorld
{
    public const float FRAME = 1f / 60f;

    public TestWorld(SceneBuilder? builder = null, GameContent? content = null, int seed = 1, SettingsStore? settings = null,
        bool dev = false, MatchSetup? setup = null)
    {
        Content = content ?? TestContent.Build();
        Settings = settings ?? new SettingsStore();
        Analytics = new MemoryAnalytics();
        Log = new GameLog(null, dev);
        Services = new SceneServices(GameBootstrap.CreateTemplates(), Settings, seed, Analytics, Log, dev);
        Services.Set(Content);
        Scene = new Scene(Services);
        var match = setup ?? new MatchSetup { Autoplay = true };
        Scene.AddSceneBuilder(builder ?? (s => GameScene.Build(s, Content, match)));
        Scene.LoadScene(0);
    }

    public GameContent Content { get; }
    public SettingsStore Settings { get; }
    public MemoryAnalytics Analytics { get; }
    public GameLog Log { get; }
    public SceneServices Services { get; }
    public Scene Scene { get; }

    public LevelController Level => Scene.FindFirst<LevelController>(includeInactive: true)!;
    public EnemiesController Spawner => Scene.FindFirst<EnemiesController>(includeInactive: true)!;
    public List<DefenderController> Defenders => Scene.FindAll<DefenderController>(includeInactive: true);

    public void Step(int frames = 1, float dt = FRAME)
    {
        for (int i = 0; i < frames; i++) Scene.Step(dt);
    }

    /// <summary>
    /// The player clicks at a point of the screen canvas (1280×720 units at a 16:9 window): the button goes down in one frame and
    /// comes up over the same point in the next, through the same input a real mouse feeds.
    /// </summary>
    public void ClickAt(System.Numerics.Vector2 reference, float dt = FRAME)
    {
        var input = Scene.Input;
        var at = Scene.UiScaling.ToPixel(reference);
        input.PointerPosition = at;
        input.PointerHeld = true;
        input.PointerPressed = true;
        Step(1, dt);
        input.PointerPosition = at;
        input.PointerHeld = false;
        input.PointerReleased = true;
        Step(1, dt);
    }

    /// <summary>Clicks a control at its centre, or at <paramref name="offset"/> from its top-left corner.</summary>
    public void Click(SceneObject control, System.Numerics.Vector2? offset = null, float dt = FRAME)
    {
        var (min, max) = control.GetComponent<UiRect>()!.ScreenRect();
        ClickAt(offset is { } o ? min + o : (min + max) / 2, dt);
    }

    /// <summary>Steps for about <paramref name="seconds"/> of frames.</summary>
    public void StepSeconds(float seconds, float dt = FRAME) => Step((int)MathF.Round(seconds / dt), dt);

    /// <summary>Steps until the condition holds; fails with what it saw after the limit.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds, string what, float dt = FRAME)
    {
        int frames = (int)(maxSeconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Scene.Step(dt);
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"Not reached within {maxSeconds} s: {what}");
    }

    /// <summary>A bare match: the wave cycle and the spawner, no defenders, no shop.</summary>
    public static SceneBuilder SpineOnly(GameContent content, Action<LevelController, EnemiesController>? tune = null) => s =>
    {
        var root = s.CreateObject("Game");
        root.SetActive(false);
        var counterObj = s.CreateObject("Counter", root);
        var counter = counterObj.AddComponent<UiText>();
        var timer = s.CreateObject("Timer", root).AddComponent<UiText>();
        var shop = s.CreateObject("Shop", root);
        shop.SetActive(false);
        var end = s.CreateObject("End", root);
        var endAnim = end.AddComponent<Animator>();
        end.SetActive(false);
        var level = root.AddComponent<LevelController>();
        level._waveCounter = counter;
        level._waveTimer = timer;
        level._shop = shop;
        level._endMenu = endAnim;
        var spawnerObj = s.CreateObject("Spawner", root);
        spawnerObj.Position = new System.Numerics.Vector3(0, 0, 30);
        var spawner = spawnerObj.AddComponent<EnemiesController>();
        spawner._enemyList = content.SpawnTable;
        spawner._spawnOffset = new System.Numerics.Vector3(8, 0, 3);
        tune?.Invoke(level, spawner);
        root.SetActive(true);
    };
}
