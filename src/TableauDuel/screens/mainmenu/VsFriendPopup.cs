using System.Globalization;
using System.Numerics;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// Finding a friend to challenge: the text is looked up as a name (lower case), as an e-mail (its
/// hash, as typed) and as the start of names (an ordering query, at most <see cref="PrefixLimit"/>).
/// Every found account gets a result panel with a challenge button. A failed or unreadable answer
/// counts as an answer with no hits, so the search always ends.
/// </summary>
public sealed class VsFriendPopup : Component
{
    public const int PrefixLimit = 10;
    public const string EmptyText = "Type a name or an e-mail address.";
    public const string BadNameText = "Names cannot contain . $ # [ ] or /.";
    public const string NotFoundText = "Nobody found by that name or e-mail.";
    public const string NodeFailed = "null";

    public InputField? input;
    public Button? searchButton;
    public Text? searchingText, foundText, notFoundText, notFoundCanInviteText, messageText;
    public RectTransform? resultsList;
    /// <summary>Makes a result panel under the results list.</summary>
    public Func<SceneObject, FriendInfoPanel>? panelTemplate;
    /// <summary>Starts the challenge (the application controller's); the popup closes after it.</summary>
    public Action<ActivePlayerInfo>? onChallenge;
    /// <summary>The data store to read from; by default the client's.</summary>
    public DataStore? dataStore;
    /// <summary>The signed-in user, left out of the results; by default the client's.</summary>
    public string? userIdOverride;

    readonly List<FriendInfoPanel> _friendInfoPanels = new();
    readonly HashSet<string> _exactIds = new(), _prefixIds = new();
    string _searchText = "";
    string _matchId = "";
    int _results, _expected, _accountsPending, _searchNumber;
    PlayerAccountInfo? _opponentAccountInfo;

    public IReadOnlyList<FriendInfoPanel> friendInfoPanels => _friendInfoPanels;
    public string searchText => _searchText;
    public string matchId => _matchId;
    /// <summary>A search has started and not every lookup (or account read) has answered.</summary>
    public bool searching => _results < _expected || _accountsPending > 0;

    DataStore? Store => dataStore ?? FromClient<DataStore>();
    string UserId => userIdOverride ?? FromClient<LoginController>()?.firebaseUserId ?? "";

    protected override void OnEnable() => ResetToOpening();

    void ResetToOpening()
    {
        _searchNumber++;
        _searchText = "";
        _matchId = "";
        _results = _expected = _accountsPending = 0;
        searchButton?.sceneObject.SetActive(true);
        foreach (var t in new[] { searchingText, foundText, notFoundText, notFoundCanInviteText, messageText }) t?.sceneObject.SetActive(false);
        ClearPanels();
    }

    void ClearPanels()
    {
        foreach (var p in _friendInfoPanels) SceneObject.Destroy(p.sceneObject);
        _friendInfoPanels.Clear();
        _exactIds.Clear();
        _prefixIds.Clear();
    }

    /// <summary>The search button (and Return in the field).</summary>
    public void SearchForFriend()
    {
        string text = (input?.text ?? "").Trim();
        messageText?.sceneObject.SetActive(false);
        if (text.Length == 0) { Say(EmptyText); return; }
        string name = text.ToLowerInvariant();
        bool nameOk = DbKeys.IsValidKey(name);
        // Only something that looks like an address is worth an e-mail lookup when the name cannot be one.
        if (!nameOk && !text.Contains('@')) { Say(BadNameText); return; }
        if (Store is not { } store) { Say("Not connected: try again in a moment."); return; }

        ResetToOpening();
        int search = _searchNumber;
        _searchText = text;
        searchButton?.sceneObject.SetActive(false);
        searchingText?.sceneObject.SetActive(true);
        _expected = nameOk ? 3 : 1;
        Log.Info($"friend search: {(nameOk ? "name, prefix and e-mail" : "e-mail")} lookups");
        if (nameOk)
        {
            store.GetData(DbPaths.SearchUser(name), (body, _) => Answer(search, body, prefix: false), _ => Answer(search, NodeFailed, prefix: false));
            store.QueryData("/search/user", DbQuery.KeysStartingWith(name, PrefixLimit),
                (body, _) => Answer(search, body, prefix: true), _ => Answer(search, NodeFailed, prefix: true));
        }
        store.GetData(DbPaths.SearchEmail(Utils.HashEmail(text)), (body, _) => Answer(search, body, prefix: false), _ => Answer(search, NodeFailed, prefix: false));
    }

