using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The advertising service's local stand-in: after a short load every placement is ready, the banner
/// is a strip at the bottom of the screen and the full-screen advert a skippable overlay, both
/// showing the game's own house adverts. It tells its listeners what a real service would.
/// </summary>
public sealed class LocalAdvertService : Component, IAdvertisingSdk, IAdvertBanner
{
    public const float BannerHeight = 48;
    public const float BannerWidth = 560;

    /// <summary>Seconds from initialising until the placements are ready.</summary>
    public float loadSeconds = 1f;
    /// <summary>Length of a full-screen advert, and when it may be skipped.</summary>
    public float advertSeconds = 5f, skipAfterSeconds = 2f;

    readonly List<IAdvertListener> _listeners = new();
    bool _initialised, _readyAnnounced;
    float _initTime;
    string _gameId = "";

    SceneObject _bannerObj = null!, _fullScreen = null!;
    HouseAdvert? _bannerAdvert;

    /// <summary>The banner's house advert was tapped.</summary>
    public Action<HouseAdvert>? onHouseAdvertTapped;
    /// <summary>Whether a house advert may be shown now (none: all may); one that is not is passed over.</summary>
    public Func<HouseAdvert, bool>? houseAdvertAllowed;
    Text _countdown = null!, _closeLabel = null!;
    HouseAdvertView _bannerView = null!, _fullView = null!;
    string _showing = "";
    float _showStart;
    int _nextAdvert;

    public bool initialised => _initialised;
    public bool bannerShown => _bannerObj.activeSelf;
    public bool fullScreenShown => _fullScreen.activeSelf;
    public IAdvertBanner banner => this;
    public bool isLoaded => _initialised && Time.unscaledTime >= _initTime + loadSeconds;

    public static LocalAdvertService Create()
    {
        var canvas = Widgets.CreateCanvas("Adverts", sortOrder: 40, width: 1280, height: 720);
        return canvas.sceneObject.AddComponent(new LocalAdvertService());
    }

    protected override void Awake()
    {
        var root = sceneObject;
        // The strip never catches the pointer outside itself, so nothing under the rest of the screen is blocked.
        _bannerObj = new SceneObject("Banner", root, active: false);
        var brt = _bannerObj.rectTransform;
        brt.anchorMin = new Vector2(0.5f, 1); brt.anchorMax = new Vector2(0.5f, 1); brt.pivot = new Vector2(0.5f, 1);
        brt.sizeDelta = new Vector2(BannerWidth, BannerHeight);
        _bannerView = HouseAdvertView.Build(_bannerObj, compact: true);
        // The house banner is a button: its "PLAY" goes where the advert says.
        _bannerObj.AddComponent(new Button()).onClick.AddListener(() =>
        {
            if (_bannerAdvert is { } ad) onHouseAdvertTapped?.Invoke(ad);
        });

        _fullScreen = new SceneObject("FullScreenAdvert", root, active: false);
        _fullScreen.rectTransform.Stretch();
        _fullScreen.AddComponent(new Image { color = new Color(0, 0, 0, 0.82f) });
        var card = Widgets.Object("Advert", _fullScreen, new Vector2(760, 460));
        _fullView = HouseAdvertView.Build(card, compact: false);
        // The countdown ends where the Skip button starts, both in the top-right corner.
        var controls = Widgets.Object("Controls", _fullScreen, new Vector2(466, 48));
        var crt = controls.rectTransform;
        crt.anchorMin = crt.anchorMax = crt.pivot = new Vector2(1, 0);
        crt.anchoredPosition = new Vector2(-45, 16);
        controls.AddComponent(new HorizontalStack { spacing = 16, childAlignment = Align.Center });
        _countdown = Widgets.CreateText(controls, "Countdown", "", 20, new Vector2(300, 30), TextAlignment.MiddleRight);
        var close = Widgets.CreateButton(controls, "Close", "Skip", new Vector2(150, 48), CloseFullScreen);
        controls.GetComponent<HorizontalStack>()!.Layout();
        _closeLabel = close.sceneObject.FindChild("Label")!.GetComponent<Text>()!;
    }

    public void AddListener(IAdvertListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void Initialize(string gameId, bool testMode)
    {
        _gameId = gameId ?? "";
        _initialised = true;
        _initTime = Time.unscaledTime;
        Log.Info(_gameId.Length == 0
            ? "advertising: no game id configured; showing house adverts"
            : $"advertising: local stand-in initialised{(testMode ? " in test mode" : "")}; showing house adverts");
    }

    public bool IsReady(string placementId) => isLoaded && _showing.Length == 0;

    public void Show() => Show("video");

    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            Tell(l => l.OnAdvertError($"placement '{placementId}' is not ready"));
            Tell(l => l.OnAdvertFinished(placementId, ShowResult.Failed));
            return;
        }
        if (NextAdvert() is not { } advert)
        {
            Tell(l => l.OnAdvertError("no house advert may be shown now"));
            Tell(l => l.OnAdvertFinished(placementId, ShowResult.Failed));
            return;
        }
        _showing = placementId;
        _showStart = Time.unscaledTime;
        _fullView.Show(advert);
        _fullScreen.SetActive(true);
        Tell(l => l.OnAdvertStarted(placementId));
    }

    void IAdvertBanner.Show(string placementId)
    {
        if (!isLoaded || _bannerObj.activeSelf) return;
        // The first advert that may be shown now; none at all leaves the strip empty.
        if (HouseAdverts.all.FirstOrDefault(Allowed) is not { } advert) return;
        _bannerView.Show(_bannerAdvert = advert);
        _bannerObj.SetActive(true);
    }

    bool Allowed(HouseAdvert advert) => houseAdvertAllowed?.Invoke(advert) ?? true;

    /// <summary>The full-screen adverts in turn, passing over those that may not be shown now.</summary>
    HouseAdvert? NextAdvert()
    {
        for (int i = 0; i < HouseAdverts.all.Length; i++)
            if (HouseAdverts.all[_nextAdvert++ % HouseAdverts.all.Length] is var advert && Allowed(advert)) return advert;
        return null;
    }

    public void Hide() => _bannerObj.SetActive(false);

    protected override void Update()
    {
        if (!_readyAnnounced && isLoaded)
        {
            _readyAnnounced = true;
            foreach (var p in new[] { "video", "rewardedVideo", "IngameBanner" }) Tell(l => l.OnAdvertReady(p));
        }
        if (_showing.Length == 0) return;
        float t = Time.unscaledTime - _showStart;
        if (t >= advertSeconds) { _countdown.text = ""; _closeLabel.text = "Close"; }
        else
        {
            _countdown.text = t < skipAfterSeconds ? $"Skip in {MathF.Ceiling(skipAfterSeconds - t):0}" : $"Ends in {MathF.Ceiling(advertSeconds - t):0}";
            _closeLabel.text = "Skip";
        }
    }

    /// <summary>The close button: skips a running advert once allowed, or ends a finished one.</summary>
    public void CloseFullScreen()
    {
        if (_showing.Length == 0) return;
        float t = Time.unscaledTime - _showStart;
        if (t < skipAfterSeconds) return;
        var placement = _showing;
        _showing = "";
        _fullScreen.SetActive(false);
        Tell(l => l.OnAdvertFinished(placement, t >= advertSeconds ? ShowResult.Finished : ShowResult.Skipped));
    }

    void Tell(Action<IAdvertListener> a)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { a(l); }
            catch (Exception e) { Log.Exception("advert listener failed", e); }
        }
    }
}
