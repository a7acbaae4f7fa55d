/*
 * Follows scripted input from text to gameplay. InputScript.Parse and InputScript.Read turn lines
 * of JSON into InputEvent values, OptionsParser loads the same format through --input, and a Scene
 * replays the events once an InputScript is added to its Services.InputSources. The parsing tests
 * compare whole events, or the Line and Reason of the InputScriptException. The replay tests step
 * a scene by hand while a recording component notes the input seen inside each frame. The pipe and
 * device tests need mkfifo and /dev/zero on the machine.
 */
using System.Numerics;
using Squadline.Desktop.Cli;
using Squadline.Desktop.Host;
using Squadline.Platform;
using Squadline.Desktop.Input;

namespace Squadline.Tests.Desktop;

/// <summary>Scripted input: reading the file, and replaying it through the scene's input.</summary>
[Collection(Squadline.Tests.Fixtures.MeasuringCollection.NAME)]
public class InputScriptTests
{
    /// <summary>
    /// Each row pairs a line with the complete event it must give, so a field that is absent from
    /// the line has to keep its default. The rows vary field order and spacing, and show that
    /// "held", "released" or "dt" may stand without a pointer. A pointer may be fractional or
    /// negative, and a "dt" of exactly 1 is still accepted.
    /// </summary>
    public static TheoryData<string, InputEvent> GoodLines => new()
    {
        { """{"frame":400,"key":"1"}""", new InputEvent(400, Key: "1") },
        { """{"frame":1,"key":"Enter"}""", new InputEvent(1, Key: "Enter") },
        { """{"key":"Escape","frame":7}""", new InputEvent(7, Key: "Escape") },
        { """{"frame":420,"pointer":[640,300],"held":true}""", new InputEvent(420, new Vector2(640, 300), Held: true) },
        { """{"frame":440,"pointer":[640.5,-3],"released":true}""", new InputEvent(440, new Vector2(640.5f, -3), Released: true) },
        { """{"frame":2,"pointer":[0,720]}""", new InputEvent(2, new Vector2(0, 720)) },
        { """{"frame":3,"released":true}""", new InputEvent(3, Released: true) },
        { """ { "frame" : 9 , "held" : true , "released" : true } """, new InputEvent(9, Held: true, Released: true) },
        { """{"frame":4,"dt":0.025}""", new InputEvent(4, Dt: 0.025f) },
        { """{"frame":5,"dt":1,"key":"2"}""", new InputEvent(5, Key: "2", Dt: 1f) },
        { """{"frame":6,"button":"X"}""", new InputEvent(6, Button: "X") },
        { """{"frame":6,"button":"A","held":true}""", new InputEvent(6, Held: true, Button: "A") },
        { """{"frame":7,"button":"RightTrigger","released":true,"pointer":[5,6]}""", new InputEvent(7, new Vector2(5, 6), Released: true, Button: "RightTrigger") },
        { """{"frame":8,"stick":[-1,0.25]}""", new InputEvent(8, Stick: new Vector2(-1, 0.25f)) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void A_good_line_is_read_into_its_event(string line, InputEvent expected)
    {
        // Assert.Single checks that one line gives exactly one event and returns it for the
        // comparison. KeyNames.All is the set of key names the parser accepts.
        var e = Assert.Single(InputScript.Parse(line, KeyNames.All));
        Assert.Equal(expected, e);
    }

    [Fact]
    public void Blank_lines_are_skipped_and_events_are_sorted_by_frame_keeping_the_order_within_a_frame()
    {
        // The text mixes plain and Windows line ends with an empty line and one of spaces only.
        // Its frames come in the order 5, 3, 5.
        var events = InputScript.Parse("\n{\"frame\":5,\"key\":\"2\"}\r\n   \n{\"frame\":3,\"key\":\"A\"}\n{\"frame\":5,\"key\":\"1\"}\n\n", KeyNames.All);
        Assert.Equal(3, events.Count);
        var script = new InputScript(events);
        // Frame 3 moves to the front, while the two events of frame 5 stay as written, "2" before
        // "1". A sort that is not stable could swap them and change what a replay does within that
        // frame.
        Assert.Equal(new[] { "A", "2", "1" }, script.Events.Select(e => e.Key));
    }

    /// <summary>
    /// Each row holds the text, the line number expected in the error and a fragment of the reason.
    /// Lines count from 1 and blank ones are counted, so two leading line ends put the bad line at
    /// 3. The value 1e300 is valid JSON but does not fit a float, and key and button names are
    /// case-sensitive, so "enter" and "a" are refused. Each line must make something happen, so a
    /// frame number alone is an error.
    /// </summary>
    [Theory]
    [InlineData("{\"frame\":1,\"key\":\"1\"}\n{frame:2}", 2, "not a JSON object")]
    [InlineData("[1,2]", 1, "not a JSON object")]
    [InlineData("{\"frame\":1,\"key\":\"1\"", 1, "not a JSON object")]
    [InlineData("\n\n{\"frame\":1,\"mouse\":[1,2]}", 3, "unknown field \"mouse\"")]
    [InlineData("{\"key\":\"1\"}", 1, "\"frame\" is missing")]
    [InlineData("{\"frame\":-4,\"key\":\"1\"}", 1, "below 1")]
    [InlineData("{\"frame\":0,\"key\":\"1\"}", 1, "below 1")]
    [InlineData("{\"frame\":1.5,\"key\":\"1\"}", 1, "whole number")]
    [InlineData("{\"frame\":\"3\",\"key\":\"1\"}", 1, "whole number")]
    [InlineData("{\"frame\":3,\"frame\":4,\"key\":\"1\"}", 1, "given twice")]
    [InlineData("{\"frame\":1,\"pointer\":[1]}", 1, "two numbers")]
    [InlineData("{\"frame\":1,\"pointer\":[1,2,3]}", 1, "two numbers")]
    [InlineData("{\"frame\":1,\"pointer\":[1,\"2\"]}", 1, "two numbers")]
    [InlineData("{\"frame\":1,\"pointer\":\"1,2\"}", 1, "two numbers")]
    [InlineData("{\"frame\":1,\"pointer\":[1e300,2]}", 1, "out of range")]
    [InlineData("{\"frame\":1,\"key\":\"Shift\"}", 1, "unknown key \"Shift\"")]
    [InlineData("{\"frame\":1,\"key\":\"enter\"}", 1, "unknown key")]
    [InlineData("{\"frame\":1,\"key\":5}", 1, "key name")]
    [InlineData("{\"frame\":1,\"held\":false}", 1, "\"held\" can only be true")]
    [InlineData("{\"frame\":1,\"released\":1}", 1, "\"released\" can only be true")]
    [InlineData("{\"frame\":1}", 1, "nothing happens")]
    [InlineData("{\"frame\":1,\"dt\":0}", 1, "outside [0.0001, 1]")]
    [InlineData("{\"frame\":1,\"dt\":1e-30}", 1, "outside [0.0001, 1]")] // a run that would never end
    [InlineData("{\"frame\":1,\"dt\":1.5}", 1, "outside [0.0001, 1]")]
    [InlineData("{\"frame\":1,\"dt\":\"0.1\"}", 1, "number of seconds")]
    [InlineData("{\"frame\":1,\"button\":\"Z\"}", 1, "gamepad button")]
    [InlineData("{\"frame\":1,\"button\":\"a\"}", 1, "gamepad button")]
    [InlineData("{\"frame\":1,\"button\":\"A\",\"held\":true,\"released\":true}", 1, "either")]
    [InlineData("{\"frame\":1,\"stick\":[1.5,0]}", 1, "within [-1, 1]")]
    [InlineData("{\"frame\":1,\"stick\":[0]}", 1, "two numbers")]
    public void A_malformed_line_is_named_with_its_reason(string text, int line, string reason)
    {
        // One bad line refuses the whole text, even when good lines come before it.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, KeyNames.All));
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void The_keys_the_game_listens_for_are_known()
    {
        foreach (var key in new[] { "1", "2", "3", "Enter", "Escape", "Space", "A", "F1" })
            Assert.Contains(key, KeyNames.All);
        Assert.DoesNotContain("F12", KeyNames.All);
        // every key the window can send can be bound, and every action's default is such a key
        Assert.True(KeyNames.All.SetEquals(KeyBindings.KEY_NAMES));
        // An action's identifier is itself looked up as a key name, so adding an action whose
        // identifier is not in KeyNames.All fails here.
        Assert.All(KeyBindings.ACTIONS, a => Assert.Contains(a.Action, KeyNames.All));
    }

    [Fact]
    public void A_script_file_is_read_by_the_command_line()
    {
        using var dir = new TempDir();
        // The blank line between the two events must neither end the script nor add an event.
        File.WriteAllText(dir.File("in.jsonl"), "{\"frame\":2,\"key\":\"1\"}\n\n{\"frame\":3,\"pointer\":[1,2]}\n");
        var outcome = OptionsParser.Parse(new[] { "--input", dir.File("in.jsonl") });
        // The parser's error text is passed as the assertion message, so a failure shows why the
        // command line was refused.
        Assert.True(outcome.ShouldRun, outcome.Stderr);
        Assert.Equal(dir.File("in.jsonl"), outcome.Options!.Input);
        // The script is read while the options are parsed, so the events are already there before
        // any game starts.
        Assert.Equal(new[] { new InputEvent(2, Key: "1"), new InputEvent(3, new Vector2(1, 2)) }, outcome.Options.InputEvents);
    }

    [Theory]
    [InlineData("{\"frame\":2,\"key\":\"1\"}\n\n{\"frame\":3,\"key\":\"Nope\"}\n", ":3: unknown key \"Nope\"")]
    [InlineData(null, "cannot read")]
    public void A_bad_script_file_is_a_usage_error_naming_the_file_and_line(string? content, string expected)
    {
        using var dir = new TempDir();
        string path = dir.File("in.jsonl");
        if (content != null) File.WriteAllText(path, content);
        var outcome = OptionsParser.Parse(new[] { "--input", path });
        Assert.False(outcome.ShouldRun);
        Assert.Equal(2, outcome.ExitCode);
        // The two failures begin differently. A bad line gives the path, the line number and the
        // reason, as in "error: <path>:3: unknown key", while an unreadable file names the --input
        // option first.
        Assert.StartsWith(content != null ? $"error: {path}{expected}" : "error: --input: cannot read " + path, outcome.Stderr);
        Assert.Contains("Usage:", outcome.Stderr);
    }

    /// <summary>
    /// Trailing spaces lengthen a line without changing its JSON. The 21 characters of
    /// {"frame":1,"key":"1"} padded to 4096 gain 4075 spaces. A length shorter than the line makes
    /// the string constructor throw.
    /// </summary>
    private static string Padded(string line, int length) => line + new string(' ', length - line.Length);

    /// <summary>
    /// The number has two meanings: with a null reason it is how many events must be read,
    /// otherwise it is the line the error must name. The row of 100,000 NUL characters has no line
    /// end and must be refused for its length, not as bad JSON.
    /// </summary>
    public static TheoryData<string, int, string?> BoundedScripts => new()
    {
        // the longest line a script may hold, with a Windows line end, then one character more
        { Padded("{\"frame\":1,\"key\":\"1\"}", InputScript.MAX_LINE_LENGTH) + "\r\n", 1, null },
        { "{\"frame\":1,\"key\":\"1\"}\n" + Padded("{\"frame\":2,\"key\":\"1\"}", InputScript.MAX_LINE_LENGTH + 1), 2, "longer than 4096 characters" },
        { "{\"frame\":1,\"key\":\"1\"}\n" + new string('\0', 100_000), 2, "longer than 4096 characters" },
    };

    [Theory]
    [MemberData(nameof(BoundedScripts))]
    public void A_line_may_hold_4096_characters_and_no_more(string text, int line, string? reason)
    {
        // In the accepted case the carriage return and line feed do not count towards the 4096
        // characters.
        if (reason == null)
        {
            Assert.Equal(line, InputScript.Parse(text, KeyNames.All).Count);
            return;
        }
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, KeyNames.All));
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Reason);
    }

