using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Squadline.Content;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Desktop.Host;
using Squadline.Economy;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Progression;
using Squadline.Tests.Data;
using Squadline.Tests.Desktop;
using Xunit.Abstractions;
using Squadline.Desktop.Input;

namespace Squadline.Tests.RealWindow;

/// <summary>
/// The first shop, as the built game draws it in a window under Xvfb, played through a scripted
/// input file: the player takes the level-ups of wave 1 with "1", buys a weapon in the shop that
/// opens after it (clicking its card, then "Equip" on the unit of its class), closes the shop and
/// the fight goes on. Ten times the usual frame time gets there in a few hundred frames; the
/// player's balance is given in the data folder beforehand. Which card to buy and where the
/// controls stand is read from the same scene and script run headless, so the test follows the
/// seed's deal and the layout.
/// </summary>
public class ShopWindowTests
{
    private const int SEED = 1;
    private const float FRAME_TIME = 0.1f;
    /// <summary>The resource boost that makes each kill pay a hundred tokens and more: the first shop can sell anything.</summary>
    private const float RICH = 10000;
    /// <summary>Every this many frames the player presses "1" outside the shop (it takes the left upgrade card).</summary>
    private const int ONES_EVERY = 5;
    /// <summary>How long the fight is watched after the shop closes before the last picture, at the least.</summary>
    private const int FIGHT_FRAMES = 60;

    private readonly ITestOutputHelper _output;

    public ShopWindowTests(ITestOutputHelper output) => _output = output;

    private static string FrameTimeText => FRAME_TIME.ToString(CultureInfo.InvariantCulture);

    private static string Key(int frame, string key) => $"{{\"frame\":{frame},\"key\":\"{key}\"}}";

    private static IEnumerable<string> Click(int frame, Vector2 at)
    {
        string p = $"[{at.X.ToString("0.#", CultureInfo.InvariantCulture)},{at.Y.ToString("0.#", CultureInfo.InvariantCulture)}]";
        yield return $"{{\"frame\":{frame},\"pointer\":{p},\"held\":true}}";
        yield return $"{{\"frame\":{frame + 1},\"pointer\":{p},\"released\":true}}";
    }

    private static IEnumerable<string> Ones(int from, int until)
    {
        for (int f = (from + ONES_EVERY - 1) / ONES_EVERY * ONES_EVERY; f < until; f += ONES_EVERY) yield return Key(f, "1");
    }

    private static Vector2 Centre((Vector2 Min, Vector2 Max) r) => (r.Min + r.Max) / 2;

    private static (Vector2 Min, Vector2 Max) RectOf(SceneObject o) => o.GetComponent<UiRect>()!.ScreenRect();

    /// <summary>The scene and script as the host builds them for a window or headless run, with the balance given.</summary>
    private sealed class Mirror
    {
        public Mirror(IEnumerable<string> script)
        {
            var settings = new SettingsStore();
            settings.SetFloat(SettingsKeys.BOOST_RESOURCE, RICH);
            var services = new SceneServices(GameBootstrap.CreateTemplates(), settings, SEED, new MemoryAnalytics(), new GameLog(null, false));
            services.InputSources.Add(new InputScript(InputScript.Parse(string.Join("\n", script), KeyNames.All)));
            Scene = GameBootstrap.CreateScene(services, AssetsFolder.LoadShipped(), new MatchSetup());
        }

        public Scene Scene { get; }
        public int Frame { get; private set; }
        public ShopInGame? Shop => Scene.FindFirst<ShopInGame>(includeInactive: true);
        public LevelUpgradeController Upgrades => Scene.FindFirst<LevelUpgradeController>(includeInactive: true)!;

        public void StepTo(int frame)
        {
            while (Frame < frame)
            {
                Scene.Step(FRAME_TIME);
                Scene.Input.EndFrame();
                Frame++;
            }
        }
    }

