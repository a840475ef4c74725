using System.Globalization;
using System.Numerics;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>
/// The player's finished matches, newest first, a page at a time, each with a button to watch it
/// again. Built over the main menu; reads the history through the client's games manager.
/// Keys: Up/Down move between rows, Enter watches, Left/Right (PageUp/PageDown) change page, Esc closes.
/// </summary>
public sealed class HistoryScreen : Component
{
    public int pageSize = MatchHistory.DefaultPageSize;
    /// <summary>Set by the builder; the client's history, store and user are read when the screen opens.</summary>
    public GameClient? client;
    /// <summary>Used before the client's (tests).</summary>
    public MatchHistory? history;
    public DataStore? store;
    public string userId = "";
    /// <summary>The statistics screen, opened from this one's head (or with S).</summary>
    public StatisticsScreen? statistics;

    readonly List<long?> _cursors = new();
    List<MatchHistoryEntry> _page = new();
    bool _hasOlder;
    int _loading;
    int _selected;
    // The Esc that closed the replay or the statistics must not close this screen too.
    int _childClosedFrame = -1;
    SceneObject _rows = null!;
    Text _status = null!, _pageLabel = null!;
    Button _newer = null!, _older = null!;
    readonly List<(Image back, Button watch)> _rowParts = new();

    public IReadOnlyList<MatchHistoryEntry> page => _page;
    public int pageIndex => _cursors.Count - 1;
    public bool loading => _loading > 0;
    public bool hasOlder => _hasOlder;
    public string status => _status.text;
    /// <summary>The replay opened from this screen, while it shows.</summary>
    public ReplayScreen? openReplay { get; private set; }

    static readonly Color gold = UiTheme.accent, soft = Color.FromHex("#B8D8C4");
    static readonly Color won = Color.FromHex("#3E8E5A"), lost = Color.FromHex("#8E3E3E");

    public static HistoryScreen Build(SceneObject menuRoot, GameClient? client)
    {
        var root = new SceneObject("HistoryScreen", menuRoot, active: false);
        root.rectTransform.Stretch();
        var screen = root.AddComponent(new HistoryScreen { client = client });
        var dim = Widgets.CreateImage(root, "Backdrop", Vector2.Zero, new Color(0, 0, 0, 0.7f));
        dim.rectTransform.Stretch();

        var windowPanel = Widgets.CreatePanel(root, "Window", new Vector2(1400, 940));
        windowPanel.color = Color.FromHex("#14301F");
        var window = windowPanel.sceneObject;
        var column = window.AddComponent(new VerticalStack { padding = new Padding(28), spacing = 14, childAlignment = Align.Stretch });

        var head = Widgets.Object("Head", window, new Vector2(0, 70));
        head.AddComponent(new HorizontalStack { spacing = 24, childAlignment = Align.Center });
        Widgets.CreateText(head, "Title", "History", 52, new Vector2(300, 70), TextAlignment.MiddleLeft, bold: true).color = gold;
        screen._status = Widgets.CreateText(head, "Status", "", 24, new Vector2(0, 40), TextAlignment.MiddleRight);
        screen._status.color = soft;
        screen._status.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        screen.statistics = StatisticsScreen.Build(menuRoot, client);
        Widgets.CreateButton(head, "Statistics", "Statistics", new Vector2(190, 56), screen.OpenStatistics);
        Widgets.CreateButton(head, "Close", "Close", new Vector2(150, 56), screen.Close);

        var caption = Widgets.Object("Columns", window, new Vector2(0, 30));
        caption.AddComponent(new HorizontalStack { padding = new Padding(16, 0), spacing = 16, childAlignment = Align.Center });
        foreach (var (text, width) in Columns)
            Widgets.CreateText(caption, text, text, 20, new Vector2(width, 30), TextAlignment.MiddleLeft).color = soft;

        screen._rows = Widgets.Object("Rows", window, new Vector2(0, 10 * 64 + 9 * 8));
        screen._rows.AddComponent(new VerticalStack { spacing = 8, childAlignment = Align.Stretch });

        var foot = Widgets.Object("Pages", window, new Vector2(0, 60));
        foot.AddComponent(new HorizontalStack { spacing = 30, childAlignment = Align.Center, justify = Align.Center });
        screen._newer = Widgets.CreateButton(foot, "Newer", "< Newer", new Vector2(180, 52), screen.NewerPage);
        screen._pageLabel = Widgets.CreateText(foot, "Page", "", 24, new Vector2(160, 52));
        screen._older = Widgets.CreateButton(foot, "Older", "Older >", new Vector2(180, 52), screen.OlderPage);
        column.Layout();
        return screen;
    }

    static readonly (string title, float width)[] Columns =
    [
        ("Date", 230), ("Opponent", 360), ("Result", 110), ("Moves", 100), ("Longest combo", 170), ("", 150),
    ];

    public void Open()
    {
        if (history == null && client?.gamesManager?.history is { } h) history = h;
        if (store == null) store = client?.dataStore;
        if (userId == "") userId = client?.firebaseUserId ?? "";
        sceneObject.SetActive(true);
        sceneObject.SetAsLastSibling();
        _cursors.Clear();
        _cursors.Add(null);
        Load();
    }

    public void OpenStatistics()
    {
        if (statistics == null) return;
        statistics.history ??= history;
        statistics.Open();
    }

    public void Close()
    {
        openReplay?.Close();
        sceneObject.SetActive(false);
    }