    /// <summary>Good lines without end, as from a pipe that never stops.</summary>
    private sealed class EndlessScript : TextReader
    {
        /// <summary>
        /// With its line end each line takes 4001 characters. That is under the limit for one line,
        /// so only the limit for the whole script can stop the reading.
        /// </summary>
        private static readonly string Line = Padded("{\"frame\":1,\"key\":\"1\"}", 4000) + "\n";
        /// <summary>
        /// The place in the line is kept between calls, so a line cut by the end of one buffer goes
        /// on in the next.
        /// </summary>
        private int _at;
        /// <summary>
        /// Counts the characters handed out, which lets the test measure how far the parser read
        /// before it gave up.
        /// </summary>
        public long Given { get; private set; }

        /// <summary>
        /// Fills the whole request and never returns 0, so the caller sees no end of input. Only
        /// this overload is replaced: the base class's Read() without arguments returns -1, which
        /// would look like an empty script.
        /// </summary>
        public override int Read(char[] buffer, int index, int count)
        {
            for (int i = 0; i < count; i++)
            {
                buffer[index + i] = Line[_at];
                _at = (_at + 1) % Line.Length;
            }
            Given += count;
            return count;
        }
    }

    [Fact]
    public void A_script_that_never_ends_is_refused_once_it_holds_more_than_a_script_may()
    {
        var endless = new EndlessScript();
        var e = Assert.Throws<InputScriptException>(() => InputScript.Read(endless, KeyNames.All));
        Assert.Contains($"longer than {InputScript.MAX_SCRIPT_LENGTH} characters", e.Reason);
        // The refusal should fall near the limit divided by the 4001 characters of a line, and
        // five lines either way leave room for buffering.
        Assert.InRange(e.Line, InputScript.MAX_SCRIPT_LENGTH / 4001 - 5, InputScript.MAX_SCRIPT_LENGTH / 4001 + 5);
        // The reader must have taken at least the limit to know that it was passed, and may have
        // read no more than 64 × 1024 characters beyond it.
        Assert.InRange(endless.Given, InputScript.MAX_SCRIPT_LENGTH, InputScript.MAX_SCRIPT_LENGTH + 64 * 1024);
    }

