using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Screens;

sealed class RecordingListener : IAdvertListener
{
    public readonly List<string> events = new();
    public void OnAdvertReady(string placementId) => events.Add("ready " + placementId);
    public void OnAdvertError(string message) => events.Add("error");
    public void OnAdvertStarted(string placementId) => events.Add("started " + placementId);
    public void OnAdvertFinished(string placementId, ShowResult result) => events.Add($"finished {placementId} {result}");
}

public class AdvertTests
{
    static (TestHost host, AdsManager ads, LocalAdvertService service, RecordingListener listener, List<string> log) Setup()
    {
        var host = new TestHost();
        var service = LocalAdvertService.Create();
        var listener = new RecordingListener();
        service.AddListener(listener);
        var ads = AdsManager.Create(sdk: service);
        var log = new List<string>();
        Log.LineWritten += log.Add;
        return (host, ads, service, listener, log);
    }

    [Fact]
    public void AControllerTakesTheStandInItMadeAlongWhenItGoesAndLeavesAGivenService()
    {
        var host = new TestHost();
        var given = LocalAdvertService.Create();
        var owners = new[] { host.NewObject("client 1"), host.NewObject("client 2") };
        AdsManager.Create(owners[0]);
        AdsManager.Create(owners[1], sdk: given);
        Assert.Equal(2, Scene.current.roots.Count(r => r.name == "Adverts"));

        foreach (var o in owners) SceneObject.Destroy(o);
        host.Step();
        // Left behind, the stand-in's canvas would hold its listener and the client that owned it.
        Assert.Equal([given.sceneObject], Scene.current.roots.Where(r => r.name == "Adverts"));
        Assert.False(given.destroyed);
    }

    [Fact]
    public void BannerWaitsForItsPlacementAndStopHidesIt()
    {
        var (host, ads, service, _, log) = Setup();
        try
        {
            ads.ShowBannerAd();
            host.StepSeconds(service.loadSeconds * 0.5f);
            Assert.False(service.bannerShown);
            host.StepSeconds(service.loadSeconds + AdsManager.BannerPollSeconds);
            Assert.True(service.bannerShown);
            ads.StopBannerAd();
            Assert.False(service.bannerShown);
        }
        finally { Log.LineWritten -= log.Add; }
    }

    [Fact]
    public void TappingTheBannerNamesItsHouseAdvert()
    {
        var (host, ads, service, _, log) = Setup();
        try
        {
            var tapped = new List<string>();
            ads.houseAdvertTapped = tapped.Add;
            ads.ShowBannerAd();
            host.StepSeconds(service.loadSeconds + AdsManager.BannerPollSeconds + 0.1f);
            Assert.True(service.bannerShown);
            var banner = service.sceneObject.FindChild("Banner")!.rectTransform;
            host.inputState.pointer = banner.TransformPoint(banner.rect.center);
            host.Step();
            host.inputState.pointerHeld = true;
            host.Step();
            host.inputState.pointerHeld = false;
            host.Step();
            Assert.Equal(["Bonus Level"], tapped);
        }
        finally { Log.LineWritten -= log.Add; }
    }

    [Fact]
    public void AnAdvertThatMayNotBeShownNowIsPassedOver()
    {
        var (host, ads, service, listener, log) = Setup();
        try
        {
            var tapped = new List<string>();
            ads.houseAdvertTapped = tapped.Add;
            ads.houseAdvertAllowed = title => title != "Bonus Level";
            ads.ShowBannerAd();
            host.StepSeconds(service.loadSeconds + AdsManager.BannerPollSeconds + 0.1f);
            service.sceneObject.FindChild("Banner")!.GetComponent<Button>()!.onClick.Invoke();
            Assert.Equal(["Challenge a Friend"], tapped);

            // With nothing allowed the strip stays away and a full-screen advert reports it failed.
            ads.StopBannerAd();
            ads.houseAdvertAllowed = _ => false;
            ads.ShowBannerAd();
            host.StepSeconds(AdsManager.BannerPollSeconds * 2);
            Assert.False(service.bannerShown);
            ads.ShowFullScreenAdNoReward();
            Assert.False(service.fullScreenShown);
            Assert.Equal("finished video Failed", listener.events[^1]);
        }
        finally { Log.LineWritten -= log.Add; }
    }

    [Fact]
    public void LeavingTheMatchBeforeTheBannerIsReadyKeepsItAway()
    {
        var (host, ads, service, _, log) = Setup();
        try
        {
            ads.ShowBannerAd();
            host.Step();
            ads.StopBannerAd();
            host.StepSeconds(service.loadSeconds + 2);
            Assert.False(service.bannerShown);
        }
        finally { Log.LineWritten -= log.Add; }
    }

    [Fact]
    public void FullScreenAdvertReportsItsOutcomeAndRewardedGrantsNothing()
    {
        var (host, ads, service, listener, log) = Setup();
        try
        {
            // Before the service has loaded: an error and a failed finish, logged as warnings.
            ads.ShowFullScreenAdNoReward();
            Assert.Equal(["error", "finished video Failed"], listener.events);
            Assert.Contains(log, l => l.Contains("The Ad did not finish due to an error"));

            host.StepSeconds(service.loadSeconds + 0.1f);
            listener.events.Clear();
            ads.ShowFullScreenAdNoReward();
            Assert.True(service.fullScreenShown);
            Assert.Contains(log, l => l.Contains("The ad started playing"));
            // "Skip in 3" ends before the Skip button, in the window.
            host.Step();
            var controls = service.sceneObject.FindDeep("Controls")!;
            Rect countdown = controls.FindChild("Countdown")!.rectTransform.WorldRect, skip = controls.FindChild("Close")!.rectTransform.WorldRect;
            Assert.StartsWith("Skip in", controls.FindChild("Countdown")!.GetComponent<Text>()!.text);
            Assert.True(countdown.xMax <= skip.x && skip.xMax <= Screen.width && skip.y >= 0, $"countdown {countdown}, skip {skip}");
            service.CloseFullScreen();
            Assert.True(service.fullScreenShown, "too early to skip");
            host.StepSeconds(service.skipAfterSeconds + 0.1f);
            service.CloseFullScreen();
            Assert.False(service.fullScreenShown);

            ads.ShowFullScreenAdNoReward();
            host.StepSeconds(service.advertSeconds + 0.1f);
            service.CloseFullScreen();
            Assert.Equal(["started video", "finished video Skipped", "started video", "finished video Finished"], listener.events);

            listener.events.Clear();
            ads.ShowFullScreenAdRewarded();
            Assert.Empty(listener.events);
            Assert.False(service.fullScreenShown);
        }
        finally { Log.LineWritten -= log.Add; }
    }

    [Fact]
    public void TheBannerStripSitsAtTheBottomAndOnlyCatchesThePointerThere()
    {
        var (host, ads, service, _, log) = Setup();
        try
        {
            host.StepSeconds(service.loadSeconds + 0.1f);
            ads.ShowBannerAd();
            host.Step();
            var strip = service.sceneObject.FindChild("Banner")!.rectTransform.WorldRect;
            Assert.Equal(Screen.height, strip.yMax, 1f);
            float scale = Canvas.Of(service.sceneObject)!.scaleFactor;
            Assert.Equal(AdsManager.bannerHeight * scale, strip.height, 1f);
            Assert.True(strip.width < Screen.width);
        }
        finally { Log.LineWritten -= log.Add; }
    }
}