    void Say(string text)
    {
        if (messageText == null) return;
        messageText.text = text;
        messageText.sceneObject.SetActive(true);
    }

    // An answer for a search the player has since replaced (or closed) is dropped.
    void Answer(int search, string node, bool prefix)
    {
        if (search != _searchNumber || destroyed) return;
        if (prefix) FindPrefixResults(node);
        else FindFriendResults(node);
    }

    /// <summary>One lookup's answer: every member whose value is a user id gets its account read.</summary>
    public void FindFriendResults(string node)
    {
        _results++;
        Log.Info($"friend search: answer {_results}");
        if (JsonTree.Parse(node) is Dictionary<string, object?> map)
            foreach (var v in map.Values)
                if (v is string id && id.Length > 0) ReadAccount(id, order: 0);
        EndIfAnswered();
    }

    /// <summary>The prefix query's answer: names in key order, each with its user ids, at most the limit.</summary>
    public void FindPrefixResults(string node)
    {
        _results++;
        int taken = 0;
        if (JsonTree.Parse(node) is Dictionary<string, object?> names)
            foreach (var (_, ids) in names.OrderBy(n => n.Key, StringComparer.Ordinal))
                if (ids is Dictionary<string, object?> idMap)
                    foreach (var v in idMap.Values)
                        if (v is string id && id.Length > 0 && taken < PrefixLimit) ReadAccount(id, order: 1 + taken++);
        EndIfAnswered();
    }

    void ReadAccount(string id, int order)
    {
        if (id == UserId || !DbKeys.IsValidKey(id)) return;
        // The exact lookups keep their duplicate (found by name and by e-mail); the prefix list adds only players not shown yet.
        if (_prefixIds.Contains(id)) return;
        if (order > 0 && (_exactIds.Contains(id) || !_prefixIds.Add(id))) return;
        if (order == 0) _exactIds.Add(id);
        _matchId = id;
        if (Store is not { } store) return;
        int search = _searchNumber;
        _accountsPending++;
        store.GetData(DbPaths.Account(id), (body, _) => AccountArrived(search, id, body, order), _ => AccountArrived(search, id, NodeFailed, order));
    }

    void AccountArrived(int search, string id, string body, int order)
    {
        if (search != _searchNumber || destroyed) return;
        _accountsPending--;
        if (body.Trim() != NodeFailed && PlayerAccountInfo.TryParse(body, out var info) && resultsList != null && panelTemplate != null)
        {
            var panel = panelTemplate(resultsList.sceneObject);
            panel.sceneObject.SetActive(true);
            panel.popup = this;
            panel.order = order;
            panel.SetPlayerInfo(info, id);
            _friendInfoPanels.Add(panel);
            _opponentAccountInfo = info;
            // Exact hits first, then the names in order, whatever order the answers came in.
            foreach (var p in _friendInfoPanels.OrderBy(p => p.order)) p.sceneObject.SetAsLastSibling();
        }
        else Log.Warn("friend search: an account could not be read");
        EndIfAnswered();
    }

    void EndIfAnswered()
    {
        if (searching) return;
        searchingText?.sceneObject.SetActive(false);
        searchButton?.sceneObject.SetActive(true);
        if (_friendInfoPanels.Count > 0) foundText?.sceneObject.SetActive(true);
        else if (_matchId.Length == 0) notFoundText?.sceneObject.SetActive(true);
        else Say("The player's account could not be read.");
    }

    public void InitiateChallenge(PlayerAccountInfo opponentAccountInfo, string opponentId)
    {
        var player = new ActivePlayerInfo
        {
            avatarID = opponentAccountInfo.avatarID,
            displayName = opponentAccountInfo.displayName,
            photoUrl = opponentAccountInfo.photoUrl,
            level = opponentAccountInfo.GetIntField(PlayerAccount.Fields.lvlNum),
            id = opponentId,
        };
        Log.Info("friend search: challenge " + PlayerAccount.FirebaseIdToPlayerTag(opponentId));
        if (onChallenge != null) onChallenge(player);
        else Log.Warn("friend search: nothing starts challenges");
        Close();
    }

