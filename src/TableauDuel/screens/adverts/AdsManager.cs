using System.Collections;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The advert controller: a banner while a match board is on screen and a full-screen advert on
/// request, through three placements of the advertising service. Rewarded adverts grant nothing.
/// </summary>
public sealed class AdsManager : Component, IAdvertListener, IBoardAdverts
{
    public const string IosGameIdVariable = "TABLEAUDUEL_ADS_IOS_GAME_ID";
    public const string AndroidGameIdVariable = "TABLEAUDUEL_ADS_ANDROID_GAME_ID";

    /// <summary>Height of the banner strip at the bottom of a 1280 by 720 canvas; the board keeps it free.</summary>
    public const float bannerHeight = LocalAdvertService.BannerHeight;

    public string iosGameId = Environment.GetEnvironmentVariable(IosGameIdVariable) ?? "";
    public string androidGameId = Environment.GetEnvironmentVariable(AndroidGameIdVariable) ?? "";
    public bool testMode = true;
    public string nonRewarededAdId01 = "video";
    public string rewardedAdId01 = "rewardedVideo";
    public string bannerAdId01 = "IngameBanner";
    /// <summary>The id used to initialise; the iOS id until the controller becomes live.</summary>
    public string gameId = Environment.GetEnvironmentVariable(IosGameIdVariable) ?? "";

    /// <summary>The advertising service; the local stand-in when none is set before the controller becomes live.</summary>
    public IAdvertisingSdk? sdk;

    /// <summary>A house advert was tapped, with its title ("Bonus Level" opens the bonus level).</summary>
    public Action<string>? houseAdvertTapped;
    /// <summary>Whether the house advert with this title may be shown now (none: all may).</summary>
    public Func<string, bool>? houseAdvertAllowed;

    public const float BannerPollSeconds = 0.5f;
    readonly List<Coroutine> _bannerPolls = new();

    /// <summary>The local stand-in this controller made itself (a canvas of its own at the scene's root).</summary>
    LocalAdvertService? _ownService;

    protected override void Awake()
    {
        gameId = androidGameId;
        if (sdk == null)
        {
            var created = LocalAdvertService.Create();
            // The banner's canvas is a root of its own: it belongs to this client, so the instance behind
            // in a two-client window hides it too, and a tap reaches this client only.
            if (clientContext is { } client) created.sceneObject.AddComponent(new ClientRoot { context = client });
            sdk = _ownService = created;
        }
        if (sdk is LocalAdvertService local)
        {
            local.onHouseAdvertTapped = ad => houseAdvertTapped?.Invoke(ad.title);
            local.houseAdvertAllowed = ad => houseAdvertAllowed?.Invoke(ad.title) ?? true;
        }
        sdk.AddListener(this);
        sdk.Initialize(gameId, testMode);
    }

    /// <summary>
    /// The stand-in's canvas is no child of this controller: left behind, it would hold this controller as its
    /// listener, and through it the whole client that owned it, for as long as the scene lives.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_ownService is { destroyed: false } own) SceneObject.DestroyImmediate(own.sceneObject);
        _ownService = null;
    }

    /// <summary>Called by the board when it becomes live: shows the banner once its placement is ready.</summary>
    public void ShowBannerAd()
    {
        if (!isActiveAndEnabled) { Log.Warn("banner not shown: the advert controller is not live"); return; }
        _bannerPolls.RemoveAll(c => c.finished);
        _bannerPolls.Add(StartCoroutine(ShowBannerWhenReady()));
    }

    IEnumerator ShowBannerWhenReady()
    {
        while (sdk != null && !sdk.IsReady(bannerAdId01)) yield return new WaitForSeconds(BannerPollSeconds);
        if (sdk != null && (sdk.banner.isLoaded || sdk.IsReady(bannerAdId01))) sdk.banner.Show(bannerAdId01);
    }

    /// <summary>Called when the player leaves a match: hides the banner, and a poll still waiting does not bring it back.</summary>
    public void StopBannerAd()
    {
        foreach (var c in _bannerPolls) StopCoroutine(c);
        _bannerPolls.Clear();
        sdk?.banner.Hide();
    }

    public void ShowBanner() => ShowBannerAd();
    public void HideBanner() => StopBannerAd();

    public void ShowFullScreenAdNoReward() => sdk?.Show();

    public void ShowFullScreenAdRewarded() { }

    // ---- listener ----

    public void OnAdvertReady(string placementId) { }

    public void OnAdvertError(string message) => Log.Warn(message);

    public void OnAdvertStarted(string placementId) => Log.Info("The ad started playing");

    public void OnAdvertFinished(string placementId, ShowResult result)
    {
        if (result == ShowResult.Failed) Log.Warn("The Ad did not finish due to an error");
    }

    /// <summary>A live controller on its own object (the application controller keeps one).</summary>
    public static AdsManager Create(SceneObject? parent = null, IAdvertisingSdk? sdk = null)
    {
        var o = new SceneObject("AdsManager", parent, active: false);
        var ads = o.AddComponent(new AdsManager { sdk = sdk });
        o.SetActive(true);
        return ads;
    }
}
