using System.Collections;
using TableauDuel.Animation;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>
/// The player's account document: a working copy that the game reads and changes at once, uploaded as
/// a delta inside a conditional-write transaction so that changes from two devices add up.
/// </summary>
/// <remarks>
/// Before the document has arrived there is no working copy. Counters then read as their defaults,
/// and changes go into a holding record; when the document arrives the held changes are added to it
/// as differences from the defaults (as an upload delta would be) and uploaded.
/// </remarks>
public sealed class PlayerAccount : Component
{
    public static class Fields
    {
        public const string coins = "coins";
        public const string wins = "wins";
        public const string losses = "losses";
        public const string tutorialComplete = "TutorialComplete";
        public const string undo = "undo";
        public const string hint = "hint";
        public const string lvlNum = "lvlNum";
        public const string xp = "xp";
        public const string gems = "gems";
        public const string delayedHintsLearned = "delayedHintsLearned";
    }

    const string RankField = "rank";

    public enum Rank { Beginner = 0, Intermediate = 1, Advanced = 2, Expert = 3 }

    /// <summary>The name decided at sign-in.</summary>
    public string displayName = "";
    /// <summary>Picture address; this client never fills it.</summary>
    public string photoUrl = "";
    int _avatarIDSet = -1;
    bool _dirty;
    bool _checkedPlayerRank;
    /// <summary>Changes made before the document arrived (see remarks).</summary>
    PlayerAccountInfo? _heldChanges;

    /// <summary>Delays after a failed read or a refused write that is not a 412, growing to the cap.</summary>
    public float retryDelayFirst = 0.25f, retryDelayMax = 4f;

    /// <summary>The debug rank the main menu may force on the first read of <see cref="playerRank"/>; -1 for none.</summary>
    public int debugRank = -1;
    /// <summary>Called when the rank changes so the main menu can refresh its title screen.</summary>
    public Action? onRankChanged;

    /// <summary>Counts the display of a counter up; this client's value animator unless set first.</summary>
    public ValueAnimator? valueAnimator;

    /// <summary>Makes the identifier of each upload transaction.</summary>
    internal Func<string> transactionIdSource = Guids.NewGuid;

    /// <summary>The application controller; this client's unless set before the component starts.</summary>
    public ISignInEvents? gameClient;

    PlayerAccountInfo? _accountInfo;
    PlayerAccountInfo? _accountInfoOnline;
    bool _uploadingInfo;
    int _transactionsWaiting;

    /// <summary>"/user/{uid}/account" of the signed-in user.</summary>
    public string path => DbPaths.Account(FromClient<ISignedInUser>()?.firebaseUserId ?? "");

    public bool hasInfoDownloaded => _accountInfo != null;

    /// <summary>An upload transaction is running or waiting to run.</summary>
    public bool isUploading => _uploadingInfo || _transactionsWaiting > 0;

    ISignInEvents? Client => gameClient ??= FromClient<ISignInEvents>();
    DataStore? Store => FromClient<DataStore>();
    ValueAnimator? Animator
    {
        get
        {
            if (valueAnimator is { destroyed: false }) return valueAnimator;
            valueAnimator = FromClient<ValueAnimator>();
            if (valueAnimator != null) valueAnimator.storedValueProvider = GetIntInternal;
            return valueAnimator;
        }
    }

    protected override void Awake()
    {
        gameClient ??= FromClient<ISignInEvents>();
        if (Animator is { } va) va.storedValueProvider = GetIntInternal;
    }

    protected override void Start() => StartCoroutine(LoadCo());

    protected override void OnDisable()
    {
        // Step tasks stop with the component, so no transaction is left holding the turn.
        _uploadingInfo = false;
        _transactionsWaiting = 0;
    }

    protected override void Update()
    {
        if (!_dirty || _accountInfo == null || _accountInfoOnline == null) return;
        _dirty = false;
        var delta = _accountInfo.GetDeltaFrom(_accountInfoOnline);
        _accountInfoOnline = _accountInfo.Clone();
        StartCoroutine(UploadInfoCo(delta));
    }

    // ---- loading ----

    IEnumerator LoadCo()
    {
        var backoff = new Backoff(retryDelayFirst, retryDelayMax);
        string body;
        while (true)
        {
            Log.Debug($"PLAYER ACCOUNT QUERY: {path} FOR {displayName}");
            var read = new WaitForResult<(bool ok, string body)>();
            if (Store is not { } store)
            {
                Log.Error("PLAYER ACCOUNT ERROR: no database client");
                yield break;
            }
            store.GetData(path, (msg, _) => read.Set((true, msg)), msg => read.Set((false, msg)));
            yield return read;
            if (read.result.ok) { body = read.result.body; break; }
            Log.Error("PLAYER ACCOUNT ERROR: " + read.result.body);
            yield return backoff.Wait();
        }
        ApplyLoadedDocument(body);
        Client?.OnAccountInfoComplete();
    }

