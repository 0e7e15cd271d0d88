using System.Globalization;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Content;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>
/// The map of levels, built from the scene list when the menu loads: one button per level (from
/// <see cref="levelButton"/>), one page per world (a world of more levels than a page holds takes more),
/// each button wired to start its level and to the menu manager's three map hook lists at the places the
/// menu reads them (open and opening by level number − 1, refused by the level number). A page names its
/// world and what of it the player has found; a world whose first level is not open yet says how to open
/// it. The buttons show each level's marks (finished, star coins, best time, medal) when their page is
/// first shown. Signed in to the wallet, the map offers the levels' boards of best times, from the level
/// in focus (or the one just played, or the page's first). A build with more levels gets more buttons and
/// more pages; nothing here names a level.
/// </summary>
public sealed class LevelMap : Component
{
    public MenuManager? menu;
    /// <summary>The button of one level; it carries a <see cref="MapLevelButton"/>.</summary>
    public Template? levelButton;
    /// <summary>The area the buttons are laid out in, centred.</summary>
    public RectTransform? grid;
    public int columns = 4;
    public int rowsPerPage = 2;
    /// <summary>Canvas units between the centres of neighbouring buttons.</summary>
    public Vector2 spacing = new(230, 170);
    public Button? previousPage;
    public Button? nextPage;
    public Text? pageLabel;
    /// <summary>The page's title: its world's number and name (<see cref="worldNames"/>, by world from 1).</summary>
    public Text? worldTitle;
    public List<string> worldNames = new();
    /// <summary>What the player found of the page's world, or, while it is locked, how to open it.</summary>
    public Text? worldLine;
    public Color32 foundColor = new(40, 52, 112, 255);
    public Color32 lockedColor = new(155, 35, 68, 255);
    /// <summary>Opens the boards; shown while signed in to the wallet.</summary>
    public GameObject? boardButton;
    /// <summary>The panel of one level's board over the map, and the board on it.</summary>
    public GameObject? boardPanel;
    public LeaderBoard? board;

    public const string LockedText = "LOCKED: WIN LEVEL {0} TO OPEN THIS WORLD";

    readonly List<MapLevelButton> _buttons = new();
    /// <summary>Each page: its first button, how many it holds, its world.</summary>
    readonly List<(int First, int Count, int World)> _pages = new();
    readonly List<bool> _marked = new();
    int _page;

    public IReadOnlyList<MapLevelButton> Buttons => _buttons;
    public int Page => _page;
    public int PageCount => Math.Max(1, _pages.Count);
    int PerPage => Math.Max(1, columns) * Math.Max(1, rowsPerPage);

    protected override void Awake()
    {
        if (menu == null || levelButton == null || grid == null)
        {
            Runtime.Log.Write("the level map lacks its menu, button template or grid");
            return;
        }
        var scenes = Runtime.Scenes.List;
        for (int level = 1; level <= Levels.Last(Runtime.Scenes); level++)
        {
            var go = levelButton.Instantiate(Runtime, Vector3.Zero, 0, grid.Transform);
            var b = go.GetComponent<MapLevelButton>();
            if (b == null)
            {
                Runtime.Log.Write("the level button template has no MapLevelButton");
                Destroy(go);
                return;
            }
            b.Setup(level, scenes[level].Name);
            _buttons.Add(b);
            _marked.Add(false);
            Hook(menu.onMapUnlocked, level - 1).AddListener(b.ShowOpen);
            Hook(menu.onUnlockLevel, level - 1).AddListener(b.ShowOpening);
            Hook(menu.onMapClosed, level).AddListener(b.ShowRefused);
            int n = level;
            var m = menu;
            b.button?.onClick.AddListener(() => m.StartLevel(n));
            // A new world starts a new page, and so does a full page.
            int world = scenes[level].World;
            if (_pages.Count == 0 || _pages[^1].World != world || _pages[^1].Count == PerPage) _pages.Add((level - 1, 1, world));
            else _pages[^1] = (_pages[^1].First, _pages[^1].Count + 1, world);
        }
        Layout();
        ShowPage(0, marks: false);
    }

    /// <summary>The hook at <paramref name="index"/>, making the list long enough first.</summary>
    static EventHook Hook(List<EventHook> list, int index)
    {
        while (list.Count <= index) list.Add(new EventHook());
        return list[index] ??= new EventHook();
    }

    void Layout()
    {
        int cols = Math.Max(1, columns);
        foreach (var (first, count, _) in _pages)
            for (int q = 0; q < count; q++)
            {
                int row = q / cols, col = q % cols;
                int rows = (count + cols - 1) / cols;
                int inRow = Math.Min(cols, count - row * cols);
                var rect = _buttons[first + q].GetComponent<RectTransform>();
                if (rect == null) continue;
                rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
                rect.anchoredPosition = new Vector2((col - (inRow - 1) * 0.5f) * spacing.X, ((rows - 1) * 0.5f - row) * spacing.Y);
            }
    }

    /// <summary>The page level <paramref name="level"/> is on.</summary>
    public int PageOf(int level)
    {
        for (int p = 0; p < _pages.Count; p++)
            if (level - 1 >= _pages[p].First && level - 1 < _pages[p].First + _pages[p].Count) return p;
        return 0;
    }