    public void OlderPage()
    {
        if (loading || !_hasOlder || _page.Count == 0) return;
        _cursors.Add(_page[^1].date);
        Load();
    }

    public void NewerPage()
    {
        if (loading || _cursors.Count <= 1) return;
        _cursors.RemoveAt(_cursors.Count - 1);
        Load();
    }

    void Load()
    {
        if (history == null)
        {
            ShowPage(new List<MatchHistoryEntry>(), "Sign in to keep a history of your matches.");
            return;
        }
        _loading++;
        _status.text = "Loading…";
        // One more than a page tells whether an older page exists.
        history.LoadPage(_cursors[^1], pageSize + 1, entries =>
        {
            _loading--;
            _hasOlder = entries.Count > pageSize;
            if (_hasOlder) entries.RemoveRange(pageSize, entries.Count - pageSize);
            ShowPage(entries, entries.Count == 0 && _cursors.Count == 1 ? "No finished matches yet." : "");
        }, error =>
        {
            _loading--;
            ShowPage(new List<MatchHistoryEntry>(), error);
        });
    }

    void ShowPage(List<MatchHistoryEntry> entries, string message)
    {
        if (!sceneObject.alive) return;
        _page = entries;
        _status.text = message;
        foreach (var child in _rows.children.ToList()) SceneObject.Destroy(child);
        _rowParts.Clear();
        for (int i = 0; i < entries.Count; i++) BuildRow(entries[i], i);
        _selected = Math.Clamp(_selected, 0, Math.Max(0, entries.Count - 1));
        _pageLabel.text = $"Page {pageIndex + 1}";
        _newer.interactable = _cursors.Count > 1;
        _older.interactable = _hasOlder;
        _rows.GetComponent<VerticalStack>()!.Layout();
    }

    void BuildRow(MatchHistoryEntry e, int index)
    {
        var back = Widgets.CreateImage(_rows, "Row" + index, new Vector2(0, 64), new Color(0, 0, 0, 0.25f), 14);
        var row = back.sceneObject;
        row.AddComponent(new HorizontalStack { padding = new Padding(16, 0), spacing = 16, childAlignment = Align.Center });
        string opponent = e.againstBot ? $"Computer ({LevelName(e.botDifficulty)})" : e.opponentName.Length > 0 ? e.opponentName : "A player";
        string[] cells =
        [
            e.dateUtc.ToLocalTime().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture),
            opponent, e.won ? "Won" : "Lost", e.movesCount.ToString(CultureInfo.InvariantCulture),
            e.longestCombo > 0 ? e.longestCombo.ToString(CultureInfo.InvariantCulture) : "–",
        ];
        for (int c = 0; c < cells.Length; c++)
        {
            var t = Widgets.CreateText(row, Columns[c].title, cells[c], 24, new Vector2(Columns[c].width, 40), TextAlignment.MiddleLeft, bold: c == 2);
            t.overflow = TextOverflow.Ellipsis;
            t.wrap = false;
            if (c == 2) t.color = e.won ? Color.FromHex("#8FE3A8") : Color.FromHex("#F29B9B");
        }
        var watch = Widgets.CreateButton(row, "Watch", "Watch", new Vector2(150, 48), () => Watch(e));
        _rowParts.Add((back, watch));
    }

    public static string LevelName(int difficulty) => difficulty switch
    {
        1 => "Easy", 2 => "Medium", 3 => "Hard", 4 => "Expert", _ => "Computer",
    };

    /// <summary>Opens the replay of an entry's match when its record still exists.</summary>
    public void Watch(MatchHistoryEntry entry)
    {
        if (store == null) { _status.text = "Not connected."; return; }
        _loading++;
        _status.text = "Loading the match…";
        MatchHistory.LoadRecord(store, entry.matchId, record =>
        {
            _loading--;
            if (!sceneObject.alive || !sceneObject.activeSelf) return;
            _status.text = "";
            bool first = record.firstPlayer.id == userId || record.secondPlayer.id != userId;
            openReplay = ReplayScreen.Open(record, entry.matchId, first, client?.context);
            openReplay.closed += () => { openReplay = null; _childClosedFrame = Time.frameCount; };
        }, error =>
        {
            _loading--;
            _status.text = error;
        });
    }

    protected override void Update()
    {
        for (int i = 0; i < _rowParts.Count; i++)
        {
            var (back, _) = _rowParts[i];
            back.outlineColor = i == _selected ? gold : Color.clear;
            back.outlineWidth = i == _selected ? 3 : 0;
        }
        // Keys belong to the replay while it shows, and to a focused text field.
        if (statistics is { sceneObject.activeSelf: true }) _childClosedFrame = Time.frameCount;
        if (openReplay != null || EventSystem.typing || _childClosedFrame >= Time.frameCount - 1) return;
        if (Input.GetKeyDown(Key.S)) { OpenStatistics(); return; }
        if (Input.GetKeyDown(Key.Escape)) { Close(); return; }
        if (_page.Count > 0)
        {
            if (Input.GetKeyDownOrRepeat(Key.Down)) _selected = Math.Min(_page.Count - 1, _selected + 1);
            if (Input.GetKeyDownOrRepeat(Key.Up)) _selected = Math.Max(0, _selected - 1);
            if (!EventSystem.buttonFocused && (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.Space))) Watch(_page[_selected]);
        }
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PageDown)) OlderPage();
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PageUp)) NewerPage();
    }
}