    [Fact]
    public void An_endless_device_given_as_the_script_is_a_usage_error_at_its_first_line()
    {
        var outcome = OptionsParser.Parse(new[] { "--input", "/dev/zero" });
        Assert.Equal(2, outcome.ExitCode);
        Assert.StartsWith("error: /dev/zero:1: the line is longer than 4096 characters", outcome.Stderr);
    }

    [Fact]
    public async Task A_script_from_a_pipe_is_read_once_as_it_comes()
    {
        using var dir = new TempDir();
        string pipe = dir.File("in.pipe");
        // The pipe must exist before the writer starts, because File.WriteAllText would otherwise
        // create an ordinary file at that path.
        System.Diagnostics.Process.Start("mkfifo", pipe).WaitForExit();
        // The writer gives the script once; a second opening for reading would wait for ever (and time out here).
        var writer = Task.Run(() => File.WriteAllText(pipe, "{\"frame\":2,\"key\":\"1\"}\n{\"frame\":3,\"pointer\":[1,2]}\n"));
        // Opening one end of a pipe waits for the other, so the parser runs beside the writer,
        // each on its own task. After 60 seconds WaitAsync throws instead of letting the test
        // hang.
        var outcome = await Task.Run(() => OptionsParser.Parse(new[] { "--input", pipe })).WaitAsync(TimeSpan.FromSeconds(60));
        await writer;
        Assert.True(outcome.ShouldRun, outcome.Stderr);
        Assert.Equal(2, outcome.Options!.InputEvents!.Count);
    }

