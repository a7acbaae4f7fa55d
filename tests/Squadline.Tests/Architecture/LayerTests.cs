using ArchUnitNET.Domain;
using ArchUnitNET.Fluent;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Squadline.Tests.Architecture;

/// <summary>
/// The game's layers, lowest first: a namespace may use its own layer's and the layers below it,
/// never one above. Where two subsystems talk both ways, the lower one declares an interface (or an
/// event) and the upper one implements it. docs/ARCHITECTURE.md draws the same table.
/// </summary>
public class LayerTests
{
    internal static readonly string[][] LAYERS =
    {
        new[] { "Squadline.Platform" },                       // the engine layer
        new[] { "Squadline.Data" },                           // definitions and saved state
        new[] { "Squadline.Presentation" },                   // bars, views, the look, the governor
        new[] { "Squadline.Weapons" },                        // the fight, from the bottom up
        new[] { "Squadline.Characters" },
        new[] { "Squadline.Enemies" },
        new[] { "Squadline.Abilities" },
        new[] { "Squadline.Defenders" },
        new[] { "Squadline.Progression", "Squadline.Economy" },
        new[] { "Squadline.Match" },                          // the wave cycle over all of the above
        new[] { "Squadline.Menus" },
        new[] { "Squadline.Autoplay" },                       // plays through the player's input
        new[] { "Squadline.Content" },                        // builds the scene from everything
        new[] { "Squadline.Desktop.Diagnostics", "Squadline.Desktop.Input", "Squadline.Desktop.Audio", "Squadline.Desktop.Rendering" },
        new[] { "Squadline.Desktop.Cli" },
        new[] { "Squadline.Desktop.Host" },
        new[] { "" },                                         // the program's entry
    };

    private static readonly ArchUnitNET.Domain.Architecture Game = new ArchLoader()
        .LoadAssemblies(typeof(global::Squadline.Platform.Scene).Assembly, typeof(global::Squadline.Desktop.Host.GameHost).Assembly)
        .Build();

    public static IEnumerable<object[]> Namespaces() =>
        LAYERS.SelectMany((layer, i) => layer.Select(ns => new object[] { ns, i }));

    [Theory]
    [MemberData(nameof(Namespaces))]
    public void A_namespace_uses_nothing_of_a_layer_above_it(string ns, int layer)
    {
        var above = LAYERS.Skip(layer + 1).SelectMany(l => l).ToArray();
        if (above.Length == 0) return;
        IArchRule rule = Types().That().ResideInNamespace(ns)
            .Should().NotDependOnAny(Types().That().ResideInNamespace(above[0]))
            .Because("every import points down the layers");
        foreach (var upper in above.Skip(1))
            rule = rule.And(Types().That().ResideInNamespace(ns)
                .Should().NotDependOnAny(Types().That().ResideInNamespace(upper)));
        rule.Check(Game);
    }

    [Fact]
    public void No_two_namespaces_use_each_other_even_through_others()
    {
        ArchUnitNET.Fluent.Slices.SliceRuleDefinition.Slices().Matching("Squadline.(**)")
            .Should().BeFreeOfCycles().Check(Game);
    }

    /// <summary>A using line names its namespace even where no type of it is used yet: it must point down too.</summary>
    [Fact]
    public void Every_using_line_of_the_source_points_down()
    {
        var rank = LAYERS.SelectMany((layer, i) => layer.Select(ns => (ns, i))).ToDictionary(p => p.ns, p => p.i);
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Squadline.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root!.FullName, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            var lines = File.ReadAllLines(file);
            var ns = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^namespace\s+([\w.]+)"))
                .FirstOrDefault(m => m.Success)?.Groups[1].Value ?? "";
            if (!rank.TryGetValue(ns, out int own)) continue;
            foreach (var line in lines)
            {
                var m = System.Text.RegularExpressions.Regex.Match(line, @"^using\s+(Squadline[\w.]*);");
                if (m.Success && rank.TryGetValue(m.Groups[1].Value, out int used) && used > own)
                    wrong.Add($"{Path.GetRelativePath(root.FullName, file)}: {ns} uses {m.Groups[1].Value}");
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void Every_namespace_of_the_game_has_its_place_in_the_layers()
    {
        var placed = LAYERS.SelectMany(l => l).ToHashSet();
        var found = Game.Types
            .Where(t => !t.Name.StartsWith('<') && (t.Namespace.FullName.StartsWith("Squadline") || t.Namespace.FullName == ""))
            .Select(t => t.Namespace.FullName).Distinct().Where(n => !placed.Contains(n)).ToList();
        Assert.Empty(found);
    }
}