    protected override void Start()
    {
        // Back from a level, the map opens on that level, with the focus on it; otherwise on the page of
        // the highest open level.
        int played = Runtime.Scenes.PreviousIndex;
        if (played >= 1 && played <= _buttons.Count)
        {
            ShowPage(PageOf(played), marks: false);
            var button = _buttons[played - 1].button;
            var scope = button?.GameObject.GetComponentInParent<FocusScope>();
            if (scope != null) scope.firstSelected = button;
            return;
        }
        int open = Math.Clamp(Settings.GetInt(StoredKeys.Level), 1, Math.Max(1, _buttons.Count));
        ShowPage(PageOf(open), marks: false);
        FocusOnPage();
    }

    /// <summary>For the map panel's showing: the page again, with its marks, which are read only while the map shows.</summary>
    public void Refresh()
    {
        ShowPage(_page, marks: true);
        boardButton?.SetActive(Runtime.GameServices.Wallet.IsSignedIn);
        FocusOnPage();
    }

    /// <summary>
    /// The map opens with the focus on a level of the page shown: the one just played, else the page's first.
    /// Signed in, BEST TIMES is the highest button and would take the focus, and Enter would open the boards.
    /// </summary>
    void FocusOnPage()
    {
        if (_pages.Count == 0) return;
        var (first, count, _) = _pages[_page];
        var scope = _buttons[first].button?.GameObject.GetComponentInParent<FocusScope>();
        if (scope == null) return;
        for (int i = first; i < first + count; i++)
            if (_buttons[i].button != null && scope.firstSelected == _buttons[i].button) return;
        scope.firstSelected = _buttons[first].button;
    }

    /// <summary>Opens the board of the level in focus, or of the level just played when it is on this page, or of the page's first.</summary>
    public void OpenBoard()
    {
        if (board == null || _pages.Count == 0) return;
        var (first, count, _) = _pages[_page];
        int level = first + 1;
        int played = Runtime.Scenes.PreviousIndex;
        if (played > first && played <= first + count) level = played;
        var focused = Runtime.Focus.Focused;
        for (int i = first; i < first + count; i++)
            if (focused != null && _buttons[i].button == focused) level = i + 1;
        boardPanel?.SetActive(true);
        board.ShowLevel(level);
    }

    public void NextPage() => ShowPage(_page + 1);

    public void PreviousPage() => ShowPage(_page - 1);

    public void ShowPage(int page) => ShowPage(page, marks: true);

    /// <summary>
    /// Shows page <paramref name="page"/>; with <paramref name="marks"/>, its buttons' marks and its world's line
    /// too. A level's par is in its map, which nothing else reads before the level: the menu's start leaves
    /// them to the map's showing.
    /// </summary>
    void ShowPage(int page, bool marks)
    {
        _page = Math.Clamp(page, 0, PageCount - 1);
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].GameObject.SetActive(false);
        if (_pages.Count > 0)
        {
            var (first, count, world) = _pages[_page];
            for (int i = first; i < first + count; i++)
            {
                _buttons[i].GameObject.SetActive(true);
                if (_marked[i] || !marks) continue;
                _marked[i] = true;
                _buttons[i].ShowRecord(LevelRecord.Read(Settings, i + 1), LevelGoals.ParOf(Runtime.Scenes, i + 1));
            }
            if (marks) ShowWorld(world);
        }
        bool paged = PageCount > 1;
        previousPage?.GameObject.SetActive(paged && _page > 0);
        nextPage?.GameObject.SetActive(paged && _page < PageCount - 1);
        if (pageLabel != null) pageLabel.text = paged ? (_page + 1) + " / " + PageCount : "";
    }

    /// <summary>The world's name, and what the player found of it or, while its first level is locked, the level that opens it.</summary>
    void ShowWorld(int world)
    {
        var c = CultureInfo.InvariantCulture;
        if (worldTitle != null)
            worldTitle.text = "WORLD " + world.ToString(c) + (world - 1 < worldNames.Count ? ": " + worldNames[world - 1] : "");
        if (worldLine == null) return;
        int first = -1, levels = 0, stars = 0, medals = 0;
        for (int i = 0; i < _buttons.Count; i++)
        {
            if (Runtime.Scenes.List[i + 1].World != world) continue;
            if (first < 0) first = i + 1;
            levels++;
            var r = LevelRecord.Read(Settings, i + 1);
            stars += r.StarCount;
            if (r.Medal(LevelGoals.ParOf(Runtime.Scenes, i + 1))) medals++;
        }
        if (first > Math.Max(1, Settings.GetInt(StoredKeys.Level)))
        {
            worldLine.text = string.Format(c, LockedText, first - 1);
            worldLine.color = lockedColor;
        }
        else
        {
            worldLine.text = "STAR COINS " + stars.ToString(c) + " OF " + (levels * StarCoin.PerLevel).ToString(c)
                + "   MEDALS " + medals.ToString(c) + " OF " + levels.ToString(c);
            worldLine.color = foundColor;
        }
    }
}
