namespace LocalCloud.BrowserTests;

[Collection(ConsoleCollection.Name)]
public sealed class HealthPageTests(ConsoleRig rig)
{
    [BrowserFact]
    public async Task Health_shows_live_counters_charts_and_the_log()
    {
        rig.OpenSignedIn("data"); // the data page keeps a stream open
        rig.WaitFor(() => rig.Text("#data-status") == "live", "the data page's stream");
        rig.Find("nav a[data-page='health']").Click();
        rig.WaitFor(() => rig.Displayed("#page-health"), "the health page");

        rig.WaitFor(() => int.TryParse(rig.Text("#h-streams"), out var n) && n >= 1, "the open stream count");
        // The server samples once a second: keep writing until a sample shows a rate.
        var i = 0;
        await rig.WaitForAsync(async () =>
        {
            for (var k = 0; k < 5; k++, i++) await rig.Rest(HttpMethod.Put, $"/open/health/w{i % 50}.json", i.ToString());
            return double.TryParse(rig.Text("#h-writes"), System.Globalization.CultureInfo.InvariantCulture, out var w) && w > 0;
        }, "a write rate");
        rig.WaitFor(() => rig.Text("#log").Contains("Console at"), "the log lines");
        Assert.EndsWith("B", rig.Text("#h-storage"));
        Assert.NotEqual("", rig.Text("#h-uptime"));
        // The charts are drawn: a canvas with some non-blank pixels.
        var inked = rig.Driver.ExecuteScript("""
            const c = document.querySelector('#c-writes');
            const d = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
            for (let i = 3; i < d.length; i += 4) if (d[i] !== 0) return true;
            return false;
            """);
        Assert.Equal(true, inked);
        // One more sample, so the picture shows a line rather than a first point.
        var uptime = rig.Text("#h-uptime");
        rig.WaitFor(() => rig.Text("#h-uptime") != uptime, "the next sample");
        rig.Screenshot("console-health");
    }
}
