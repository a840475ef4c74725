using TableauDuel.Presentation;
namespace TableauDuel.Screens;

public enum ShowResult { Failed, Skipped, Finished }

/// <summary>What the advertising service tells its listeners.</summary>
public interface IAdvertListener
{
    void OnAdvertReady(string placementId);
    void OnAdvertError(string message);
    void OnAdvertStarted(string placementId);
    void OnAdvertFinished(string placementId, ShowResult result);
}

/// <summary>The banner of the advertising service.</summary>
public interface IAdvertBanner
{
    bool isLoaded { get; }
    void Show(string placementId);
    /// <summary>Hides the banner without destroying it.</summary>
    void Hide();
}

/// <summary>The operations of the advertising service that the advert controller uses.</summary>
public interface IAdvertisingSdk
{
    void AddListener(IAdvertListener listener);
    void Initialize(string gameId, bool testMode);
    /// <summary>Shows the default placement full screen.</summary>
    void Show();
    void Show(string placementId);
    bool IsReady(string placementId);
    IAdvertBanner banner { get; }
}
