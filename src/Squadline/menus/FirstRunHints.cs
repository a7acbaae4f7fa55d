using System.Numerics;
using Squadline.Abilities;
using Squadline.Economy;
using Squadline.Match;
using Squadline.Platform;
using Squadline.Progression;

namespace Squadline.Menus;

/// <summary>The moments a first run explains itself, in the order they are looked for each frame.</summary>
public enum HintKind
{
    ShopEquip,
    ShopBuy,
    LevelUp,
    Placement,
    AbilityReady,
    Slots,
}

/// <summary>
/// A few short hints for a new player, each at the moment it matters and each once: the text in a
/// box beside what it points at (never over it) with an arrow towards it. Any click or key closes
/// it and still does what it would have done, so a hint never changes the game, only explains it;
/// a click on the box itself is taken by the box. A hint is written down as seen the moment it
/// shows (preferences.json, at once), so a game killed right then never shows it again. The
/// settings' "Show hints" turns them off, or back on from the start.
/// </summary>
public sealed class FirstRunHints : Component
{
    public const float GAP = 28f;
    /// <summary>The slots' hint stands nearer them: the menu's footer buttons lie close under the slots.</summary>
    public const float SLOTS_GAP = 10f;
    private static readonly HintKind[] KINDS = Enum.GetValues<HintKind>();
    public const float EDGE = 8f;

    // Scene references, set by the scene builder
    internal SceneObject? _box;
    internal UiRect? _boxRect;
    internal UiText? _text;
    internal UiText? _arrow;
    internal UiRect? _arrowRect;

    private HintKind? _shown;
    private long _shownFrame;
    private MainMenu? _menu;
    private PauseMenu? _pause;
    private ShopInGame? _shop;
    private LevelUpgradeController? _upgrades;
    private LevelController? _level;
    private readonly List<UnitPick> _picks = new(3);
    private readonly List<AbilityCard> _abilityCards = new(3);
    private readonly List<AirStrike> _strikes = new(2);
    private readonly List<Minefield> _minefields = new(2);

    public HintKind? Shown => _shown;

    /// <summary>The name a hint is stored under.</summary>
    public static string NameOf(HintKind kind) => kind switch
    {
        HintKind.Slots => "slots",
        HintKind.LevelUp => "level_up",
        HintKind.AbilityReady => "ability_ready",
        HintKind.ShopBuy => "shop_buy",
        HintKind.ShopEquip => "shop_equip",
        HintKind.Placement => "placed_ability",
        _ => kind.ToString(),
    };

    public static string TextOf(HintKind kind) => kind switch
    {
        HintKind.Slots => "Your squad is three units. Click each slot, pick a unit, then Start.",
        HintKind.LevelUp => "Each card strengthens one unit's ability; a unit's first card unlocks it.",
        HintKind.AbilityReady => "An ability is ready: press its key (1, 2 or 3) or click its card.",
        HintKind.ShopBuy => "Kills pay tokens. Spend them here: click a weapon card you can afford.",
        HintKind.ShopEquip => "Now click Equip on a unit with the same kind of weapon.",
        HintKind.Placement => "Hold the mouse over the field to aim, and let go to place it.",
        _ => "",
    };

    private Preferences Prefs => Scene.Services.Preferences;

    protected internal override void OnStart()
    {
        _menu = Scene.FindFirst<MainMenu>(includeInactive: true);
        _pause = Scene.FindFirst<PauseMenu>(includeInactive: true);
        _shop = Scene.FindFirst<ShopInGame>(includeInactive: true);
        _upgrades = Scene.FindFirst<LevelUpgradeController>(includeInactive: true);
        _level = Scene.FindFirst<LevelController>(includeInactive: true);
        Scene.FindAll(_picks, includeInactive: true);
        _picks.Sort((a, b) => a.Position.CompareTo(b.Position));
        Scene.FindAll(_abilityCards, includeInactive: true);
        _box?.SetActive(false);
    }

    /// <summary>After the controls have read this frame's input, so the click or key that closes a hint also does its own work.</summary>
    protected internal override void OnLateFrame()
    {
        bool covered = (_pause?.IsOpen ?? false) || (_pause?.Settings?.IsOpen ?? false);
        if (_shown is HintKind shown)
        {
            var input = Scene.Input;
            bool dismissed = Time.FrameCount > _shownFrame && (input.PointerPressed || input.KeysPressed.Count > 0);
            var target = covered || dismissed ? null : TargetOf(shown);
            if (target is { } rect) Place(rect);
            else Hide();
            if (_shown != null) return;
        }
        if (covered || !Prefs.ShowHints) return;
        foreach (var kind in KINDS)
        {
            if (Prefs.HintSeen(NameOf(kind))) continue;
            if (TargetOf(kind) is not { } rect) continue;
            Show(kind, rect);
            return;
        }
    }

