using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace LocalCloud.BrowserTests;

/// <summary>Finds the installed Chromium and its driver on PATH; tests skip with the reason when either is missing.</summary>
public static class Browser
{
    static readonly Lazy<(string? Chromium, string? Driver, string? Missing)> Found = new(Find);

    public static string? Missing => Found.Value.Missing;

    static (string?, string?, string?) Find()
    {
        var chromium = OnPath("chromium", "chromium-browser", "google-chrome", "google-chrome-stable");
        var driver = OnPath("chromedriver", "chromium-driver");
        if (chromium is null) return (null, driver, "No Chromium on PATH (install the chromium package: apt-get install chromium chromium-driver)");
        if (driver is null) return (chromium, null, "No chromedriver on PATH (install the chromium-driver package)");
        return (chromium, driver, null);
    }

    static string? OnPath(params string[] names)
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in names)
            foreach (var dir in dirs)
            {
                var file = Path.Combine(dir, name);
                if (File.Exists(file)) return file;
            }
        return null;
    }

    /// <summary>A fresh headless Chromium with its own profile; the profile folder goes when the driver is disposed.</summary>
    public static (ChromeDriver Driver, string Profile) Start()
    {
        var (chromium, driverPath, missing) = Found.Value;
        if (missing is not null) throw new InvalidOperationException(missing);
        var profile = Directory.CreateTempSubdirectory("console-browser-").FullName;
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(driverPath)!, Path.GetFileName(driverPath!));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = chromium };
        options.AddArguments("--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-dev-shm-usage", "--window-size=1400,1000",
            "--user-data-dir=" + profile);
        // Chromium refuses to run its sandbox as root (containers, CI machines).
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        driver.Manage().Timeouts().ImplicitWait = TimeSpan.Zero;
        return (driver, profile);
    }
}

/// <summary>A test that needs the browser: skipped, with the reason, when none is installed.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Browser.Missing is { } why) Skip = why;
    }
}
