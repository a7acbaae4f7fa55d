using Squadline.Content;
using Squadline.Data;
using Squadline.Desktop.Cli;
using Squadline.Platform;
using Squadline.Desktop.Diagnostics;

namespace Squadline.Desktop.Host;

/// <summary>Everything a run needs before its scene is made.</summary>
public sealed class HostContext
{
    public required HostOptions Options { get; init; }
    public required DataFolder Folder { get; init; }
    public required GameLog Log { get; init; }
    public required IClock Clock { get; init; }
    public required TemplateLibrary Templates { get; init; }
    public required GameContent Content { get; init; }
    public required SettingsStore Settings { get; init; }
    public required IAnalytics Analytics { get; init; }
    public required int Seed { get; init; }
    public required TextWriter Out { get; init; }
    public required TextWriter Error { get; init; }

    /// <summary>The --record file, opened and emptied before the game starts; the recorder writes it.</summary>
    public Stream? Recording { get; init; }

    /// <summary>The size of the screen the window opens on, when known before it opens.</summary>
    public (int Width, int Height)? ScreenSize { get; set; }

    /// <summary>The connection that asked the display whether it answers, closed once the window has opened (see <see cref="X11Display.Answer"/>).</summary>
    public IDisposable? DisplayAsked { get; set; }

    /// <summary>The player's machine-side choices from preferences.json (defaults in memory when not given).</summary>
    public Preferences Preferences { get; init; } = new();
    /// <summary>Writes the session to --record's file; made by <see cref="CreateScene"/>, closed by the host.</summary>
    public InputRecorder? Recorder { get; private set; }
    /// <summary>The replayed --input script, which may give each frame's length.</summary>
    public InputScript? Script { get; private set; }

    /// <summary>
    /// --squad alone is a quick start; --autoplay plays the menu for real. The squad and level given on
    /// the command line are test options and pass their locks. A recording of a session that opened in
    /// the menu says so on its first line, and its replay opens in the menu too.
    /// </summary>
    public MatchSetup Setup => new()
    {
        Autoplay = Options.Autoplay,
        Squad = Options.Squad,
        // a window's autoplay without --runs still starts at once: screenshots count frames from the run's start
        QuickStart = (Options.InputEvents == null || !InputScript.StartsInMenu(Options.InputEvents))
            && (Options.Autoplay ? !Options.Headless && Options.Runs == null : Options.Squad != null),
        PassSquadLocks = Options.Autoplay || Options.Squad != null,
        Hints = !Options.Autoplay && Options.Squad == null,
        PassLevelLock = Options.Difficulty,
        AutoLevel = Options.Difficulty,
        MedkitBelow = Options.MedkitBelow,
    };

    public Scene CreateScene(ISoundSink sound)
    {
        var services = new SceneServices(Templates, Settings, Seed, Analytics, Log, Options.Dev, sound, Clock);
        services.Preferences = Preferences;
        services.Runs = new JsonLinesFile(Folder.RunsPath, Squadline.Match.RunRecord.MAX_RUNS, Log);
        if (Options.InputEvents != null)
        {
            Script = new InputScript(Options.InputEvents);
            services.InputSources.Add(Script);
        }
        var scene = GameBootstrap.CreateScene(services, Content, Setup);
        // Last of the sources (after the autoplayer the scene added), so it records the input as the game reads it.
        if (Recording != null)
        {
            string path = Path.GetFullPath(Options.Record!);
            Recorder = new InputRecorder(new StreamWriter(Recording), startsInMenu: !Setup.QuickStart, stopped: reason =>
            {
                // The game goes on without it: what was written so far stays a script that replays.
                Log.Warn($"the recording {path} stopped: {reason}");
                Error.WriteLine($"warning: the recording {path} stopped: {reason}; the game goes on without it");
            });
            services.InputSources.Add(Recorder);
        }
        return scene;
    }

    /// <summary>The length of the next frame: a replayed recording's, else --frame-time, else <paramref name="real"/>.</summary>
    public float FrameTime(Scene scene, float real) =>
        Script?.FrameTimeFor(scene.Time.FrameCount + 1) ?? Options.FrameTime ?? real;
}

/// <summary>
/// The program: reads the command line, opens the data folder and the log, loads and checks the
/// definition records (before any window opens), then runs the game headless or in a window.
/// Exit codes: 0 done, 1 failed (bad records, no display, an error in play), 2 bad command line.
/// </summary>
public static class GameHost
{
    public const string DIFFICULTY_KEY = "Difficulty_Mode";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = OptionsParser.Parse(args);
        if (!parsed.ShouldRun)
        {
            stdout.Write(parsed.Stdout);
            stderr.Write(parsed.Stderr);
            return parsed.ExitCode;
        }
        var options = parsed.Options!;
        StartupMarks.Mark("options parsed");
        if (options.EmptyWindow) return WindowLauncher.HasDisplay(Environment.GetEnvironmentVariable) ? EmptyWindow.Run(stdout) : 1;

