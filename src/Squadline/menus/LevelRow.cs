using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>
/// The level selection's row: as many entries side by side as the row's width holds, the others a
/// page away behind the previous and next arrows. The menu opens on the page of the level it selects
/// first: the one last chosen while it is open, else the hardest open one, so a stored difficulty the
/// player has not won their way to is never played.
/// </summary>
public sealed class LevelRow : Component
{
    // Scene references, set by the scene builder
    internal SceneObject? _entries;
    internal UiButton? _previous;
    internal UiButton? _next;
    internal UiText? _pageLabel;
    internal float _entryWidth = 220;
    internal float _gap = 20;

    private readonly List<SelectLevel> _list = new();
    private int _page;
    private float _laidOutWidth = -1;

    public int Page => _page;
    public int PerPage { get; private set; } = 1;
    public int PageCount => Math.Max(1, (Count + PerPage - 1) / PerPage);
    public int Count => _entries?.ChildCount ?? 0;
    public UiButton? PreviousButton => _previous;
    public UiButton? NextButton => _next;

    protected internal override void OnCreate()
    {
        if (_previous != null) _previous.Clicked += () => TurnPage(-1);
        if (_next != null) _next.Clicked += () => TurnPage(1);
    }

    protected internal override void OnStart()
    {
        // Before the entries start: exactly one of them selects itself.
        Entries();
        int chosen = FirstChoice(Scene.Settings, _list);
        for (int i = 0; i < _list.Count; i++) _list[i]._isLoad = i == chosen;
        Layout(force: true);
        ShowPageOf(chosen);
    }

    /// <summary>
    /// The entry the menu selects as it opens: the stored difficulty while that level is open, else
    /// the hardest open level (the first level is always open).
    /// </summary>
    public static int FirstChoice(SettingsStore settings, IReadOnlyList<SelectLevel> entries)
    {
        if (entries.Count == 0) return -1;
        float complete = settings.GetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE);
        int stored = (int)settings.GetFloat(SettingsKeys.DIFFICULTY_MODE);
        if (stored >= 0 && stored < entries.Count && SelectLevel.IsOpen(stored, complete, entries[stored].IsLockPassed)) return stored;
        int best = 0;
        for (int i = 0; i < entries.Count; i++)
            if (SelectLevel.IsOpen(i, complete, entries[i].IsLockPassed)) best = i;
        return best;
    }

    // The row follows its width: a window resized or another interface scale lays it out again.
    protected internal override void OnLateFrame() => Layout(force: false);

    /// <summary>Shows the page holding entry <paramref name="index"/>.</summary>
    public void ShowPageOf(int index)
    {
        if (index < 0) return;
        _page = Math.Clamp(index / PerPage, 0, PageCount - 1);
        ShowPage();
    }

    /// <summary>One page on (+1) or back (−1); the row stops at its ends.</summary>
    public void TurnPage(int step)
    {
        _page = Math.Clamp(_page + step, 0, PageCount - 1);
        ShowPage();
    }

    private void Entries()
    {
        _list.Clear();
        if (_entries == null) return;
        for (int i = 0; i < _entries.ChildCount; i++)
            if (_entries.GetChild(i).GetComponent<SelectLevel>() is { } e) _list.Add(e);
    }

    private void Layout(bool force)
    {
        var rect = Owner.GetComponent<UiRect>();
        if (rect == null || _entries == null) return;
        var (min, max) = rect.ScreenRect();
        float width = max.X - min.X;
        if (!force && width == _laidOutWidth) return;
        _laidOutWidth = width;
        int firstShown = _page * PerPage;
        int count = Count;
        int all = Fit(width);
        if (all >= count) PerPage = Math.Max(1, count);
        else
        {
            // the arrows take their room at both ends
            float arrows = 2 * ((_previous?.Owner.GetComponent<UiRect>()?.Size.X ?? 0) + _gap);
            PerPage = Math.Max(1, Fit(width - arrows));
        }
        _page = Math.Clamp(firstShown / PerPage, 0, PageCount - 1);
        ShowPage();
    }

    private int Fit(float width) => Math.Max(1, (int)((width + _gap) / (_entryWidth + _gap)));

    private void ShowPage()
    {
        if (_entries == null) return;
        int count = _entries.ChildCount;
        int first = _page * PerPage;
        int shown = Math.Min(PerPage, count - first);
        float rowWidth = shown * _entryWidth + Math.Max(0, shown - 1) * _gap;
        for (int i = 0; i < count; i++)
        {
            var entry = _entries.GetChild(i);
            bool on = i >= first && i < first + shown;
            if (on && entry.GetComponent<UiRect>() is { } r)
            {
                float x = -rowWidth / 2 + _entryWidth / 2 + (i - first) * (_entryWidth + _gap);
                r.AnchoredPosition = new System.Numerics.Vector2(x, r.AnchoredPosition.Y);
            }
            entry.SetActive(on);
        }
        bool paged = PageCount > 1;
        _previous?.Owner.SetActive(paged);
        _next?.Owner.SetActive(paged);
        if (_previous != null) _previous.Interactable = _page > 0;
        if (_next != null) _next.Interactable = _page < PageCount - 1;
        if (_pageLabel != null)
        {
            _pageLabel.Owner.SetActive(paged);
            _pageLabel.Text = $"{_page + 1} / {PageCount}";
        }
    }
}
