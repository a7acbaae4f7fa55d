using System.Numerics;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Enemies;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The main menu's screen: the title, the load bar, the cash and coin counters, the level selection
/// (or resume and new over a saved run), the slot pickers with the catalogue, the boost panel and the
/// start control.
/// </summary>
internal static class MenuHud
{
    public static readonly Rgba BUTTON = UiStyle.BUTTON_PRIMARY;
    public static readonly Rgba BUTTON_QUIET = UiStyle.BUTTON;

    public static readonly Vector2 BUTTON_SIZE = new(220, 52);
    /// <summary>The footer's four buttons left of Start fit in the left half of the narrowest canvas (1280 wide).</summary>
    public static readonly Vector2 FOOTER_BUTTON_SIZE = new(114, 52);
    /// <summary>The header's height: the title, the counters and the load bar under the title.</summary>
    public const float HEADER = 100;
    public const float BUTTON_ROW_BOTTOM = 24;
    public const string HINT = "Click a slot to choose its unit";
    public const string QUIT = "Quit";
    public const string SETTINGS = "Settings";

    /// <summary>
    /// The menu in bands down the screen: the header (title, counters, load bar), the level row (or
    /// resume and new over a saved run), the hint, the slot pickers, and the footer (Boosts, Settings
    /// and Quit on the left, Start in the middle, the last run on the right). The bands hold to the top
    /// and the bottom edges, so a taller screen opens a gap between them, never an overlap; the menu
    /// asks for a canvas of at least <see cref="MainMenu.CANVAS"/>. Over the menu, a shade that closes the
    /// open panel when clicked, the catalogue and the boost panel.
    /// </summary>
    public static MainMenu Build(Scene s, SceneObject canvas, SceneObject game, EnemiesController spawner,
        IReadOnlyList<DefenderController> defenders, SlotPickers pickers, GameContent content, SettingsScreen? settings, bool preloaded)
    {
        var menuObj = s.CreateObject("MainMenu", canvas);
        menuObj.SetActive(false); // wired before it wakes
        UiBuild.Stretch(menuObj);
        // all but hides the match's own screen, which waits behind the menu
        UiBuild.Image(s, menuObj, "Backdrop", UiStyle.BACKDROP.WithAlpha(0.88f));

        // the header
        var title = UiBuild.Text(s, menuObj, "Title", "SQUADLINE", UiStyle.FONT_TITLE, new Vector2(0.5f, 1f), new Vector2(0, -42), new Vector2(520, 64));
        title.Color = UiStyle.ACCENT;
        var loading = s.CreateObject("Loading", menuObj);
        UiBuild.Rect(loading, new Vector2(0.5f, 1f), new Vector2(0, -86), new Vector2(420, 12));
        UiBuild.Image(s, loading, "Back", UiStyle.TRACK).Bar();
        var bar = UiBuild.Image(s, loading, "Bar", UiStyle.COINS).Bar();
        bar.FillAmount = 0;
        var (counters, cash, coins) = BuildCounters(s, menuObj);

        // the level row, or resume and new in its place
        var levels = LevelSelectPanel.Build(s, menuObj, LevelLooks.All);
        PlaceLevelRow(levels.Panel.GetComponent<UiRect>()!);
        var resume = Button(s, menuObj, "Resume", "Resume", BUTTON_SIZE, BUTTON, new Vector2(0.5f, 1f));
        var fresh = Button(s, menuObj, "New", "New run", BUTTON_SIZE, BUTTON_QUIET, new Vector2(0.5f, 1f));
        float choiceY = -HEADER - 50;
        UiLayout.Row(new[] { Rect(resume), Rect(fresh) }, gap: 40);
        Rect(resume).AnchoredPosition = new Vector2(Rect(resume).AnchoredPosition.X, choiceY);
        Rect(fresh).AnchoredPosition = new Vector2(Rect(fresh).AnchoredPosition.X, choiceY);
        var savedSquad = UiBuild.Text(s, menuObj, "SavedSquad", "", UiStyle.FONT_BODY, new Vector2(0.5f, 1f), new Vector2(0, choiceY - 58),
            new Vector2(720, 28));
        savedSquad.Color = UiStyle.TEXT_DIM;

        // the footer: a row of buttons along the bottom, Start in the middle
        var boostsButton = Button(s, menuObj, "Boosts", "Boosts", FOOTER_BUTTON_SIZE, BUTTON_QUIET, Vector2.Zero);
        var settingsButton = Button(s, menuObj, "Settings", SETTINGS, FOOTER_BUTTON_SIZE, BUTTON_QUIET, Vector2.Zero);
        var recordsButton = Button(s, menuObj, "Records", "Records", FOOTER_BUTTON_SIZE, BUTTON_QUIET, Vector2.Zero);
        var quitButton = Button(s, menuObj, "Quit", QUIT, FOOTER_BUTTON_SIZE, new Rgba(0.5f, 0.2f, 0.2f), Vector2.Zero);
        var left = new[] { Rect(boostsButton), Rect(recordsButton), Rect(settingsButton), Rect(quitButton) };
        UiLayout.Row(left, x: UiLayout.MARGIN, align: 0f);
        var start = Button(s, menuObj, "Start", "Start (Enter)", BUTTON_SIZE, BUTTON, new Vector2(0.5f, 0f));
        foreach (var r in left.Append(Rect(start))) r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, BUTTON_ROW_BOTTOM + r.Size.Y / 2);
        var lastRun = BuildLastRun(s, menuObj);