    /// <summary>
    /// The input state as seen during one frame, copied out because the scene's input changes with
    /// the next one.
    /// </summary>
    private sealed class Frame
    {
        public bool Held, Pressed, Released;
        public Vector2 Position;
        public bool Key1;
    }

    /// <summary>Notes what the input says while the frame runs, as the game would read it.</summary>
    private sealed class InputRecorder : Component
    {
        /// <summary>
        /// One entry is added per step, so index i holds frame i + 1 in a newly loaded scene.
        /// </summary>
        public readonly List<Frame> Frames = new();

        protected internal override void OnFrame()
        {
            var input = Owner.Scene.Input;
            Frames.Add(new Frame
            {
                Held = input.PointerHeld, Pressed = input.PointerPressed, Released = input.PointerReleased,
                Position = input.PointerPosition, Key1 = input.KeyPressed("1"),
            });
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)] // a script's points are canvas units: at any 16:9 window, the same place on the screen
    public void A_replay_presses_holds_releases_and_keys_on_its_frames_and_clicks_a_button(int width, int height)
    {
        var clicks = 0;
        var scene = new Scene(new SceneServices(new TemplateLibrary()));
        // LoadScene runs this builder, so the button and the recorder exist only after it and
        // FindFirst has to come later.
        scene.AddSceneBuilder(s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            var button = s.CreateObject("button", canvas);
            button.AddComponent(new UiRect { Size = new Vector2(200, 100) }); // centred: 540..740 × 310..410
            button.AddComponent<UiButton>().Clicked += () => clicks++;
            s.CreateObject("recorder").AddComponent<InputRecorder>();
        });
        scene.LoadScene(0);
        scene.Input.ScreenSize = new Vector2(width, height);
        // Frames 3 to 5 spread one click over press, hold and release, and frame 4 gives no
        // pointer to show that the last one stays. Frame 7 presses and releases within a single
        // frame.
        var script = new InputScript(InputScript.Parse("""
            {"frame":2,"pointer":[100,100]}
            {"frame":3,"pointer":[640,360],"held":true}
            {"frame":4,"held":true}
            {"frame":5,"pointer":[650,350],"released":true}
            {"frame":6,"key":"1"}
            {"frame":7,"pointer":[600,340],"held":true,"released":true}
            """, KeyNames.All));
        scene.Services.InputSources.Add(script);
        var recorder = scene.FindFirst<InputRecorder>()!;
        // Eight steps cover frames 1 to 8, so the script has one quiet frame before its events and
        // one after.
        for (int i = 0; i < 8; i++) scene.Step(0.02f);

