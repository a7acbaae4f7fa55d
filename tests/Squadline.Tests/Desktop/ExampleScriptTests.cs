using Squadline.Desktop.Host;

namespace Squadline.Tests.Desktop;

/// <summary>
/// The README's example script plays what the README says it does, on the records the game ships:
/// retuning a record must not leave the example doing nothing.
/// </summary>
public class ExampleScriptTests
{
    [Fact]
    public void The_strike_example_takes_the_strike_at_its_first_level_up_and_drops_it_on_enemies()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Squadline.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        using var dir = new TempDir();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // the README's command, headless, with the log's diagnostics on to see the blast
        int code = GameHost.Run(["--squad", "Engineer:Minefield,Medic:Empower,Scout:Strike", "--difficulty", "2", "--seed", "1",
            "--frame-time", "0.0166667", "--input", Path.Combine(root!.FullName, "examples", "strike.jsonl"),
            "--headless", "--frames", "1800", "--dev", "--data-dir", dir.Path], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        var blast = File.ReadAllLines(dir.File("squadline.log")).FirstOrDefault(l => l.Contains("air strike: the blast"));
        Assert.NotNull(blast);
        int caught = int.Parse(blast!.Split("caught ")[1]);
        Assert.True(caught >= 1, blast);
    }
}