    void ApplyLoadedDocument(string body)
    {
        if (PlayerAccountInfo.TryParse(body, out var working) && PlayerAccountInfo.TryParse(body, out var online))
        {
            // A legacy document is migrated once, from the stored copy: its one-time actions run once and the
            // version is raised, while the counters stay the ones stored. The stored balance never took the
            // old coin reset, so it is the player's real one, and both copies show it.
            if (online.version != PlayerAccountInfo.latestVersion)
            {
                online.Clone().UpdateToLatestVersion(DeleteAllGames);
                working.SkipToLatestVersion();
                online.SkipToLatestVersion();
                _dirty = true;
            }
            if (displayName == "") displayName = online.displayName;
            else if (displayName != working.displayName || photoUrl != working.photoUrl)
            {
                working.displayName = displayName;
                working.photoUrl = photoUrl;
                _dirty = true;
            }
            if (_avatarIDSet != -1)
            {
                working.avatarID = _avatarIDSet;
                _avatarIDSet = -1;
                _dirty = true;
            }
            _accountInfo = working;
            _accountInfoOnline = online;
        }
        else
        {
            if (body.Trim() != "null") Log.Warn("player account: the stored document is not an account document; creating a fresh one");
            Log.Debug("CREATE FRESH PLAYER ACCOUNT: " + displayName);
            var fresh = new PlayerAccountInfo { displayName = displayName };
            fresh.SkipToLatestVersion();
            if (_avatarIDSet != -1)
            {
                fresh.avatarID = _avatarIDSet;
                _avatarIDSet = -1;
            }
            _accountInfo = fresh;
            _accountInfoOnline = new PlayerAccountInfo { version = 0 };
            _dirty = true;
        }
        if (_heldChanges is { } held)
        {
            _heldChanges = null;
            var defaults = new PlayerAccountInfo();
            foreach (var f in held.intFields)
                _accountInfo.SetIntField(f.name, _accountInfo.GetIntField(f.name) + f.value - defaults.GetIntField(f.name));
            _dirty = true;
        }
    }

    void DeleteAllGames()
    {
        var uid = FromClient<ISignedInUser>()?.firebaseUserId ?? "";
        Store?.DeleteData(DbPaths.UserGames(uid));
    }

    // ---- the upload transaction ----

    /// <summary>
    /// Adds <paramref name="delta"/> to the stored document with a conditional write, reading and
    /// trying again until the write lands. A transaction id recognises a write whose answer was lost.
    /// </summary>
    public IEnumerator UploadInfoCo(PlayerAccountInfo delta)
    {
        string trxId = transactionIdSource();
        _transactionsWaiting++;
        // One transaction at a time, in start order: step tasks advance in the order they were started.
        while (_uploadingInfo) yield return null;
        _transactionsWaiting--;
        _uploadingInfo = true;
        try
        {
            var backoff = new Backoff(retryDelayFirst, retryDelayMax);
            while (true)
            {
                if (Store is not { } store) { Log.Error("UPLOAD ACCOUNT: no database client"); yield break; }
                var read = new WaitForResult<(bool ok, string body, string etag)>();
                store.GetData(path, (msg, etag) => read.Set((true, msg, etag)), msg => read.Set((false, msg, "")));
                yield return read;
                if (!read.result.ok)
                {
                    yield return backoff.Wait();
                    continue;
                }
                PlayerAccountInfo.TryParse(read.result.body, out var stored);
                if (stored.trxId == trxId) yield break;

                Log.Debug("INFO IN DB: " + stored.ToJson());
                Log.Debug("DELTA: " + delta.ToJson());
                stored.ApplyDelta(delta);
                stored.trxId = trxId;
                string json = stored.ToJson();
                Log.Debug("UPLOAD ACCOUNT: " + json);

                var write = new WaitForResult<(bool ok, string body)>();
                // A missing node has the tag "null_etag", which makes the write "only if still absent".
                store.PutData(path, json, read.result.etag, msg => write.Set((false, msg)), () => write.Set((true, "")));
                yield return write;
                if (write.result.ok) yield break;
                if (!IsPreconditionFailure(write.result.body))
                {
                    // A refusal (rules, expired token) would otherwise spin; a 412 is a plain race and retries at once.
                    yield return backoff.Wait();
                }
            }
        }
        finally
        {
            _uploadingInfo = false;
        }
    }