    public void Close() => sceneObject.SetActive(false);

    public void Open()
    {
        sceneObject.SetActive(true);
        sceneObject.SetAsLastSibling();
    }

    // ---- layout ----

    static readonly Vector2 BoxSize = new(900, 820);

    public static VsFriendPopup Build(SceneObject parent, SocialPopup? social = null)
    {
        var root = new SceneObject("VsFriendPopup", parent, active: false) { tag = "VsFriendPopup" };
        root.rectTransform.Stretch();
        root.AddComponent(new Image { color = new Color(0, 0, 0, 0.65f) });
        var popup = root.AddComponent(new VsFriendPopup { panelTemplate = FriendInfoPanel.Create });
        var box = Widgets.CreatePanel(root, "Box", BoxSize);
        box.color = UiTheme.panel with { a = 1f };
        var b = box.sceneObject;
        var column = b.AddComponent(new VerticalStack { padding = new Padding(36, 24), spacing = 14, childAlignment = Align.Stretch });

        var head = Widgets.Object("Header", b, new Vector2(0, 60));
        var headRow = head.AddComponent(new HorizontalStack { spacing = 16, childAlignment = Align.Center });
        var title = Widgets.CreateText(head, "Title", "Find a friend", 44, new Vector2(0, 56), TextAlignment.MiddleLeft, bold: true);
        title.color = UiTheme.accent;
        title.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        if (social != null)
        {
            var invite = Widgets.CreateButton(head, "Invite", "Invite by e-mail", new Vector2(250, 56), social.ShareViaEmail);
            if (invite.targetGraphic is Image ii) ii.color = Color.FromHex("#2F6B8E");
        }
        Widgets.CreateButton(head, "Close", "Close", new Vector2(170, 56), popup.Close);

        var searchRow = Widgets.Object("SearchRow", b, new Vector2(0, 64));
        var searchStack = searchRow.AddComponent(new HorizontalStack { spacing = 16, childAlignment = Align.Center });
        popup.input = Widgets.CreateInputField(searchRow, "SearchText", "Name, start of a name, or e-mail", new Vector2(0, 60));
        popup.input.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        popup.input.onSubmit.AddListener(_ => { if (popup.searchButton is { sceneObject.activeSelf: true }) popup.SearchForFriend(); });
        var buttonSlot = Widgets.Object("ButtonSlot", searchRow, new Vector2(200, 60));
        popup.searchButton = Widgets.CreateButton(buttonSlot, "Search", "Search", new Vector2(200, 60), popup.SearchForFriend);
        popup.searchingText = Widgets.CreateText(buttonSlot, "Searching", "Searching…", 28, new Vector2(200, 60));

        var status = Widgets.Object("Status", b, new Vector2(0, 40));
        popup.foundText = Status(status, "Found", "Tap Challenge to start a match.");
        popup.notFoundText = Status(status, "NotFound", NotFoundText);
        popup.notFoundCanInviteText = Status(status, "NotFoundCanInvite", "Not playing yet? Invite them by e-mail.");
        popup.messageText = Status(status, "Message", "");
        popup.messageText.color = Color.FromHex("#F28B6E");

        var view = Widgets.CreateScrollView(b, "Results", new Vector2(0, BoxSize.Y - 24 * 2 - 60 - 64 - 40 - 14 * 3), 0);
        popup.resultsList = view.content;
        view.content!.sceneObject.AddComponent(new VerticalStack { padding = new Padding(8), spacing = 10, childAlignment = Align.Stretch, fitHeight = true });

        headRow.Layout();
        searchStack.Layout();
        column.Layout();
        var size = parent.rectTransform.rect;
        float scale = MathF.Min(1f, MathF.Min(size.width / (BoxSize.X + 40), size.height / (BoxSize.Y + 20)));
        if (float.IsFinite(scale) && scale > 0) box.rectTransform.localScale = new Vector3(scale, scale, 1);
        return popup;
    }

