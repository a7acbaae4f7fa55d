using System.Numerics;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Enemies;
using Squadline.Menus;
using Squadline.Platform;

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

    public static MainMenu Build(Scene s, SceneObject canvas, SceneObject game, EnemiesController spawner,
        IReadOnlyList<DefenderController> defenders, SlotPickers pickers, GameContent content, bool preloaded)
    {
        var menuObj = s.CreateObject("MainMenu", canvas);
        menuObj.SetActive(false); // wired before it wakes
        UiBuild.Stretch(menuObj);
        // all but hides the match's own screen, which waits behind the menu
        UiBuild.Image(s, menuObj, "Backdrop", UiStyle.BACKDROP.WithAlpha(0.88f));
        var title = UiBuild.Text(s, menuObj, "Title", "SQUADLINE", UiStyle.FONT_TITLE, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(600, 70));
        title.Color = UiStyle.ACCENT;

        var loading = s.CreateObject("Loading", menuObj);
        UiBuild.Rect(loading, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(420, 14));
        UiBuild.Image(s, loading, "Back", UiStyle.TRACK).Bar();
        var bar = UiBuild.Image(s, loading, "Bar", UiStyle.COINS).Bar();
        bar.FillAmount = 0;

        var counters = s.CreateObject("Counters", menuObj);
        UiBuild.Rect(counters, new Vector2(1f, 1f), new Vector2(-150, -40), new Vector2(260, 56));
        UiBuild.Image(s, counters, "Back", UiStyle.PANEL).Panel();
        var cash = UiBuild.Text(s, counters, "Cash", "0", UiStyle.FONT_BODY, new Vector2(0f, 0.5f), new Vector2(65, 7), new Vector2(120, 30));
        cash.Color = UiStyle.CASH;
        var coins = UiBuild.Text(s, counters, "Coins", "0", UiStyle.FONT_BODY, new Vector2(1f, 0.5f), new Vector2(-65, 7), new Vector2(120, 30));
        coins.Color = UiStyle.COINS;
        // what each number is: cash pays for units and abilities, coins for the boosts
        UiBuild.Text(s, counters, "CashCaption", "cash", UiStyle.FONT_SMALL, new Vector2(0f, 0.5f), new Vector2(65, -15), new Vector2(120, 20)).Color = UiStyle.TEXT_DIM;
        UiBuild.Text(s, counters, "CoinsCaption", "coins", UiStyle.FONT_SMALL, new Vector2(1f, 0.5f), new Vector2(-65, -15), new Vector2(120, 20)).Color = UiStyle.TEXT_DIM;

        var levels = LevelSelectPanel.Build(s, menuObj);
        // Under the title at the top and along the bottom under the pickers, whatever the window's shape
        // (at 16:9 these are the places the centred layout had).
        var levelsRect = levels.Panel.GetComponent<UiRect>()!;
        levelsRect.AnchorMin = levelsRect.AnchorMax = new Vector2(0.5f, 1f);
        levelsRect.AnchoredPosition = new Vector2(0, -210);

        var resume = Button(s, menuObj, "Resume", "Resume", new Vector2(-130, -210), BUTTON, new Vector2(0.5f, 1f));
        var fresh = Button(s, menuObj, "New", "New run", new Vector2(130, -210), BUTTON_QUIET, new Vector2(0.5f, 1f));
        var start = Button(s, menuObj, "Start", "Start (Enter)", new Vector2(0, 60), BUTTON, new Vector2(0.5f, 0f));

        var boosts = BoostPanel.Build(s, menuObj);
        var boostsButton = Button(s, menuObj, "Boosts", "Boosts", new Vector2(130, 60), BUTTON_QUIET, new Vector2(0f, 0f));
        var records = RecordsHud.Build(s);
        Button(s, menuObj, "Records", "Records", new Vector2(360, 60), BUTTON_QUIET, new Vector2(0f, 0f)).Clicked += records.Toggle;

        // the pickers over the menu's backdrop, the catalogue over both
        pickers.Slots.SetAsLastSibling();
        var hint = UiBuild.Text(s, menuObj, "PickHint", "Click a slot to choose its unit", UiStyle.FONT_BODY, new Vector2(0.5f, 0f),
            new Vector2(0, 404), new Vector2(600, 30));
        hint.Color = UiStyle.TEXT_DIM;
        // A quick start never shows the menu in this scene: the catalogue, with a live stage per unit,
        // is not worth its thousands of objects there.
        if (!preloaded)
        {
            // the units a new player can take without paying come first, so the strip opens on one
            var units = content.Units.Values.OrderBy(u => u.IsNeedPay).ThenBy(u => u.Type.ToString(), StringComparer.Ordinal);
            var catalogue = CataloguePanel.Build(s, canvas, units);
            foreach (var pick in pickers.Pickers) pick._scrollUnits = catalogue.Strip;
        }

        var lastRun = BuildLastRun(s, menuObj);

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
        menu._enemiesController = spawner;
        menu._preloaded = preloaded;
        menu._boostPanel = boosts.Panel;
        start.Clicked += menu.NewGame;
        resume.Clicked += menu.StartGame;
        fresh.Clicked += menu.ReadyNewGame;
        boostsButton.Clicked += menu.ToggleBoosts;
        start.Owner.SetActive(false);
        menu.PrepareSlots();
        menuObj.SetActive(true);
        return menu;
    }

    /// <summary>The canvas children that make the match's own screen.</summary>
    public static readonly string[] MATCH_HUD = { "WavePanel", "SquadHealthBar", "ExpBar", "LevelBox", "AbilityCards", "TokenCounter" };

    /// <summary>The last run's panel in the menu's lower right corner: its result, numbers and a damage bar per unit.</summary>
    private static LastRunView BuildLastRun(Scene s, SceneObject menuObj)
    {
        var panel = s.CreateObject("LastRun", menuObj);
        UiBuild.Rect(panel, new Vector2(1f, 0f), new Vector2(-20, 12), new Vector2(360, 168), new Vector2(1f, 0f));
        UiBuild.Image(s, panel, "Back", UiStyle.PANEL).Panel();
        var view = panel.AddComponent<LastRunView>();
        view._title = UiBuild.Text(s, panel, "Title", "", UiStyle.FONT_BODY, new Vector2(0f, 1f), new Vector2(12, -16), new Vector2(170, 26), TextAlign.Left);
        view._title.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        view._summary = UiBuild.Text(s, panel, "Summary", "", UiStyle.FONT_SMALL, new Vector2(1f, 1f), new Vector2(-12, -16), new Vector2(170, 26), TextAlign.Right);
        view._summary.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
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

    private static UiButton Button(Scene s, SceneObject parent, string name, string label, Vector2 at, Rgba colour, Vector2? anchor = null)
    {
        var o = s.CreateObject(name, parent);
        UiBuild.Rect(o, anchor ?? new Vector2(0.5f, 0.5f), at, new Vector2(220, 52));
        UiBuild.Image(s, o, "Back", colour).Panel();
        UiBuild.StretchText(s, o, "Label", label, UiStyle.FONT_BODY);
        return o.AddComponent<UiButton>();
    }
}
