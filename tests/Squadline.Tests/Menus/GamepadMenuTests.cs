using System.Numerics;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Economy;

namespace Squadline.Tests.Menus;

/// <summary>The gamepad played through input-script lines: the stick moves the pointer, the D-pad walks a panel's buttons, A clicks, Start and Back are Escape and Tab.</summary>
public class GamepadMenuTests
{
    private sealed class KeyWatch : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void OnFrame() => Seen.AddRange(Scene.Input.KeysPressed);
    }

    private static void Play(ShopWorld f, params InputEvent[] lines)
    {
        long now = f.Scene.Time.FrameCount;
        f.Scene.Services.InputSources.Add(new InputScript(lines.Select(e => e with { Frame = now + e.Frame })));
        f.World.Step((int)lines.Max(e => e.Frame) + 1);
    }

    private static Vector2 Pointer(ShopWorld f) => f.Scene.UiScaling.ToCanvas(f.Scene.Input.PointerPosition);

    [Fact]
    public void The_stick_moves_the_pointer_at_its_speed_within_the_screen_and_rests_in_its_dead_zone()
    {
        var f = new ShopWorld();
        Play(f, new InputEvent(1, new Vector2(640, 360)), new InputEvent(2, Stick: new Vector2(1, 0)), new InputEvent(12, Stick: new Vector2(0.1f, 0.1f)));
        // ten frames at full tilt right, then at rest (inside the dead zone) for the rest
        float moved = 10 * GamepadControls.POINTER_SPEED / 60f;
        Assert.Equal(640 + moved, Pointer(f).X, 1);
        Assert.Equal(360, Pointer(f).Y, 1);
        Play(f, new InputEvent(1, Stick: new Vector2(-0.5f, 1)), new InputEvent(120, Stick: Vector2.Zero));
        // a second down and to the left reaches the bottom edge and the left one, and stays on the screen
        Assert.Equal(new Vector2(0, 720), Pointer(f), new Vec2Near(0.01f));
    }

    [Fact]
    public void Start_opens_the_pause_menu_the_pad_walks_its_buttons_and_A_clicks_one()
    {
        var f = new ShopWorld();
        var pause = f.Scene.FindFirst<PauseMenu>(includeInactive: true)!;
        var watch = f.Scene.CreateObject("KeyWatch").AddComponent<KeyWatch>();
        Play(f, new InputEvent(1, Button: "Start"), new InputEvent(3, Button: "Back"));
        Assert.True(pause.IsOpen);
        Assert.Contains("Tab", watch.Seen);
        // from above the column: down to Resume, down to Settings, down and up again, A
        Play(f, new InputEvent(1, new Vector2(640, 100)), new InputEvent(2, Button: "DpadDown"), new InputEvent(4, Button: "DpadDown"),
            new InputEvent(6, Button: "DpadDown"), new InputEvent(8, Button: "DpadUp"));
        var (min, max) = pause.SettingsButton!.Owner.GetComponent<UiRect>()!.ScreenRect();
        Assert.Equal((min + max) / 2, Pointer(f), new Vec2Near(0.5f));
        Play(f, new InputEvent(1, Button: "A"));
        Assert.True(pause.Settings!.IsOpen);
        // the right trigger clicks too: Back on the settings screen
        Play(f, new InputEvent(1, Button: "DpadDown"));
        for (int i = 0; i < 12 && Pointer(f).Y < 600; i++) Play(f, new InputEvent(1, Button: "DpadDown"));
        Play(f, new InputEvent(1, Button: "RightTrigger"));
        Assert.False(pause.Settings.IsOpen);
        Assert.True(pause.IsOpen);
    }

    [Fact]
    public void A_session_played_on_the_gamepad_is_recorded_as_its_lines_and_replays_frame_for_frame()
    {
        var f = new ShopWorld();
        long at = f.Scene.Time.FrameCount;
        InputEvent[] played =
        {
            new(at + 1, new Vector2(640, 100)), new(at + 3, Button: "Start"),
            // down the column with the stick onto Settings, then A
            new(at + 5, Stick: new Vector2(0, 1)), new(at + 19, Stick: Vector2.Zero), new(at + 22, Button: "A"),
        };
        var writer = new StringWriter();
        f.Scene.Services.InputSources.Add(new InputScript(played));
        f.Scene.Services.InputSources.Add(new InputRecorder(writer));
        var trace = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            f.World.Step();
            trace.Add(Trace(f));
        }
        Assert.Contains(trace, t => t.EndsWith("settings True"));

        var lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains("\"stick\":[0,1]"));
        Assert.Contains(lines, l => l.Contains("\"button\":\"A\",\"held\":true"));
        // the pointer the stick moved is the stick's: no pointer line after the first frame's
        Assert.Equal(lines[0], Assert.Single(lines, l => l.Contains("\"pointer\"")));

        var g = new ShopWorld();
        var script = new InputScript(InputScript.Parse(writer.ToString(), KeyBindings.KEY_NAMES));
        g.Scene.Services.InputSources.Add(script);
        var replay = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            g.World.Step();
            replay.Add(Trace(g));
        }
        Assert.Equal(trace, replay);
    }

    private static string Trace(ShopWorld f)
    {
        var pause = f.Scene.FindFirst<PauseMenu>(includeInactive: true)!;
        var p = Pointer(f);
        return $"{f.Scene.Time.FrameCount} {p.X:R} {p.Y:R} {f.Scene.Input.PointerHeld} pause {pause.IsOpen} settings {pause.Settings!.IsOpen}";
    }

    private sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