        // the pickers over the menu's backdrop, the hint just above them
        pickers.Slots.SetAsLastSibling();
        var hint = UiBuild.Text(s, menuObj, "PickHint", HINT, UiStyle.FONT_BODY, new Vector2(0.5f, 0f),
            new Vector2(0, UnitPickHud.BOTTOM + UnitPickHud.PICKER_SIZE.Y + 16), new Vector2(440, 26));
        hint.Color = UiStyle.TEXT_DIM;

        // An open panel dims the rest of the menu; a click beside it closes it.
        var shade = s.CreateObject("PanelShade", canvas);
        UiBuild.Stretch(shade);
        shade.AddComponent<UiImage>().Color = UiStyle.BACKDROP.WithAlpha(0.55f);
        var shadeButton = shade.AddComponent<UiButton>();
        shadeButton.ClickSound = null;
        shade.SetActive(false);

        // A quick start never shows the menu in this scene: the catalogue, with a live stage per unit,
        // is not worth its thousands of objects there.
        CatalogueParts? catalogue = null;
        if (!preloaded)
        {
            // the units a new player can take without paying come first, so the strip opens on one
            var units = content.Units.Values.OrderBy(u => u.IsNeedPay).ThenBy(u => u.Type.ToString(), StringComparer.Ordinal);
            catalogue = CataloguePanel.Build(s, canvas, units);
        }
        var boosts = BoostPanel.Build(s, canvas);

