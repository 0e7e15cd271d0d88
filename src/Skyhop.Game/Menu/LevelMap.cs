using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Content;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>
/// The map of levels, built from the scene list when the menu loads: one button per level scene (from
/// <see cref="levelButton"/>), laid out in rows on pages, each wired to start its level and to the menu
/// manager's three map hook lists at the places the menu reads them (open and opening by level number − 1,
/// refused by the level number). A build with more levels gets more buttons and more pages; nothing here
/// names a level.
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

    readonly List<MapLevelButton> _buttons = new();
    int _page;

    public IReadOnlyList<MapLevelButton> Buttons => _buttons;
    public int Page => _page;
    public int PageCount => Math.Max(1, (_buttons.Count + PerPage - 1) / PerPage);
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
            Hook(menu.onMapUnlocked, level - 1).AddListener(b.ShowOpen);
            Hook(menu.onUnlockLevel, level - 1).AddListener(b.ShowOpening);
            Hook(menu.onMapClosed, level).AddListener(b.ShowRefused);
            int n = level;
            var m = menu;
            b.button?.onClick.AddListener(() => m.StartLevel(n));
        }
        Layout();
        ShowPage(0);
    }

    /// <summary>The hook at <paramref name="index"/>, making the list long enough first.</summary>
    static EventHook Hook(List<EventHook> list, int index)
    {
        while (list.Count <= index) list.Add(new EventHook());
        return list[index] ??= new EventHook();
    }

    void Layout()
    {
        int perPage = PerPage, cols = Math.Max(1, columns);
        for (int i = 0; i < _buttons.Count; i++)
        {
            int onPage = Math.Min(perPage, _buttons.Count - i / perPage * perPage);
            int q = i % perPage;
            int row = q / cols, col = q % cols;
            int rows = (onPage + cols - 1) / cols;
            int inRow = Math.Min(cols, onPage - row * cols);
            var rect = _buttons[i].GetComponent<RectTransform>();
            if (rect == null) continue;
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
            rect.anchoredPosition = new Vector2((col - (inRow - 1) * 0.5f) * spacing.X, ((rows - 1) * 0.5f - row) * spacing.Y);
        }
    }

    protected override void Start()
    {
        // Back from a level, the map opens on that level, with the focus on it; otherwise on the page of
        // the highest open level.
        int played = Runtime.Scenes.PreviousIndex;
        if (played >= 1 && played <= _buttons.Count)
        {
            ShowPage((played - 1) / PerPage);
            var button = _buttons[played - 1].button;
            var scope = button?.GameObject.GetComponentInParent<FocusScope>();
            if (scope != null) scope.firstSelected = button;
            return;
        }
        int open = Math.Clamp(Settings.GetInt(StoredKeys.Level), 1, Math.Max(1, _buttons.Count));
        ShowPage((open - 1) / PerPage);
    }

    public void NextPage() => ShowPage(_page + 1);

    public void PreviousPage() => ShowPage(_page - 1);

    public void ShowPage(int page)
    {
        _page = Math.Clamp(page, 0, PageCount - 1);
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].GameObject.SetActive(i / PerPage == _page);
        bool paged = PageCount > 1;
        previousPage?.GameObject.SetActive(paged && _page > 0);
        nextPage?.GameObject.SetActive(paged && _page < PageCount - 1);
        if (pageLabel != null) pageLabel.text = paged ? (_page + 1) + " / " + PageCount : "";
    }
}
