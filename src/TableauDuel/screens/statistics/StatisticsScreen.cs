using System.Globalization;
using System.Numerics;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>
/// The player's statistics: results overall and against each computer level, streaks, the longest
/// combo, the average turn time and a bar chart of matches per day over the last 30 days. Reads the
/// history (up to <see cref="HistoryLimit"/> newest entries) and the account's counters. Esc closes.
/// </summary>
public sealed class StatisticsScreen : Component
{
    public const int HistoryLimit = 1000;

    public GameClient? client;
    public MatchHistory? history;
    /// <summary>The account's overall counters; the history's own count when null.</summary>
    public Func<(int wins, int losses)?>? accountCounters;
    public Func<DateTime> nowUtc = () => DateTime.UtcNow;

    int _loading;
    MatchStatistics? _shown;
    Text _status = null!;
    readonly Dictionary<string, Text> _tiles = new();
    readonly List<Text> _levels = new();
    BarChart _chart = null!;
    Text _chartTop = null!, _chartStart = null!;

    public bool loading => _loading > 0;
    public MatchStatistics? shown => _shown;
    public string status => _status.text;
    public BarChart chart => _chart;
    public string Tile(string name) => _tiles[name].text;

    static readonly Color gold = UiTheme.accent, soft = Color.FromHex("#B8D8C4");
    static readonly string[] TileNames = ["Wins", "Losses", "Win rate", "Current streak", "Best streak", "Longest combo", "Time per turn"];

    public static StatisticsScreen Build(SceneObject menuRoot, GameClient? client)
    {
        var root = new SceneObject("StatisticsScreen", menuRoot, active: false);
        root.rectTransform.Stretch();
        var screen = root.AddComponent(new StatisticsScreen { client = client });
        var dim = Widgets.CreateImage(root, "Backdrop", Vector2.Zero, new Color(0, 0, 0, 0.7f));
        dim.rectTransform.Stretch();
        var windowPanel = Widgets.CreatePanel(root, "Window", new Vector2(1400, 940));
        windowPanel.color = Color.FromHex("#14301F");
        var window = windowPanel.sceneObject;
        var column = window.AddComponent(new VerticalStack { padding = new Padding(28), spacing = 16, childAlignment = Align.Stretch, fitHeight = true });

        var head = Widgets.Object("Head", window, new Vector2(0, 70));
        head.AddComponent(new HorizontalStack { spacing = 24, childAlignment = Align.Center });
        Widgets.CreateText(head, "Title", "Statistics", 52, new Vector2(320, 70), TextAlignment.MiddleLeft, bold: true).color = gold;
        screen._status = Widgets.CreateText(head, "Status", "", 24, new Vector2(0, 40), TextAlignment.MiddleRight);
        screen._status.color = soft;
        screen._status.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        Widgets.CreateButton(head, "Close", "Close", new Vector2(150, 56), screen.Close);

        var tiles = Widgets.Object("Tiles", window, new Vector2(0, 120));
        tiles.AddComponent(new HorizontalStack { spacing = 14, childAlignment = Align.Center, justify = Align.Center });
        foreach (var name in TileNames)
        {
            var tile = CounterBadge.Create(tiles, name, new Vector2(172, 116), name, valueSize: 40, captionSize: 20);
            tile.value.text = "–";
            tile.value.color = gold;
            tile.caption!.color = soft;
            screen._tiles[name] = tile.value;
        }

        Widgets.CreateText(window, "LevelsCaption", "Against the computer", 30, new Vector2(0, 40), TextAlignment.MiddleLeft, bold: true).color = gold;
        var levels = Widgets.Object("Levels", window, new Vector2(0, 44));
        levels.AddComponent(new HorizontalStack { spacing = 14, childAlignment = Align.Center });
        for (int level = 1; level <= 4; level++)
        {
            var t = Widgets.CreateText(levels, "Level" + level, "", 24, new Vector2(320, 44), TextAlignment.MiddleLeft);
            screen._levels.Add(t);
        }

        Widgets.CreateText(window, "ChartCaption", "Matches per day, last 30 days", 30, new Vector2(0, 40), TextAlignment.MiddleLeft, bold: true).color = gold;
        var chartArea = Widgets.Object("ChartArea", window, new Vector2(0, 330));
        screen._chart = Widgets.Object("Chart", chartArea, new Vector2(1240, 280), new Vector2(20, -10)).AddComponent(new BarChart());
        screen._chartTop = Widgets.CreateText(chartArea, "Top", "", 20, new Vector2(60, 30), TextAlignment.MiddleRight, new Vector2(-640, -150));
        screen._chartTop.color = soft;
        screen._chartStart = Widgets.CreateText(chartArea, "Start", "", 20, new Vector2(200, 30), TextAlignment.MiddleLeft, new Vector2(-500, 150));
        screen._chartStart.color = soft;
        Widgets.CreateText(chartArea, "Today", "today", 20, new Vector2(200, 30), TextAlignment.MiddleRight, new Vector2(540, 150)).color = soft;
        column.Layout();
        return screen;
    }