    /// <summary>What the player does and when, and where the screen shows it (reference pixels, 1280×720).</summary>
    private sealed class Plan
    {
        public Plan()
        {
            // The shop opens on a frame the level-ups before it fix; find it with "1" pressed throughout.
            var search = new Mirror(Ones(1, 3000));
            for (int f = 1; f <= 2000 && search.Shop is not { IsOpen: true }; f++) search.StepTo(f);
            var shop = search.Shop;
            Assert.True(shop is { IsOpen: true }, "the shop did not open in the first 200 s");
            ShopFrame = search.Frame;

            var pickers = search.Scene.FindAll<UnitPick>(includeInactive: true).OrderBy(p => p.Position).ToList();
            for (int i = 0; i < shop!.Cards.Count && Card < 0; i++)
            {
                var weapon = shop.Cards[i].WeaponData!;
                var picker = pickers.FirstOrDefault(p => p.WeaponType == weapon.Type);
                if (picker == null) continue;
                Card = i;
                Picker = pickers.IndexOf(picker);
                Rarity = weapon.Rarity;
                Bought = weapon.Type;
                BoughtDamage = weapon.Damage;
                Unit = picker.Controller!.Position + ":" + picker.UnitData!.Type;
                Carried = picker.Controller.WeaponData!.Rarity;
                CarriedDamage = picker.Controller.WeaponData.Damage;
            }
            Assert.True(Card >= 0, "no card on offer fits a unit of the squad");
            foreach (var c in shop.Cards)
            {
                CardRects.Add(RectOf(c.Owner));
                CardColours.Add(RarityColors.Of(c.WeaponData!.Rarity));
            }
            foreach (var p in pickers) PreviewRects.Add(RectOf(p._preview!.Owner));
            foreach (var lit in pickers[Picker]._rarityMarks) MarkRects.Add(RectOf(lit.Parent!));
            var equip = RectOf(pickers[Picker]._confirmButton!);

            CardClick = ShopFrame + 10;
            EquipClick = CardClick + 5;
            AfterFrame = EquipClick + 5;
            CloseFrame = AfterFrame + 5;
            Script.AddRange(Ones(1, ShopFrame));
            Script.AddRange(Click(CardClick, Centre(CardRects[Card])));
            Script.AddRange(Click(EquipClick, Centre(equip)));
            Script.Add(Key(CloseFrame, "Enter"));
            Script.AddRange(Ones(CloseFrame + 1, 5000));

            // Play the whole script headless: the swap happens as planned, and the last picture is
            // taken in the fight after the shop, with the unit's damage risen and no panel over it.
            var run = new Mirror(Script);
            run.StepTo(EquipClick - 1);
            Assert.True(run.Shop!.Cards[Card].IsReadySell, "the card click did not ready the card");
            Assert.True(pickers.Count == 3 && run.Scene.FindAll<UnitPick>(includeInactive: true)
                .Single(p => p.Position == pickers[Picker].Position).IsConfirmShown, "the unit's picker offers no Equip");
            run.StepTo(AfterFrame);
            Assert.Equal(1, run.Shop.WeaponsBought);
            var unit = run.Scene.FindAll<DefenderController>().Single(d => d.Position == pickers[Picker].Position);
            Assert.Equal((Bought, Rarity), (unit.WeaponData!.Type, unit.WeaponData.Rarity));
            float damageAfter = unit.DamageTotal;
            run.StepTo(CloseFrame + FIGHT_FRAMES);
            while (run.Upgrades.IsUpgradeShown || unit.DamageTotal <= damageAfter || run.Shop.IsOpen)
            {
                Assert.True(run.Frame < CloseFrame + 1000, "the fight after the shop never reached");
                run.StepTo(run.Frame + 1);
            }
            FightFrame = run.Frame;
        }

        public int ShopFrame { get; }
        public int CardClick { get; }
        public int EquipClick { get; }
        public int AfterFrame { get; }
        public int CloseFrame { get; }
        public int FightFrame { get; }
        /// <summary>The card bought, by index, and the picker (left to right) of the unit of its class.</summary>
        public int Card { get; } = -1;
        public int Picker { get; }
        public ItemRarity Rarity { get; }
        public ItemRarity Carried { get; }
        public WeaponType Bought { get; }
        public float BoughtDamage { get; }
        public float CarriedDamage { get; }
        /// <summary>The unit's key in the summary.</summary>
        public string Unit { get; } = "";
        public List<string> Script { get; } = new();
        public List<(Vector2 Min, Vector2 Max)> CardRects { get; } = new();
        public List<Rgba> CardColours { get; } = new();
        public List<(Vector2 Min, Vector2 Max)> PreviewRects { get; } = new();
        /// <summary>The bought-for picker's four rarity mark holders.</summary>
        public List<(Vector2 Min, Vector2 Max)> MarkRects { get; } = new();
    }

    private static readonly Lazy<Plan> Planned = new(() => new Plan());

    /// <summary>The share of a card's left frame edge (3 pixels wide, inside its corners) in <paramref name="colour"/>.</summary>
    private static double FrameShare(Picture p, (Vector2 Min, Vector2 Max) card, Rgba colour)
    {
        var edge = (new Vector2(card.Min.X, card.Min.Y + 10), new Vector2(card.Min.X + 3, card.Max.Y - 10));
        return p.Count(edge, c => Picture.Near(c, colour, 40)) / (3.0 * (card.Max.Y - card.Min.Y - 20));
    }

    /// <summary>How many of the picker's rarity marks are lit, and whether the highest lit one has its rarity's colour.</summary>
    private static (int Lit, bool TopInColour) Marks(Picture p, Plan plan)
    {
        int lit = 0;
        bool inColour = false;
        for (int i = 0; i < plan.MarkRects.Count; i++)
        {
            var r = plan.MarkRects[i];
            var inner = (r.Min + new Vector2(3), r.Max - new Vector2(3));
            int bright = p.Count(inner, c => c.R + c.G + c.B > 300);
            if (bright < 30) continue;
            lit++;
            inColour = p.Count(inner, c => Picture.Near(c, UnitPickHud.RARITY_COLOURS[i], 40)) > 30;
        }
        return (lit, inColour);
    }