        var menu = menuObj.AddComponent<MainMenu>();
        menu._lastRun = lastRun;
        foreach (var name in MATCH_HUD)
        {
            var o = canvas.FindChild(name);
            if (o == null) continue;
            menu._matchHud.Add(o);
            o.SetActive(false); // hidden, not only dimmed, behind the menu; the run's start shows it
        }
        menu._previews = pickers.Previews;
        menu._loadBar = bar;
        menu._coinCount = coins;
        menu._costCount = cash;
        menu._game = game;
        menu._buttonStart = start.Owner;
        menu._buttonResume = resume.Owner;
        menu._buttonNew = fresh.Owner;
        menu._levels = levels.Panel;
        menu._unitLeft = defenders[0];
        menu._unitCenter = defenders[1];
        menu._unitRight = defenders[2];
        menu._slots = pickers.Slots;
        menu._pickers.AddRange(pickers.Pickers);
        foreach (var pick in pickers.Pickers) pick.JoinMenu(menu, catalogue?.Strip);
        menu._enemiesController = spawner;
        menu._preloaded = preloaded;
        menu._boostPanel = boosts.Panel;
        menu._catalogue = catalogue?.Strip;
        menu._catalogueCash = catalogue?.Cash;
        menu._shade = shade;
        menu._hint = hint.Owner;
        menu._resumeLabel = resume.Owner.FindChild("Label")?.GetComponent<UiText>();
        menu._savedSquad = savedSquad;
        menu._content = content;
        menu._settings = settings;
        if (catalogue != null) catalogue.Strip.CashChanged += menu.UpdateCash;
        start.Clicked += menu.NewGame;
        resume.Clicked += menu.StartGame;
        fresh.Clicked += menu.ReadyNewGame;
        boostsButton.Clicked += menu.ToggleBoosts;
        settingsButton.Clicked += menu.OpenSettings;
        quitButton.Clicked += menu.Quit;
        recordsButton.Clicked += RecordsHud.Build(s).Toggle;
        shadeButton.Clicked += menu.CloseTopPanel;
        start.Owner.SetActive(false);
        savedSquad.Owner.SetActive(false);
        menu.PrepareSlots();
        menuObj.SetActive(true);
        return menu;
    }

    /// <summary>The level row's band: across the screen under the header; the row pages what it cannot hold.</summary>
    internal static void PlaceLevelRow(UiRect rect)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0, -HEADER);
        rect.Size = new Vector2(-2 * UiLayout.MARGIN, LevelSelectPanel.HEIGHT);
    }

    /// <summary>The cash and coin counters in the header's right corner, each number over its caption.</summary>
    private static (SceneObject Panel, UiText Cash, UiText Coins) BuildCounters(Scene s, SceneObject menuObj)
    {
        var counters = s.CreateObject("Counters", menuObj);
        UiBuild.Rect(counters, new Vector2(1f, 1f), new Vector2(-UiLayout.MARGIN, -14), new Vector2(260, 60), new Vector2(1f, 1f));
        UiBuild.Image(s, counters, "Back", UiStyle.PANEL).Panel();
        UiText Column(string name, string caption, float x, Rgba colour)
        {
            var value = UiBuild.Text(s, counters, name, "0", UiStyle.FONT_BODY, new Vector2(x, 0.5f), Vector2.Zero, new Vector2(120, 26));
            value.Color = colour;
            // what each number is: cash pays for units and abilities, coins for the boosts
            var label = UiBuild.Text(s, counters, name + "Caption", caption, UiStyle.FONT_SMALL, new Vector2(x, 0.5f), Vector2.Zero, new Vector2(120, 18));
            label.Color = UiStyle.TEXT_DIM;
            UiLayout.Column(new[] { Rect(value), Rect(label) }, gap: 2);
            return value;
        }
        var cash = Column("Cash", "cash", 0.25f, UiStyle.CASH);
        var coins = Column("Coins", "coins", 0.75f, UiStyle.COINS);
        return (counters, cash, coins);
    }

    private static UiRect Rect(Component c) => c.Owner.GetComponent<UiRect>()!;

    /// <summary>The canvas children that make the match's own screen.</summary>
    public static readonly string[] MATCH_HUD = { "WavePanel", "SquadHealthBar", "ExpBar", "LevelBox", "AbilityCards", "TokenCounter" };

    /// <summary>The last run's panel in the menu's lower right corner: its result, numbers and a damage bar per unit.</summary>
    private static LastRunView BuildLastRun(Scene s, SceneObject menuObj)
    {
        var panel = s.CreateObject("LastRun", menuObj);
        UiBuild.Rect(panel, new Vector2(1f, 0f), new Vector2(-20, 12), new Vector2(360, 168), new Vector2(1f, 0f));
        UiBuild.Image(s, panel, "Back", UiStyle.PANEL).Panel();
        var view = panel.AddComponent<LastRunView>();
        // the result on the left, the wave and kills on the right, side by side along the top
        view._title = UiBuild.Text(s, panel, "Title", "", UiStyle.FONT_BODY, new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(160, 26), TextAlign.Left);
        view._summary = UiBuild.Text(s, panel, "Summary", "", UiStyle.FONT_SMALL, new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(164, 26), TextAlign.Right);
        UiLayout.Row(new[] { Rect(view._title), Rect(view._summary) });
        for (int i = 0; i < 3; i++)
        {
            var row = s.CreateObject("Damage_" + i, panel);
            UiBuild.Rect(row, new Vector2(0.5f, 1f), new Vector2(0, -48 - i * 26), new Vector2(336, 22));
            var name = UiBuild.Text(s, row, "Unit", "", UiStyle.FONT_SMALL, new Vector2(0f, 0.5f), new Vector2(45, 0), new Vector2(90, 22), TextAlign.Left);
            var track = s.CreateObject("Track", row);
            UiBuild.Rect(track, new Vector2(0f, 0.5f), new Vector2(180, 0), new Vector2(170, 12));
            UiBuild.Image(s, track, "Back", UiStyle.TRACK).Bar();
            var bar = UiBuild.Image(s, track, "Bar", new Rgba(1f, 0.7f, 0.3f)).Bar();
            var value = UiBuild.Text(s, row, "Value", "", UiStyle.FONT_SMALL, new Vector2(1f, 0.5f), new Vector2(-35, 0), new Vector2(70, 22), TextAlign.Right);
            view._rows.Add((name, bar, value));
        }
        view._earned = UiBuild.Text(s, panel, "Earned", "", UiStyle.FONT_SMALL, new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(336, 24));
        return view;
    }

    private static UiButton Button(Scene s, SceneObject parent, string name, string label, Vector2 size, Rgba colour, Vector2 anchor)
    {
        var o = s.CreateObject(name, parent);
        UiBuild.Rect(o, anchor, Vector2.Zero, size);
        UiBuild.Image(s, o, "Back", colour).Panel();
        UiBuild.StretchText(s, o, "Label", label, UiStyle.FONT_BODY);
        return o.AddComponent<UiButton>();
    }
}