    private void Show(HintKind kind, (Vector2 Min, Vector2 Max) target)
    {
        _shown = kind;
        _shownFrame = Time.FrameCount;
        Prefs.MarkHintSeen(NameOf(kind));
        Scene.Services.Log.Info("hint shown: " + NameOf(kind));
        if (_text != null) _text.Text = kind == HintKind.AbilityReady && ReadyCard() is { } card ? ReadyText(card) : TextOf(kind);
        _box?.SetActive(true);
        _arrow?.Owner.SetActive(true);
        Place(target);
    }

    private void Hide()
    {
        _shown = null;
        _box?.SetActive(false);
        _arrow?.Owner.SetActive(false);
    }

    private void Place((Vector2 Min, Vector2 Max) target)
    {
        if (_boxRect == null) return;
        var canvas = Scene.UiScaling.Size;
        var prefer = _shown is HintKind.Slots or HintKind.ShopBuy or HintKind.ShopEquip or HintKind.LevelUp
            ? HintLayout.Side.Below : HintLayout.Side.Above;
        var clear = ClearOf(target);
        float gap = _shown == HintKind.Slots ? SLOTS_GAP : GAP;
        var (at, side) = HintLayout.Place(clear.Min, clear.Max, _boxRect.Size, canvas, gap, EDGE, prefer);
        _boxRect.AnchoredPosition = new Vector2(at.X, -at.Y);
        if (_arrow == null || _arrowRect == null) return;
        var (arrowAt, glyph) = HintLayout.Arrow(target.Min, target.Max, at, _boxRect.Size, side, MathF.Min(gap / 2, 14f));
        _arrowRect.AnchoredPosition = new Vector2(arrowAt.X, -arrowAt.Y);
        _arrow.Text = glyph;
    }

    /// <summary>
    /// What the box must keep clear of: what it points at, and in the shop the pickers too (the second
    /// step is taken on them) and the squad bar raised under them, so the shop's hints stand under both.
    /// </summary>
    private (Vector2 Min, Vector2 Max) ClearOf((Vector2 Min, Vector2 Max) target)
    {
        if (_shown is not (HintKind.ShopBuy or HintKind.ShopEquip)) return target;
        var all = new Bounds();
        all.Add(target);
        foreach (var p in _picks)
            if (p.Owner.ActiveInHierarchy) all.Add(p.Owner);
        if (_shop?.SquadBar is { } bar && bar.Owner.ActiveInHierarchy) all.Add(bar.Owner);
        return all.Result ?? target;
    }

    /// <summary>What the hint points at, in canvas units, while its moment lasts; null when it is not its moment.</summary>
    private (Vector2 Min, Vector2 Max)? TargetOf(HintKind kind)
    {
        switch (kind)
        {
            case HintKind.Slots:
                if (_menu == null || !_menu.Owner.ActiveInHierarchy || _menu.IsLoading) return null;
                var slots = new Bounds();
                foreach (var p in _picks)
                    if (p.Owner.ActiveInHierarchy && !p.IsGameStarted) slots.Add(p.Owner);
                return slots.Result;
            case HintKind.LevelUp:
                if (_upgrades == null || !_upgrades.IsPanelShown) return null;
                var cards = new Bounds();
                foreach (var c in new[] { _upgrades.CardLeft, _upgrades.CardCenter, _upgrades.CardRight })
                    if (c != null && c.Owner.ActiveInHierarchy) cards.Add(c.Owner);
                return cards.Result;
            case HintKind.AbilityReady:
                if (_level == null || _level.State != Data.GameState.Wave || Time.Pauses.IsPaused) return null;
                return ReadyCard() is { } card ? Rect(card.Owner) : null;
            case HintKind.ShopBuy:
                if (_shop == null || !_shop.IsOpen) return null;
                var offer = new Bounds();
                foreach (var c in _shop.Cards)
                    if (c.IsOnOffer) offer.Add(c.Owner);
                if (_shop.MedKit is { IsOnOffer: true } kit) offer.Add(kit.Owner);
                return offer.Result;
            case HintKind.ShopEquip:
                if (_shop == null || !_shop.IsOpen) return null;
                bool ready = false;
                foreach (var c in _shop.Cards) ready |= c.IsReadySell;
                if (!ready) return null;
                var equip = new Bounds();
                foreach (var p in _picks)
                    if (p.IsConfirmShown && p.ConfirmButton != null) equip.Add(p.ConfirmButton.Owner);
                return equip.Result;
            case HintKind.Placement:
                if (!PlacementWaiting()) return null;
                // it points at the field under the pointer, where the placed object follows it
                var pointer = Scene.UiScaling.ToCanvas(Scene.Input.PointerPosition);
                var reach = new Vector2(90, 90);
                return (pointer - reach, pointer + reach);
        }
        return null;
    }

