using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Interactions;

namespace LocalCloud.BrowserTests;

/// <summary>
/// One local cloud with its console on, and one headless Chromium, shared by the console tests (they run one after
/// another). Each test starts from a signed-out page.
/// </summary>
public sealed class ConsoleRig : IAsyncLifetime
{
    public const string AdminToken = "browser-admin-token-7f3a";
    public const string Rules = """
        {"rules": {
          "open": {".read": true, ".write": true},
          "users": {"$uid": {
            ".read": "auth != null",
            ".write": "auth != null && auth.uid === $uid",
            ".validate": "newData.hasChildren(['name'])"
          }}
        }}
        """;

    readonly List<string> _log = new();
    string _data = "";
    string _profile = "";

    public CloudHost Cloud { get; private set; } = null!;
    public ChromeDriver Driver { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Where the tests leave their screenshots: beside the test assembly.</summary>
    public static string ScreenshotDir => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public string[] LogLines { get { lock (_log) return _log.ToArray(); } }

    public async Task InitializeAsync()
    {
        if (Browser.Missing is not null) return;
        _data = Directory.CreateTempSubdirectory("console-cloud-").FullName;
        Cloud = await CloudHost.StartAsync(new CloudOptions
        {
            DatabasePort = 0,
            AuthPort = 0,
            DataDir = _data,
            RulesJson = Rules,
            AdminToken = AdminToken,
            PasswordHashIterations = 1000,
            Log = line => { lock (_log) _log.Add(line); },
        });
        (Driver, _profile) = Browser.Start();
        Directory.CreateDirectory(ScreenshotDir);
    }

    public async Task DisposeAsync()
    {
        Driver?.Quit();
        Driver?.Dispose();
        if (Cloud is not null) await Cloud.StopAsync();
        foreach (var dir in new[] { _profile, _data })
            if (dir != "") try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public string ConsoleUrl => new Uri(Cloud.DatabaseUrl, "_console/").ToString();

    // ---- the page ----

    /// <summary>Opens the console signed out (a new tab session has no token).</summary>
    public void OpenSignedOut()
    {
        Driver.Navigate().GoToUrl(ConsoleUrl);
        Driver.ExecuteScript("sessionStorage.clear()");
        Driver.Navigate().Refresh();
        WaitFor(() => Displayed("#signin"), "the sign-in form");
    }

    public void SignIn(string token = AdminToken)
    {
        var field = Find("#token");
        field.Clear();
        field.SendKeys(token);
        Find("#signin-button").Click();
    }

    public void OpenSignedIn(string page)
    {
        OpenSignedOut();
        SignIn();
        WaitFor(() => Displayed("#topbar"), "the console after sign-in");
        Find($"nav a[data-page='{page}']").Click();
        WaitFor(() => Displayed("#page-" + page), $"the {page} page");
    }

    public IWebElement Find(string css) => Driver.FindElement(By.CssSelector(css));

    public IWebElement? TryFind(string css) => Driver.FindElements(By.CssSelector(css)).FirstOrDefault();

    public bool Displayed(string css) => TryFind(css) is { Displayed: true };

    public string Text(string css) => TryFind(css)?.Text ?? "";

    /// <summary>Clicks an element once it is shown; the page redraws lists as data arrives, so a stale one is found again.</summary>
    public void Click(string css) => WaitFor(() =>
    {
        if (TryFind(css) is not { Displayed: true } e) return false;
        e.Click();
        return true;
    }, "a clickable " + css);

    /// <summary>Types into a field once it is shown.</summary>
    public void Type(string css, string text) => WaitFor(() =>
    {
        if (TryFind(css) is not { Displayed: true } e) return false;
        e.SendKeys(text);
        return true;
    }, "a field " + css);

    /// <summary>Hovers a tree row so its tools show, then clicks one of them.</summary>
    public void ClickTool(string rowCss, string toolCss) => WaitFor(() =>
    {
        if (TryFind(rowCss) is not { Displayed: true } row) return false;
        new Actions(Driver).MoveToElement(row).Perform();
        row.FindElement(By.CssSelector(toolCss)).Click();
        return true;
    }, $"the tool {toolCss} of {rowCss}");

    /// <summary>Waits on a condition with a generous time-out; the message says what never happened.</summary>
    public void WaitFor(Func<bool> condition, string what, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            try
            {
                if (condition()) return;
            }
            catch (Exception e) when (e is StaleElementReferenceException or NoSuchElementException) { }
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}");
            Thread.Sleep(50);
        }
    }

    /// <summary><see cref="WaitFor"/> for a condition that has to act (write, then look) on each try.</summary>
    public async Task WaitForAsync(Func<Task<bool>> condition, string what, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!await condition())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}");
            await Task.Delay(50);
        }
    }

    public void Screenshot(string name) =>
        Driver.GetScreenshot().SaveAsFile(Path.Combine(ScreenshotDir, name + ".png"));

    // ---- the cloud, over plain HTTP ----

    public async Task<(int Status, string Body)> Rest(HttpMethod method, string path, string? body = null, bool admin = true)
    {
        using var req = new HttpRequestMessage(method, new Uri(Cloud.DatabaseUrl, path.TrimStart('/')));
        if (body is not null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (admin) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AdminToken);
        using var res = await Http.SendAsync(req);
        return ((int)res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    public async Task<(int Status, JsonObject Body)> AuthCall(string name, JsonObject body)
    {
        using var res = await Http.PostAsync(new Uri(Cloud.AuthUrl, $"identitytoolkit.googleapis.com/v1/accounts:{name}?key=k"),
            new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        return ((int)res.StatusCode, JsonNode.Parse(await res.Content.ReadAsStringAsync())!.AsObject());
    }

    public async Task<(int Status, JsonObject Body)> Exchange(string refreshToken)
    {
        using var res = await Http.PostAsync(new Uri(Cloud.AuthUrl, "securetoken.googleapis.com/v1/token?key=k"),
            new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", refreshToken)]));
        return ((int)res.StatusCode, JsonNode.Parse(await res.Content.ReadAsStringAsync())!.AsObject());
    }
}

[CollectionDefinition(Name)]
public sealed class ConsoleCollection : ICollectionFixture<ConsoleRig>
{
    public const string Name = "console";
}