    private static bool IsStage(Color c) => Picture.Near(c, UnitPickHud.STAGE_BACKGROUND, 20);

    private static JsonElement Summary(string stdout)
    {
        var line = stdout.Split('\n').Select(l => l.Trim()).Last(l => l.StartsWith('{'));
        return JsonDocument.Parse(line).RootElement;
    }

    private WindowRun.Shot Run(string xvfbRun, TempDir dir, string script, string name, int frames)
    {
        string data = WindowRun.DataDir(dir, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            $"{{\"version\": 1, \"ints\": {{}}, \"floats\": {{\"{SettingsKeys.BOOST_RESOURCE}\": {RICH}}}}}");
        return WindowRun.Run(xvfbRun, dir, name, frames, FrameTimeText, _output,
            "--seed", SEED.ToString(), "--input", script, "--summary");
    }

    [SkippableFact]
    public void A_weapon_bought_in_the_shop_replaces_the_units_common_one_on_its_picker_and_the_unit_fights_on_with_it()
    {
        string xvfbRun = WindowRun.XvfbRunOrSkip();
        var plan = Planned.Value;
        _output.WriteLine($"shop open on frame {plan.ShopFrame}; buying card {plan.Card} ({plan.Rarity} {plan.Bought}) " +
                          $"for {plan.Unit} (carrying {plan.Carried}); fight shown on frame {plan.FightFrame}");
        Assert.Equal(ItemRarity.Common, plan.Carried);
        Assert.NotEqual(ItemRarity.Common, plan.Rarity);
        Assert.True(plan.BoughtDamage > plan.CarriedDamage, "the bought weapon hits no harder than the one it replaces");
        using var dir = new TempDir();
        string script = WindowRun.Script(dir, "shop", plan.Script.ToArray());

        var open = Run(xvfbRun, dir, script, "open", plan.ShopFrame + 5);
        var bought = Run(xvfbRun, dir, script, "bought", plan.AfterFrame);
        var fight = Run(xvfbRun, dir, script, "fight", plan.FightFrame);

        // The open shop: every weapon card framed in its rarity's colour, every picker's live picture.
        for (int i = 0; i < plan.CardRects.Count; i++)
        {
            double framed = FrameShare(open.Picture, plan.CardRects[i], plan.CardColours[i]);
            _output.WriteLine($"card {i}: frame {framed:P0} in its rarity's colour");
            Assert.True(framed > 0.8, $"weapon card {i} is not shown in its rarity's frame ({framed:P0})");
        }
        foreach (var r in plan.PreviewRects)
        {
            int stage = open.Picture.Count(r, IsStage);
            Assert.True(stage > 150 * 150 / 3, $"a picker shows no live picture ({stage} stage pixels)");
        }

        // Before: the unit's common weapon, one grey mark. After: the bought weapon's marks, the top one in its colour.
        var before = Marks(open.Picture, plan);
        var after = Marks(bought.Picture, plan);
        _output.WriteLine($"marks lit: {before.Lit} before, {after.Lit} after (top in colour: {before.TopInColour}, {after.TopInColour})");
        Assert.Equal((1, true), before);
        Assert.Equal(((int)plan.Rarity + 1, true), after);
        // The bought card has left the shop; the others are still offered.
        Assert.True(FrameShare(bought.Picture, plan.CardRects[plan.Card], plan.CardColours[plan.Card]) < 0.1, "the bought card is still in the shop");
        for (int i = 0; i < plan.CardRects.Count; i++)
            if (i != plan.Card) Assert.True(FrameShare(bought.Picture, plan.CardRects[i], plan.CardColours[i]) > 0.8, $"card {i} left the shop");

        var summary = Summary(bought.Stdout);
        Assert.Equal(1, summary.GetProperty("purchases").GetProperty("weapon").GetInt32());
        Assert.Equal(0, summary.GetProperty("purchases").GetProperty("medkit").GetInt32());

        // After the shop is closed, the cards and pickers are gone and the unit keeps dealing damage.
        for (int i = 0; i < plan.CardRects.Count; i++)
            Assert.True(FrameShare(fight.Picture, plan.CardRects[i], plan.CardColours[i]) < 0.1, $"card {i} is still shown in the fight");
        foreach (var r in plan.PreviewRects) Assert.True(fight.Picture.Count(r, IsStage) < 500, "a picker is still shown in the fight");
        double damageBought = summary.GetProperty("damage").GetProperty(plan.Unit).GetDouble();
        double damageFight = Summary(fight.Stdout).GetProperty("damage").GetProperty(plan.Unit).GetDouble();
        _output.WriteLine($"{plan.Unit}'s damage: {damageBought} at the purchase, {damageFight} in the fight");
        // The common weapon hits for less than the bought one: a rise short of one new hit means the old weapon fired.
        Assert.True(damageFight - damageBought >= plan.BoughtDamage - 0.05,
            $"{plan.Unit} dealt no hit of its new weapon after the shop ({damageBought} -> {damageFight}, one hit {plan.BoughtDamage})");
    }
}