    private AbilityCard? ReadyCard()
    {
        foreach (var card in _abilityCards)
            if (card.Owner.ActiveInHierarchy && card.IsReady) return card;
        return null;
    }

    private string ReadyText(AbilityCard card)
    {
        var keys = Scene.FindFirst<AbilityKeys>();
        int index = keys == null ? -1 : Array.IndexOf(keys._cards, card);
        string key = index >= 0 && index < AbilityKeys.KEYS.Length ? AbilityKeys.KEYS[index] : "its key";
        return $"{card.AbilityData?.Type.ToString() ?? "An ability"} is ready: press {key} or click its card.";
    }

    private bool PlacementWaiting()
    {
        Scene.FindAll(_strikes);
        foreach (var s in _strikes)
            if (!s.IsActivated) return true;
        Scene.FindAll(_minefields);
        foreach (var m in _minefields)
            if (!m.IsActivated) return true;
        return false;
    }

    private static (Vector2 Min, Vector2 Max) Rect(SceneObject o) =>
        o.GetComponent<UiRect>()?.ScreenRect() ?? (Vector2.Zero, Vector2.Zero);

    /// <summary>The rectangle round several controls.</summary>
    private struct Bounds
    {
        private Vector2 _min, _max;
        private bool _any;

        public void Add(SceneObject o) => Add(Rect(o));

        public void Add((Vector2 Min, Vector2 Max) r)
        {
            var (min, max) = r;
            _min = _any ? Vector2.Min(_min, min) : min;
            _max = _any ? Vector2.Max(_max, max) : max;
            _any = true;
        }

        public readonly (Vector2 Min, Vector2 Max)? Result => _any ? (_min, _max) : null;
    }
}

/// <summary>Where a hint's box goes beside its target: above, below, left or right of it, on the screen and clear of it.</summary>
public static class HintLayout
{
    public enum Side { Above, Below, Left, Right, Corner }

    /// <summary>
    /// The box's top-left corner (canvas units, y down): centred over the target where it fits (or
    /// under it, when <paramref name="prefer"/> says so), else on the other side, beside on the left
    /// or the right; where none fits, the corner farthest from the target.
    /// </summary>
    public static (Vector2 At, Side Side) Place(Vector2 targetMin, Vector2 targetMax, Vector2 box, Vector2 canvas, float gap, float edge,
        Side prefer = Side.Above)
    {
        var centre = (targetMin + targetMax) / 2;
        float x = Math.Clamp(centre.X - box.X / 2, edge, MathF.Max(edge, canvas.X - edge - box.X));
        float y = Math.Clamp(centre.Y - box.Y / 2, edge, MathF.Max(edge, canvas.Y - edge - box.Y));
        bool above = targetMin.Y - gap - box.Y >= edge, below = targetMax.Y + gap + box.Y <= canvas.Y - edge;
        if (below && prefer == Side.Below) return (new Vector2(x, targetMax.Y + gap), Side.Below);
        if (above) return (new Vector2(x, targetMin.Y - gap - box.Y), Side.Above);
        if (below) return (new Vector2(x, targetMax.Y + gap), Side.Below);
        if (targetMin.X - gap - box.X >= edge) return (new Vector2(targetMin.X - gap - box.X, y), Side.Left);
        if (targetMax.X + gap + box.X <= canvas.X - edge) return (new Vector2(targetMax.X + gap, y), Side.Right);
        float cx = centre.X > canvas.X / 2 ? edge : canvas.X - edge - box.X;
        float cy = centre.Y > canvas.Y / 2 ? edge : canvas.Y - edge - box.Y;
        return (new Vector2(cx, cy), Side.Corner);
    }

    /// <summary>The arrow's centre (canvas units, y down), just off the box on the target's side, and the sign that points at it.</summary>
    public static (Vector2 At, string Glyph) Arrow(Vector2 targetMin, Vector2 targetMax, Vector2 boxAt, Vector2 box, Side side, float off)
    {
        var centre = (targetMin + targetMax) / 2;
        float x = Math.Clamp(centre.X, boxAt.X + 12, boxAt.X + box.X - 12);
        float y = Math.Clamp(centre.Y, boxAt.Y + 12, boxAt.Y + box.Y - 12);
        return side switch
        {
            Side.Above => (new Vector2(x, boxAt.Y + box.Y + off), "▼"),
            Side.Below => (new Vector2(x, boxAt.Y - off), "▲"),
            Side.Left => (new Vector2(boxAt.X + box.X + off, y), "→"),
            Side.Right => (new Vector2(boxAt.X - off, y), "←"),
            _ => (new Vector2(-100, -100), ""),
        };
    }
}
