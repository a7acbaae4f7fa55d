using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Match;

/// <summary>
/// The fight's speed: Tab or the HUD's button steps it 1×, 2×, 3× and round again. A faster fight
/// is more of the same frames between two pictures (<see cref="GameTime.StepsPerFrame"/>), never
/// longer ones, so a seeded run plays out the same at any speed. Only the fight runs faster: while
/// anything holds the game paused, in the menu and after the run, the host steps one frame a picture.
/// Each run starts at 1×, since the match is built afresh with every load.
/// </summary>
public sealed class GameSpeed : Component
{
    public const string KEY = "Tab";
    public static readonly int[] SPEEDS = { 1, 2, 3 };

    // Scene references, set by the scene builder
    internal UiButton? _button;
    internal UiText? _label;

    private LevelController? _level;
    private int _index;

    public int Speed => SPEEDS[_index];
    public UiButton? Button => _button;

    protected internal override void OnCreate()
    {
        if (_button != null) _button.Clicked += Cycle;
        ShowLabel();
    }

    protected internal override void OnStart() => _level = Scene.FindFirst<LevelController>(includeInactive: true);

    protected internal override void OnFrame()
    {
        if (Scene.Input.KeyPressed(KEY)) Cycle();
    }

    /// <summary>Decided after everything else of the frame, so a pause that began in it counts.</summary>
    protected internal override void OnLateFrame()
    {
        bool fighting = _level != null && _level.State is GameState.Wave or GameState.Wait && !Time.Pauses.IsPaused;
        Time.StepsPerFrame = fighting ? Speed : 1;
    }

    protected internal override void OnDisable() => Time.StepsPerFrame = 1;

    public void Cycle()
    {
        _index = (_index + 1) % SPEEDS.Length;
        ShowLabel();
        Scene.Services.Log.Info("game speed " + LabelFor(Speed));
    }

    public static string LabelFor(int speed) => speed + "×";

    private void ShowLabel()
    {
        if (_label != null) _label.Text = LabelFor(Speed);
    }
}
