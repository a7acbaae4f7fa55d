/*
 * Proves that what InputRecorder writes can be read back as an InputScript and gives the same
 * session. One test runs GameHost twice and compares the summaries, another steps two ShopWorld
 * scenes and compares a trace of each frame. The others stop a recording by a full disk, by its
 * length limit or by a target that is no regular file. Recorder and script both join a scene
 * through Services.InputSources and take part only in frames stepped after that. Disposing the
 * recorder pushes out lines its writer still buffers.
 */
using System.Numerics;
using Squadline.Desktop.Host;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Economy;
using Squadline.Desktop.Input;

namespace Squadline.Tests.Desktop;

/// <summary>--record writes the session as an input script that replays it frame for frame.</summary>
public class RecordReplayTests
{
    /// <summary>
    /// Runs the game inside the test process, fails with its error text unless it exits with 0, and
    /// returns the summary up to "wall_seconds". The field must be present, since a missing one
    /// makes the slice throw, and anything printed after it would go uncompared.
    /// </summary>
    private static string Summary(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameHost.Run(args, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        // everything but the wall-clock time
        string line = stdout.ToString().Trim();
        return line[..line.IndexOf(",\"wall_seconds\"", StringComparison.Ordinal)];
    }

    [Fact]
    public void A_recorded_headless_session_replays_to_the_same_summary()
    {
        using var dir = new TempDir();
        string rec = dir.File("session/rec.jsonl"); // its folder is made
        // Both runs must share these arguments, since a different seed, squad or frame count would
        // change the game whatever the input.
        string[] common = { "--headless", "--summary", "--seed", "1", "--frames", "30000", "--squad", "Engineer:Minefield,Medic:Empower,Scout:Strike" };
        // Only this run has --autoplay, so in the second one the recorded script has to supply the
        // play. Each run gets its own data folder, so files saved by the first cannot affect the
        // second.
        string played = Summary([.. common, "--autoplay", "--record", rec, "--data-dir", dir.File("a")]);
        var lines = File.ReadAllLines(rec);
        // the session used the cards, the placed abilities and the shop: keys, presses and releases
        Assert.Contains(lines, l => l.Contains("\"key\":\"1\""));
        Assert.Contains(lines, l => l.Contains("\"held\":true"));
        Assert.Contains(lines, l => l.Contains("\"released\":true"));
        Assert.Contains("\"weapon\":", played);
        // A weapon value other than 0 shows that the session got as far as buying, so equal
        // summaries mean more than two idle runs agreeing.
        Assert.DoesNotContain("\"weapon\":0", played);

        string replayed = Summary([.. common, "--input", rec, "--data-dir", dir.File("b")]);
        Assert.Equal(played, replayed);
    }

    [Fact]
    public void Uneven_frame_lengths_keys_and_clicks_are_recorded_and_replayed_frame_for_frame()
    {
        // The lengths repeat every five frames, 24 times in all. A replay with a fixed step would
        // soon drift from the trace, so this checks that the length of each frame is recorded too.
        float[] steps = { 1 / 60f, 1 / 30f, 0.005f, 0.3f, 1 / 60f };
        var writer = new StringWriter();
        var f = new ShopWorld();
        f.Scene.Services.InputSources.Add(new InputRecorder(writer));
        var pause = f.Scene.FindFirst<PauseMenu>(includeInactive: true)!;
        // The settings button is found while its menu may still be inactive. Halfway between the
        // two corners of its rectangle is the point to click.
        var (min, max) = pause.SettingsButton!.Owner.GetComponent<UiRect>()!.ScreenRect();
        var trace = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            if (i == 40) f.Scene.Input.PressKey("Escape");
            // The test plays the part of the window and sets the pointer flags itself. The press
            // lasts one frame, and frame 51 clears it by hand and reports the release.
            if (i == 50) { f.Scene.Input.PointerPosition = (min + max) / 2; f.Scene.Input.PointerPressed = true; f.Scene.Input.PointerHeld = true; }
            if (i == 51) { f.Scene.Input.PointerPressed = false; f.Scene.Input.PointerHeld = false; f.Scene.Input.PointerReleased = true; }
            // Two keys in the same frame check that the recording keeps both.
            if (i == 60) { f.Scene.Input.PressKey("Escape"); f.Scene.Input.PressKey("Space"); }
            if (i == 70) f.Scene.Input.PressKey("Escape");
            f.Scene.Step(steps[i % steps.Length]);
            trace.Add(Trace(f.Scene));
        }
        Assert.Contains(trace, t => t.Contains("settings True")); // the click reached the menu

        // the world's first frame was stepped before the recorder was there; it only moved time
        var script = new InputScript(InputScript.Parse(writer.ToString(), KeyNames.All));
        // The replay needs a new world, because the first has already been changed by the session.
        var g = new ShopWorld();
        g.Scene.Services.InputSources.Add(script);
        var replay = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            // FrameCount is the number of frames already run, so the length wanted is that of the
            // next one. A frame without a recorded length gives null, and Value would then throw.
            g.Scene.Step(script.FrameTimeFor(g.Scene.Time.FrameCount + 1)!.Value);
            replay.Add(Trace(g.Scene));
        }
        Assert.Equal(trace, replay);
    }

    /// <summary>A disk that is full: every write fails, as on /dev/full.</summary>
    private sealed class FullDisk : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        /// <summary>
        /// StreamWriter refuses a stream that cannot be written, so this must be true for the
        /// failure to wait until Write.
        /// </summary>
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        /// <summary>
        /// Does nothing, so the failure comes from Write alone and only once there are bytes to
        /// store.
        /// </summary>
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    }

    /// <summary>
    /// A scene without objects, loaded and ready to step, so what gets recorded comes only from the
    /// input the test sets. At 1280 × 720 a window pixel equals a canvas unit.
    /// </summary>
    private static Scene EmptyScene()
    {
        var scene = new Scene(new SceneServices(new TemplateLibrary()));
        scene.AddSceneBuilder(_ => { });
        scene.LoadScene(0);
        scene.Input.ScreenSize = new Vector2(1280, 720);
        return scene;
    }

    public static TheoryData<string, string> Stops => new()
    {
        { "full disk", "cannot be written at frame 1: No space left on device" },
        { "size", "reached the 2000 characters a script may hold" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_recording_that_cannot_go_on_stops_once_with_its_reason_and_the_game_goes_on(string what, string reason)
    {
        var scene = EmptyScene();
        var file = new StringWriter();
        var told = new List<string>();
        // AutoFlush sends each line to the full disk at once, which is why the error names frame
        // 1. The other recorder writes to memory and stops at a limit of 2000 characters, which
        // 300 lines exceed.
        var recorder = what == "full disk"
            ? new InputRecorder(new StreamWriter(new FullDisk()) { AutoFlush = true }, stopped: told.Add)
            : new InputRecorder(file, stopped: told.Add) { MaxLength = 2000 };
        scene.Services.InputSources.Add(recorder);
        for (int i = 0; i < 300; i++)
        {
            scene.Input.PointerPosition = new Vector2(i, 300); // a line every frame
            scene.Step(1 / 60f);
            scene.Input.EndFrame();
        }
        recorder.Dispose();

        // All 300 frames ran, so the failed recording did not stop the game.
        Assert.Equal(300, scene.Time.FrameCount);
        // Assert.Single shows that the reason was told once, although many frames and the call to
        // Dispose followed the stop.
        Assert.Contains(reason, Assert.Single(told));
        Assert.Equal(told[0], recorder.StopReason);
        if (what == "size")
        {
            // what was written is whole lines that replay, within the bound
            Assert.InRange(file.ToString().Length, 1, 2000);
            // Each line written must parse as an event, so equal counts rule out a last line cut
            // off at the limit.
            Assert.Equal(recorder.LinesWritten, InputScript.Parse(file.ToString(), KeyNames.All).Count);
        }
    }

    [Fact]
    public void A_recording_whose_last_lines_fail_at_the_end_says_so_instead_of_throwing()
    {
        var scene = EmptyScene();
        var told = new List<string>();
        // Without AutoFlush the single short line stays in the writer's buffer, the step succeeds,
        // and the disk is first touched in Dispose.
        var recorder = new InputRecorder(new StreamWriter(new FullDisk()), stopped: told.Add); // buffered: fails on the last flush
        scene.Services.InputSources.Add(recorder);
        scene.Step(1 / 60f);

        recorder.Dispose();

        Assert.Contains("last lines cannot be written", Assert.Single(told));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("/dev/full")]
    [InlineData("/dev/null")]
    [InlineData("folder")]
    public async Task A_recording_that_is_no_regular_file_is_refused_at_once_and_nothing_runs(string what)
    {
        using var dir = new TempDir();
        // Rows that start with a slash are used as they are, the others become a path in the
        // temporary folder.
        string target = what.StartsWith('/') ? what : dir.File("rec");
        if (what == "pipe") System.Diagnostics.Process.Start("mkfifo", target).WaitForExit();
        if (what == "folder") Directory.CreateDirectory(target);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // Opening a pipe for writing alone would wait for a reader for ever (and time out here).
        int code = await Task.Run(() => GameHost.Run(new[] { "--headless", "--frames", "5", "--record", target, "--data-dir", dir.File("data") },
            stdout, stderr)).WaitAsync(TimeSpan.FromSeconds(60));

        // A refused recording exits with 1, unlike the 2 of a command line that cannot be parsed.
        Assert.Equal(1, code);
        Assert.StartsWith($"error: cannot write the recording {target}: ", stderr.ToString());
        // For a folder only the start of the message is fixed, so its reason may be worded
        // differently.
        if (what != "folder") Assert.Contains("not a regular file", stderr.ToString());
    }

    /// <summary>
    /// One line of text for each frame, compared exactly. The R format keeps enough digits to tell
    /// any two different times apart, so even a tiny drift in either clock shows. The menu is
    /// searched for among inactive objects because it may be closed.
    /// </summary>
    private static string Trace(Scene s)
    {
        var pause = s.FindFirst<PauseMenu>(includeInactive: true)!;
        return $"{s.Time.FrameCount} {s.Time.UnscaledTotalTime:R} {s.Time.TotalTime:R} pause {pause.IsOpen} settings {pause.Settings!.IsOpen}";
    }
}