    public void Open()
    {
        if (history == null && client?.gamesManager?.history is { } h) history = h;
        if (accountCounters == null && client != null)
            accountCounters = () => client.playerAccount is { } a
                ? (a.GetIntInternal(PlayerAccount.Fields.wins), a.GetIntInternal(PlayerAccount.Fields.losses))
                : null;
        sceneObject.SetActive(true);
        sceneObject.SetAsLastSibling();
        if (history == null)
        {
            Show(MatchStatistics.From([], accountCounters?.Invoke()?.wins, accountCounters?.Invoke()?.losses, nowUtc()), "Sign in to keep statistics.");
            return;
        }
        _loading++;
        _status.text = "Loading…";
        history.LoadPage(null, HistoryLimit, entries =>
        {
            _loading--;
            var counters = accountCounters?.Invoke();
            Show(MatchStatistics.From(entries, counters?.wins, counters?.losses, nowUtc()), entries.Count == 0 ? "No finished matches yet." : "");
        }, error =>
        {
            _loading--;
            _status.text = error;
        });
    }

    public void Close() => sceneObject.SetActive(false);

    void Show(MatchStatistics s, string message)
    {
        if (!sceneObject.alive) return;
        _shown = s;
        _status.text = message;
        var ci = CultureInfo.InvariantCulture;
        _tiles["Wins"].text = s.wins.ToString(ci);
        _tiles["Losses"].text = s.losses.ToString(ci);
        _tiles["Win rate"].text = s.played > 0 ? $"{s.winRate * 100:0}%" : "–";
        _tiles["Current streak"].text = s.currentStreak.ToString(ci);
        _tiles["Best streak"].text = s.bestStreak.ToString(ci);
        _tiles["Longest combo"].text = s.longestCombo > 0 ? s.longestCombo.ToString(ci) : "–";
        _tiles["Time per turn"].text = s.averageTurnTime > 0 ? $"{s.averageTurnTime:0.0} s" : "–";
        for (int i = 0; i < _levels.Count && i < s.perLevel.Length; i++)
        {
            var l = s.perLevel[i];
            _levels[i].text = $"{HistoryScreen.LevelName(l.level)}: " + (l.played > 0 ? $"{l.wins} won, {l.losses} lost ({l.winRate * 100:0}%)" : "not played");
        }
        _chart.values = s.matchesPerDay;
        int max = s.matchesPerDay.Length > 0 ? s.matchesPerDay.Max() : 0;
        _chartTop.text = max > 0 ? max.ToString(ci) : "";
        _chartStart.text = s.today.AddDays(1 - MatchStatistics.ChartDays).ToString("d MMM", ci);
    }

    protected override void Update()
    {
        if (!EventSystem.typing && Input.GetKeyDown(Key.Escape)) Close();
    }
}

/// <summary>A small bar chart: one bar per value, scaled to the largest, over a faint baseline.</summary>
public sealed class BarChart : Graphic
{
    public int[] values = [];
    public Color barColour = UiTheme.accent;
    public Color emptyColour = new(1, 1, 1, 0.08f);

    public BarChart() { raycastTarget = false; }

    /// <summary>Height of each bar as a share of the chart's height (0 to 1).</summary>
    public float BarShare(int i)
    {
        int max = values.Length > 0 ? values.Max() : 0;
        return max > 0 && i >= 0 && i < values.Length ? (float)values[i] / max : 0f;
    }

    public override void Draw(IRenderer r, float groupAlpha)
    {
        var m = rectTransform.WorldMatrix;
        var rect = rectTransform.rect;
        var tint = FinalColor(groupAlpha);
        r.FillRect(m, new Rect(rect.x, rect.yMax - 2, rect.width, 2), new Color(1, 1, 1, 0.3f * tint.a));
        if (values.Length == 0) return;
        float slot = rect.width / values.Length;
        float gap = MathF.Min(6, slot * 0.25f);
        for (int i = 0; i < values.Length; i++)
        {
            float x = rect.x + i * slot + gap / 2;
            float h = (rect.height - 4) * BarShare(i);
            if (values[i] == 0)
            {
                r.FillRect(m, new Rect(x, rect.yMax - 8, slot - gap, 6), emptyColour with { a = emptyColour.a * tint.a }, 2);
                continue;
            }
            r.FillRect(m, new Rect(x, rect.yMax - 2 - h, slot - gap, h), barColour with { a = barColour.a * tint.a }, 4);
        }
    }
}