        var f = recorder.Frames;
        Assert.Equal(8, f.Count);
        // Scales canvas units to window pixels. At 1920 × 1080 the factor is 1.5, so (640, 360)
        // becomes (960, 540).
        Vector2 Pixel(float x, float y) => new Vector2(x, y) * new Vector2(width, height) / new Vector2(1280, 720);
        Assert.Equal(Vector2.Zero, f[0].Position); // before the first event the pointer is left alone
        Assert.Equal(Pixel(100, 100), f[1].Position);
        Assert.Equal(Pixel(640, 360), f[2].Position);
        Assert.Equal(Pixel(640, 360), f[3].Position); // kept between events
        Assert.Equal(Pixel(650, 350), f[4].Position);
        // A release ends the hold within its own frame, so frame 7 counts as pressed and released
        // but not as held.
        Assert.Equal(new[] { false, false, true, true, false, false, false, false }, f.Select(x => x.Held));
        // pressed only when it becomes held; held again on frame 4 is no second press
        Assert.Equal(new[] { false, false, true, false, false, false, true, false }, f.Select(x => x.Pressed));
        Assert.Equal(new[] { false, false, false, false, true, false, true, false }, f.Select(x => x.Released));
        // A scripted key lasts for its own frame only and needs no release event.
        Assert.Equal(new[] { false, false, false, false, false, true, false, false }, f.Select(x => x.Key1));
        Assert.Equal(2, clicks); // the press-hold-release and the one-frame tap
    }

    [Fact]
    public void Replaying_a_script_allocates_nothing_per_frame()
    {
        var scene = new Scene(new SceneServices(new TemplateLibrary()));
        scene.AddSceneBuilder(_ => { });
        scene.LoadScene(0);
        var events = new List<InputEvent>();
        // Each frame has one event, so every measured step has something to apply. Even frames
        // move the pointer, as frame 8 does to (8, 712). Odd frames press a key: "1" on frame 9,
        // which divides by 3, and "Enter" on frame 7.
        for (int f = 1; f <= 400; f++)
            events.Add(f % 2 == 0 ? new InputEvent(f, new Vector2(f, 720 - f)) : new InputEvent(f, Key: f % 3 == 0 ? "1" : "Enter"));
        scene.Services.InputSources.Add(new InputScript(events));
        // These steps let the runtime compile the code and one-time buffers be made before
        // counting. Together with the 200 measured ones they use 300 of the 400 scripted frames,
        // so the script does not run out.
        for (int i = 0; i < 100; i++) scene.Step(0.02f); // warm up
        // The counter covers the current thread only, so the stepping must stay on this thread,
        // and anything allocated between the two readings counts against the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) scene.Step(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