    /// <summary>
    /// A 412 answers with the node's current value, which is a document or "null"; refusals answer
    /// with an error object.
    /// </summary>
    static bool IsPreconditionFailure(string failureBody)
    {
        var tree = JsonTree.Parse(failureBody);
        if (tree is Dictionary<string, object?> map) return !(map.Count == 1 && map.ContainsKey("error"));
        return failureBody.Trim() == "null";
    }

    // ---- counters ----

    public PlayerAccountInfo? GetAccountInfo() => _accountInfo;

    PlayerAccountInfo? Working => _accountInfo;

    public int GetIntInternal(string name)
    {
        if (Working is { } w) return w.GetIntField(name);
        return _heldChanges?.intFields.Any(f => f.name == name) == true ? _heldChanges.GetIntField(name) : GetDefaultIntValue(name);
    }

    public void SetInt(string name, int value)
    {
        if (Working is { } w) w.SetIntField(name, value);
        else (_heldChanges ??= new PlayerAccountInfo()).SetIntField(name, value);
        _dirty = true;
    }

    public void AddInt(string name, int delta) => SetInt(name, GetIntInternal(name) + delta);

    /// <summary>As <see cref="AddInt"/>, and counts the display up from the old to the new value.</summary>
    public ValueAnimator.AnimationEntry? AddIntAnimated(string name, int delta, float duration)
    {
        int old = GetIntInternal(name);
        AddInt(name, delta);
        return Animator?.AddAnimation(name, old, old + delta).SetDuration(duration);
    }

    /// <summary>The value to show: a running count-up's current value, else the counter.</summary>
    public int GetIntDisplay(string name) =>
        Animator is { } va && va.IsFieldAnimating(name) ? va.GetValue(name) : GetIntInternal(name);

    /// <summary>Pauses or resumes every count-up (the value animator stops advancing while inactive).</summary>
    public void SetAnimationsActive(bool isActive)
    {
        if (Animator is { } va) va.enabled = isActive;
    }

    public void UnfreezeField(string id) => Animator?.UnfreezeEntry(id);
    public bool IsFieldAnimating(string id) => Animator?.IsFieldAnimating(id) ?? false;
    public float FieldAnimatingTimeLeft(string id) => Animator?.FieldAnimatingTimeLeft(id) ?? 0f;

    public static int GetDefaultIntValue(string name) => name switch
    {
        Fields.coins => 50,
        Fields.undo => 3,
        Fields.hint => 3,
        Fields.gems => 5,
        _ => 0,
    };

    public void UploadAccountInfo() => _dirty = true;

    public int numGamesCompleted => GetIntInternal(Fields.wins) + GetIntInternal(Fields.losses);

    public Rank playerRank
    {
        get
        {
            if (!_checkedPlayerRank)
            {
                _checkedPlayerRank = true;
                if (debugRank >= 0) SetInt(RankField, debugRank);
            }
            return (Rank)GetIntInternal(RankField);
        }
        set
        {
            if (GetIntInternal(RankField) == (int)value) return;
            SetInt(RankField, (int)value);
            onRankChanged?.Invoke();
        }
    }

    public List<TalentCloudAccountState>? talentAccountState
    {
        get => Working?.talentAccountState;
        set
        {
            if (Working is not { } w || value == null) return;
            w.ReplaceTalentState(value);
            _dirty = true;
        }
    }

    public int avatarID
    {
        get => _avatarIDSet != -1 ? _avatarIDSet : Working?.avatarID ?? 0;
        set
        {
            if (Working is { } w)
            {
                w.avatarID = value;
                _dirty = true;
            }
            else _avatarIDSet = value;
        }
    }

    /// <summary>
    /// A client without a sign-in (a local match, a demonstration): an account that never loads, so its
    /// counters are the defaults plus what is bought or spent meanwhile, and a value animator for it.
    /// Both live under <paramref name="root"/>, which becomes the client's root.
    /// </summary>
    public static ClientContext OfflineClient(SceneObject root, string name = "offline")
    {
        var context = new ClientContext(name);
        root.AddComponent(new ClientRoot { context = context });
        context.Provide(new SceneObject("PlayerAccount", root, active: false).AddComponent(new PlayerAccount()));
        context.Provide(new SceneObject("ValueAnimator", root).AddComponent(new ValueAnimator()));
        context.Provide<IAnalyticsSink>(new AnalyticsFile());
        return context;
    }

    /// <summary>Up to four digits from the end of the id: each character's code modulo 10.</summary>
    public static string FirebaseIdToPlayerTag(string firebaseid)
    {
        var sb = new System.Text.StringBuilder(4);
        for (int i = firebaseid.Length - 1; i >= 0 && sb.Length < 4; i--)
            sb.Append((char)('0' + firebaseid[i] % 10));
        return sb.ToString();
    }
}
