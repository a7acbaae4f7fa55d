using System.Numerics;
using Squadline.Abilities;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Economy;
using Squadline.Enemies;
using Squadline.Match;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Progression;
using Squadline.Characters;

namespace Squadline.Autoplay;

/// <summary>
/// Plays the fight by itself through the player's own input: it presses each acquired ability card
/// (its key) when the card is ready and enemies are in range, aims the air strike and the minefield
/// at the densest group of enemies by holding and releasing the pointer over the field, and picks an
/// upgrade card at each level-up, and shops in every rest (<see cref="AutoShop"/>). It decides only from what the player could see on screen.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    /// <summary>Enemies within this distance of one another count as one group for a placed ability.</summary>
    public const float GROUP_RADIUS = 4f;
    /// <summary>A placed ability lands this far further along the field than the point under the pointer.</summary>
    public const float PLACE_OFFSET_Z = 5f;
    /// <summary>Below this share of its maximum health the squad buys the shop's medkit, unless the run asks for another share.</summary>
    public const float MEDKIT_BELOW = 0.6f;
    private static readonly string[] CARD_KEYS = { "1", "2", "3" };

    private readonly List<DefenderController> _defenders = new();
    private readonly List<AirStrike> _strikes = new();
    private readonly List<Minefield> _minefields = new();
    private bool _holding;
    private readonly AutoShop _shop;
    private readonly AutoMenu? _menu;
    private int _wonLoad = -1;

    public AutoPlayer() => _shop = new AutoShop();

    /// <summary>Also plays the main menu whenever it is shown (<see cref="AutoMenu"/>).</summary>
    /// <param name="medkitBelow">The squad's health share under which the shop's medkit is bought; null for the autoplayer's own.</param>
    public AutoPlayer(AutoMenu menu, float? medkitBelow = null)
    {
        _menu = menu;
        _shop = new AutoShop(medkitBelow ?? MEDKIT_BELOW);
    }

    public AutoMenu? Menu => _menu;

    /// <summary>Level-ups answered so far (for the run's summary).</summary>
    public int UpgradesChosen { get; private set; }

    public void Feed(Scene scene, InputState input)
    {
        if (_menu != null && FeedMenu(scene, input)) return;
        var shop = scene.FindFirst<ShopInGame>();
        if (shop != null && shop.IsOpen)
        {
            _shop.Feed(scene, shop, input);
            return;
        }
        var level = scene.FindFirst<LevelUpgradeController>();
        if (level != null && level.IsUpgradeShown)
        {
            ChooseUpgrade(level, input);
            return;
        }
        if (PlacePending(scene, input)) return;
        PressReadyCard(scene, input);
    }

    /// <summary>Plays the menu while it is up and notes a won run for the next one; true while the menu holds the screen.</summary>
    private bool FeedMenu(Scene scene, InputState input)
    {
        var menu = scene.FindFirst<MainMenu>();
        if (menu != null)
        {
            _menu!.Feed(scene, menu, input);
            return true;
        }
        var level = scene.FindFirst<LevelController>();
        if (level != null && level.State == GameState.Win && _wonLoad != scene.LoadCount)
        {
            _wonLoad = scene.LoadCount;
            _menu!.RunWon((int)scene.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE));
        }
        return false;
    }

    private void ChooseUpgrade(LevelUpgradeController level, InputState input)
    {
        // Acquire abilities first, then raise values, then shorten cooldowns; the leftmost wins a tie.
        int bestKey = -1, bestScore = int.MinValue;
        for (int key = 0; key < CARD_KEYS.Length; key++)
        {
            var card = level.CardAt((UnitPosition)key);
            var a = card?.Ability;
            if (card == null || a == null || !card.IsShown) continue;
            int score = a.ValueLevel < 0 ? 300 : card.IsUpgradeValue ? 200 - a.ValueLevel : 100 - a.CooldownLevel;
            score = score * 4 - key;
            if (score > bestScore) { bestScore = score; bestKey = key; }
        }
        if (bestKey < 0) return; // the panel closes by itself when nothing can be offered
        input.PressAction(CARD_KEYS[bestKey]);
        UpgradesChosen++;
    }

    /// <summary>Aims a strike or minefield that waits for its place; true while one does.</summary>
    private bool PlacePending(Scene scene, InputState input)
    {
        _strikes.Clear();
        _minefields.Clear();
        scene.FindAll(_strikes);
        scene.FindAll(_minefields);
        bool pending = false;
        foreach (var s in _strikes) pending |= !s.IsActivated;
        foreach (var m in _minefields) pending |= !m.IsActivated;
        if (!pending)
        {
            _holding = false;
            return false;
        }
        var camera = Camera.Main(scene);
        var spawner = scene.FindFirst<EnemiesController>();
        if (camera == null || spawner == null) return true;
        if (!_holding)
        {
            if (!DensestGroup(spawner, out var centre)) return true; // wait for a target
            var aim = new Vector3(centre.X, 0, centre.Z - PLACE_OFFSET_Z);
            var screen = camera.WorldToScreen(aim, input.ScreenSize);
            input.PointerPosition = new Vector2(screen.X, screen.Y);
            input.PointerHeld = true;
            input.PointerPressed = true;
            _holding = true;
        }
        else
        {
            input.PointerHeld = false;
            input.PointerReleased = true;
            _holding = false;
        }
        return true;
    }

    private void PressReadyCard(Scene scene, InputState input)
    {
        _defenders.Clear();
        scene.FindAll(_defenders);
        bool inRange = false;
        foreach (var d in _defenders) inRange |= d.TargetSystem?.Target != null;
        if (!inRange) return;
        foreach (var d in _defenders)
        {
            var card = d.AbilityCard;
            if (card == null || !card.IsReady) continue;
            input.PressAction(CARD_KEYS[(int)d.Position]);
            return; // one card a frame
        }
    }

    /// <summary>The live enemy with the most others near it, and the middle of its group.</summary>
    private static bool DensestGroup(EnemiesController spawner, out Vector3 centre)
    {
        var enemies = spawner.ActiveEnemies;
        centre = default;
        int best = 0;
        float r2 = GROUP_RADIUS * GROUP_RADIUS;
        for (int i = 0; i < enemies.Count; i++)
        {
            var p = enemies[i].Owner.Position;
            int n = 0;
            var sum = Vector3.Zero;
            for (int j = 0; j < enemies.Count; j++)
            {
                var q = enemies[j].Owner.Position;
                if (Vector3.DistanceSquared(p, q) > r2) continue;
                n++;
                sum += q;
            }
            if (n > best)
            {
                best = n;
                centre = sum / n;
            }
        }
        return best > 0;
    }
}
