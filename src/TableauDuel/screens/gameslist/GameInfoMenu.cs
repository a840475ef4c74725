using System.Numerics;
using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The games list: one panel per match, rebuilt by the games manager after every change, the
/// matches where it is the user's turn on top, placeholders while match records are on their way.
/// </summary>
public sealed class GameInfoMenu : Component, IGamesListView
{
    public const float RestingScrollValue = 0.14f;
    public const float PanelScale = 0.7f;

    public GameClient? gameClient;
    /// <summary>Makes a fresh match panel under the given parent.</summary>
    public Func<SceneObject, GameInfoPanel>? infoPanelTemplate;
    public RectTransform? targetTransform;
    public Scrollbar? scrollbar;
    public SceneObject? loadingWheel;
    public IGamesListHost? _mainMenu;
    /// <summary>Shown when the list holds no match at all.</summary>
    public SceneObject? emptyText;
    /// <summary>Height of one row in the content area, in its layout units.</summary>
    public float rowHeight = 150;
    /// <summary>The row of the list's heading; buttons added to it line up after the title.</summary>
    public SceneObject? headerRow;
    public float rowPadding = 10;

    public GamesManager? gamesManager;
    /// <summary>The signed-in user, when no games manager is bound (a demonstration list).</summary>
    public string localUserId = "";

    readonly List<GameInfoPanel> _loadingGames = new();
    readonly Dictionary<string, GameInfoPanel> _panels = new();

    /// <summary>A panel's finish sequence is playing; the other panels wait for it.</summary>
    public bool sequenceRunning => _panels.Values.Any(p => p is { destroyed: false, isRunningCleanupSequence: true });

    public bool focusing;
    public float scrollValueOrig, scrollValueCurrent;
    public float lerpTime = 1;
    public float totalTime;

    public string userId => gamesManager?.firebaseUserId is { Length: > 0 } id ? id : localUserId;
    public bool hasLoadingGames => _loadingGames.Count > 0;
    public int loadingGamesCount => _loadingGames.Count;
    public IReadOnlyDictionary<string, GameInfoPanel> panels => _panels;

    public bool IsLoading
    {
        set => loadingWheel?.SetActive(value);
    }

    /// <summary>Makes this the games manager's list and draws what it already holds.</summary>
    public void Bind(GamesManager manager)
    {
        gamesManager = manager;
        manager.gamesList = this;
        manager.RefreshDisplay();
    }

    public GameInfoPanel? GetGameInfoPanel(string gameid) => _panels.GetValueOrDefault(gameid);

    public void UpdateMenu(IReadOnlyDictionary<string, GameInfoSummary> allGames, IReadOnlyDictionary<string, GameState> activeGames, bool haveAllGames)
    {
        Log.Debug("UpdateMenu: " + allGames.Count + " / " + activeGames.Count + " " + haveAllGames);
        while (_loadingGames.Count < allGames.Count - activeGames.Count) AddLoadingGame();

        int awaited = 0;
        foreach (var (gameId, summary) in allGames)
        {
            var details = activeGames.GetValueOrDefault(gameId);
            // A damaged record never arrives as details; its panel says it cannot be loaded.
            bool unloadable = details == null && gamesManager != null && !gamesManager.IsGameLoadable(gameId);
            if (summary.disposition == GameDisposition.Ongoing && details == null && !unloadable)
            {
                awaited++;
                continue;
            }
            if (!_panels.TryGetValue(gameId, out var panel) || panel.destroyed)
            {
                if (summary.gameFinished)
                {
                    (gamesManager ?? FromClient<GamesManager>())?.DeleteGame(gameId);
                    continue;
                }
                if (_loadingGames.Count > 0)
                {
                    panel = _loadingGames[0];
                    _loadingGames.RemoveAt(0);
                }
                else panel = NewPanel();
                if (panel == null) continue;
                panel.gameId = gameId;
                panel.gameClient = gameClient;
                panel.mainMenu = _mainMenu;
                panel.gamesMenu = this;
                _panels[gameId] = panel;
            }
            panel.UpdateDisplay(summary, details);
            if (panel.ourTurn) panel.sceneObject.SetAsFirstSibling();
            else panel.sceneObject.SetAsLastSibling();
        }

        foreach (var (gameId, panel) in _panels.ToArray())
        {
            if (allGames.ContainsKey(gameId) && !panel.destroyed) continue;
            _panels.Remove(gameId);
            SceneObject.Destroy(panel.sceneObject);
        }

        // New panels above took placeholders; every record still on its way keeps one.
        if (!haveAllGames)
            while (_loadingGames.Count < awaited) AddLoadingGame();

        if (haveAllGames)
        {
            while (_loadingGames.Count > 0) RemoveLoadingGame();
            DoScrollbarFocus();
        }
        if (emptyText != null) emptyText.SetActive(haveAllGames && _panels.Count == 0);
        Arrange();
    }

    GameInfoPanel? NewPanel()
    {
        if (infoPanelTemplate == null || targetTransform == null) return null;
        var panel = infoPanelTemplate(targetTransform.sceneObject);
        panel.rectTransform.localScale = new Vector3(0.01f, 0.01f, 1);
        panel.rectTransform.TweenScale(PanelScale, 0.5f);
        return panel;
    }

    public void AddLoadingGame()
    {
        var panel = NewPanel();
        if (panel == null) return;
        panel.gameClient = gameClient;
        panel.mainMenu = _mainMenu;
        panel.gamesMenu = this;
        panel.SetLoading();
        _loadingGames.Add(panel);
        Arrange();
    }

    public void RemoveLoadingGame()
    {
        if (_loadingGames.Count == 0) return;
        var oldest = _loadingGames[0];
        _loadingGames.RemoveAt(0);
        SceneObject.DestroyImmediate(oldest.sceneObject);
        Arrange();
    }

    public void DoScrollbarFocus()
    {
        if (focusing || scrollbar == null) return;
        scrollValueOrig = scrollValueCurrent = scrollbar.value;
        totalTime = 0;
        focusing = true;
    }

    protected override void Update()
    {
        if (!focusing || scrollbar == null) return;
        totalTime += Time.deltaTime;
        scrollValueCurrent = scrollValueOrig + (RestingScrollValue - scrollValueOrig) * Math.Clamp(totalTime / lerpTime, 0, 1);
        if (MathF.Abs(scrollValueCurrent - RestingScrollValue) < 1e-4f)
        {
            scrollValueCurrent = RestingScrollValue;
            focusing = false;
        }
        scrollbar.value = scrollValueCurrent;
    }

    protected override void LateUpdate() => Arrange();

    /// <summary>Rows top to bottom in sibling order; the content grows to hold them.</summary>
    void Arrange()
    {
        if (targetTransform == null) return;
        var children = targetTransform.sceneObject.children;
        int n = 0;
        foreach (var child in children)
        {
            if (!child.alive) continue;
            var rt = child.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0);
            rt.anchoredPosition = new Vector2(0, rowPadding + n * rowHeight + rowHeight / 2);
            n++;
        }
        targetTransform.sizeDelta = targetTransform.sizeDelta with { Y = rowPadding * 2 + n * rowHeight };
    }
}