    static Text Status(SceneObject parent, string name, string text)
    {
        var t = Widgets.CreateText(parent, name, text, 26, new Vector2(0, 40), TextAlignment.MiddleLeft);
        t.rectTransform.Stretch();
        t.sceneObject.SetActive(false);
        return t;
    }
}

/// <summary>One found player: avatar, name and "#" tag, level, wins, and the challenge button.</summary>
public sealed class FriendInfoPanel : Component
{
    public Text? nickname, userID, winCount, levelNum;
    public SceneObject? avatarImage;
    public VsFriendPopup? popup;
    /// <summary>Where the panel sorts in the list (0 exact hits, then prefix order).</summary>
    public int order;
    PlayerAccountInfo? _playerAccountInfo;
    string _firebaseid = "";

    public string firebaseid => _firebaseid;
    public PlayerAccountInfo? playerAccountInfo => _playerAccountInfo;

    public void SetPlayerInfo(PlayerAccountInfo info, string firebaseid)
    {
        if (nickname != null) nickname.text = info.displayName;
        if (userID != null) userID.text = "#" + PlayerAccount.FirebaseIdToPlayerTag(firebaseid);
        if (avatarImage != null)
        {
            foreach (var c in avatarImage.children.ToArray()) SceneObject.Destroy(c);
            Avatars.CreateAvatar(avatarImage, info.avatarID, avatarImage.rectTransform.sizeDelta.X);
        }
        if (levelNum != null) levelNum.text = PlayerLevel.Text(info.GetIntField(PlayerAccount.Fields.lvlNum));
        if (winCount != null)
        {
            int wins = info.GetIntField(PlayerAccount.Fields.wins);
            winCount.text = wins.ToString(CultureInfo.InvariantCulture) + (wins == 1 ? " win" : " wins");
        }
        _playerAccountInfo = info;
        _firebaseid = firebaseid;
    }

    public void InviteClicked()
    {
        if (_playerAccountInfo != null) popup?.InitiateChallenge(_playerAccountInfo, _firebaseid);
    }

    public static FriendInfoPanel Create(SceneObject parent)
    {
        var o = Widgets.CreateImage(parent, "FriendInfoPanel", new Vector2(0, 96), new Color(0, 0, 0, 0.25f), 18).sceneObject;
        o.GetComponent<Image>()!.raycastTarget = false;
        var row = o.AddComponent(new HorizontalStack { padding = new Padding(14, 6), spacing = 16, childAlignment = Align.Center });
        var panel = o.AddComponent(new FriendInfoPanel());
        panel.avatarImage = Widgets.Object("Avatar", o, new Vector2(76, 76));
        var words = Widgets.Object("Words", o, new Vector2(0, 84));
        words.AddComponent(new LayoutElement { flexible = 1 });
        var lines = words.AddComponent(new VerticalStack { spacing = 2, childAlignment = Align.Stretch, justify = Align.Center });
        var top = Widgets.Object("Top", words, new Vector2(0, 44));
        var topRow = top.AddComponent(new HorizontalStack { spacing = 10, childAlignment = Align.Center });
        panel.nickname = Widgets.CreateText(top, "Name", "", 34, new Vector2(0, 44), TextAlignment.MiddleLeft, bold: true);
        panel.nickname.wrap = false;
        panel.nickname.overflow = TextOverflow.Ellipsis;
        panel.nickname.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        panel.userID = Widgets.CreateText(top, "Tag", "", 24, new Vector2(90, 44), TextAlignment.MiddleLeft);
        panel.userID.color = UiTheme.text with { a = 0.6f };
        var bottom = Widgets.Object("Bottom", words, new Vector2(0, 34));
        var bottomRow = bottom.AddComponent(new HorizontalStack { spacing = 24, childAlignment = Align.Center });
        panel.levelNum = Widgets.CreateText(bottom, "Level", "", 26, new Vector2(150, 34), TextAlignment.MiddleLeft);
        panel.levelNum.color = UiTheme.accent;
        panel.winCount = Widgets.CreateText(bottom, "Wins", "", 26, new Vector2(160, 34), TextAlignment.MiddleLeft);
        Widgets.CreateButton(o, "Challenge", "Challenge", new Vector2(200, 64), panel.InviteClicked);
        topRow.Layout();
        bottomRow.Layout();
        lines.Layout();
        row.Layout();
        return panel;
    }
}