        DataFolder folder;
        try
        {
            folder = DataFolder.Open(options.DataDir);
        }
        catch (FolderInUseException e)
        {
            stderr.WriteLine($"error: {e.Message}; close it first, or give this one another --data-dir");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"error: cannot use the data folder: {e.Message}");
            return 1;
        }

        using var folderLock = folder; // held until the last save at exit is done
        var clock = new SystemClock();
        var log = new GameLog(folder.LogPath, options.Dev, clock);
        int seed = options.Seed ?? SeedFromClock(clock);
        log.Info($"Squadline starting: seed {seed}, data folder {folder.Path}, {(options.Headless ? "headless" : "window")}");
        if (folder.LockProblem != null) log.Warn($"The data folder {folder.Path} could not be locked ({folder.LockProblem}); another copy of the game would not be kept out.");

        if (options.Input != null)
            log.Info($"replaying {options.InputEvents!.Count} input events from {Path.GetFullPath(options.Input)}; the real mouse and keyboard are not read");

        StartupMarks.Mark("folder and log open");
        var templates = GameBootstrap.CreateTemplates();
        StartupMarks.Mark("templates made");
        GameContent content;
        string assets = options.AssetsDir ?? GameBootstrap.DefaultAssetsDir;
        try
        {
            content = GameBootstrap.LoadContent(assets, templates);
            // The squad a quick start or autoplay fields must have its records, checked before any window opens.
            if (options.Squad != null || options.Autoplay) SquadChoice.Parse(options.Squad ?? SquadChoice.DEFAULT).Resolve(content);
        }
        catch (ContentException e)
        {
            log.Warn($"definition records failed to load: {e.Message}");
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }

        StartupMarks.Mark("records loaded");
        if (options.Squad != null)
        {
            try
            {
                SquadChoice.Parse(options.Squad).Check(content);
            }
            catch (FormatException e)
            {
                stderr.WriteLine($"error: --squad: {e.Message}");
                stderr.WriteLine();
                stderr.Write(OptionsParser.Usage());
                return OptionsParser.USAGE_EXIT_CODE;
            }
        }
        Stream? recording = null;
        if (options.Record != null)
        {
            try
            {
                recording = OpenRecording(Path.GetFullPath(options.Record));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"error: cannot write the recording {options.Record}: {e.Message}");
                return 1;
            }
            log.Info($"recording the input to {Path.GetFullPath(options.Record)}");
        }

        var settings = new SettingsStore(folder.SettingsPath, log, clock, SettingsRules.Instance) { Notices = stderr };
        // Ctrl-C and SIGTERM end the process at once: first wait a moment for the last state handed
        // to the settings writer, so it is on disk.
        using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, _ => settings.DrainFromAnyThread(TimeSpan.FromSeconds(1)));
        using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, _ => settings.DrainFromAnyThread(TimeSpan.FromSeconds(1)));
        var preferences = new Preferences(Path.Combine(folder.Path, Preferences.FILE_NAME), log, clock);
        if (options.Difficulty is int d) settings.SetFloat(DIFFICULTY_KEY, d);
        var context = new HostContext
        {
            Options = options,
            Folder = folder,
            Log = log,
            Clock = clock,
            Templates = templates,
            Content = content,
            Settings = settings,
            Preferences = preferences,
            Analytics = new JsonlAnalytics(folder.AnalyticsPath, clock, log),
            Seed = seed,
            Recording = recording,
            Out = stdout,
            Error = stderr,
        };

        StartupMarks.Mark("settings and preferences read");
        try
        {
            if (options.StepStress) return StepStress.Run(context);
            return options.Headless ? HeadlessLoop.Run(context) : WindowLauncher.Run(context);
        }
        catch (Exception e)
        {
            log.Warn($"stopped by an error: {e}");
            stderr.WriteLine($"error: {e}");
            return 1;
        }
        finally
        {
            context.Recorder?.Dispose();
            recording?.Dispose();
            settings.Flush();
            settings.Dispose();
            log.Info("Squadline stopped");
        }
    }

    /// <summary>
    /// Opens the recording once, creating its folder, and empties it. Only a regular file will do:
    /// opened for writing alone a pipe would wait for a reader for ever, so it is opened for reading
    /// and writing (which never waits) and refused when it cannot seek; a device cannot be cut to
    /// nothing, which refuses it too.
    /// </summary>
    public static Stream OpenRecording(string fullPath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        var stream = new FileStream(fullPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        try
        {
            if (!stream.CanSeek) throw new IOException("it is not a regular file (a pipe, socket or terminal)");
            try
            {
                stream.SetLength(0);
            }
            catch (IOException e)
            {
                throw new IOException("it is not a regular file (a device)", e);
            }
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>A seed from the wall clock when none is given; it is written to the log so the run can be replayed.</summary>
    public static int SeedFromClock(IClock clock) => (int)(clock.Now.ToUnixTimeMilliseconds() % int.MaxValue);
}
