using OpenQA.Selenium;

namespace LocalCloud.BrowserTests;

[Collection(ConsoleCollection.Name)]
public sealed class DataPageTests(ConsoleRig rig)
{
    static string Node(string path) => $"li.node[data-path='{path}']";
    static string Row(string path) => Node(path) + " > .row";
    static string Value(string path) => Row(path) + " > .value";

    void Expand(string path)
    {
        rig.WaitFor(() => rig.Displayed(Row(path)), $"node {path}");
        if (rig.Text(Row(path) + " > .toggle") == "▸") rig.Click(Row(path) + " > .key");
        rig.WaitFor(() => rig.Text(Row(path) + " > .toggle") == "▾", $"node {path} to open");
    }

    [BrowserFact]
    public async Task A_write_over_REST_appears_in_the_open_tree_without_a_reload()
    {
        await rig.Rest(HttpMethod.Put, "/open/live.json", """{"score": 1, "name": "Ann"}""");
        rig.OpenSignedIn("data");
        rig.WaitFor(() => rig.Text("#data-status") == "live", "the stream");
        Expand("/open");
        Expand("/open/live");
        rig.WaitFor(() => rig.Text(Value("/open/live/score")) == "1", "the first value");
        rig.Driver.ExecuteScript("window.sameDocument = true");

        await rig.Rest(HttpMethod.Put, "/open/live/score.json", "2");
        rig.WaitFor(() => rig.Text(Value("/open/live/score")) == "2", "the changed value");
        await rig.Rest(HttpMethod.Patch, "/open/live.json", """{"level": 7, "name": null}""");
        rig.WaitFor(() => rig.Text(Value("/open/live/level")) == "7", "a patched child");
        rig.WaitFor(() => rig.TryFind(Node("/open/live/name")) is null, "a child the patch removed");

        Assert.Equal(true, rig.Driver.ExecuteScript("return window.sameDocument === true"));
        rig.Screenshot("console-data");
    }

    [BrowserFact]
    public async Task Edits_adds_and_deletes_in_the_page_are_visible_over_REST_and_a_subtree_exports_as_JSON()
    {
        await rig.Rest(HttpMethod.Put, "/open/edit.json", """{"name": "Ann", "gone": true}""");
        rig.OpenSignedIn("data");
        Expand("/open");
        Expand("/open/edit");

        rig.ClickTool(Row("/open/edit/name"), ".edit");
        rig.WaitFor(() => rig.Displayed(Row("/open/edit/name") + " .edit-input"), "the value editor");
        rig.Find(Row("/open/edit/name") + " .edit-input").Clear();
        rig.Type(Row("/open/edit/name") + " .edit-input", "\"Bea\"" + Keys.Enter);
        rig.WaitFor(() => rig.Text(Value("/open/edit/name")) == "\"Bea\"", "the edited value in the tree");
        Assert.Equal("\"Bea\"", (await rig.Rest(HttpMethod.Get, "/open/edit/name.json")).Body);

        // Text that is not JSON is stored as a string.
        rig.ClickTool(Row("/open/edit"), ".add");
        rig.Type(Node("/open/edit") + " .adding .key-input", "motto");
        rig.Type(Node("/open/edit") + " .adding .edit-input", "carpe diem" + Keys.Enter);
        rig.WaitFor(() => rig.Text(Value("/open/edit/motto")) == "\"carpe diem\"", "the added child");
        Assert.Equal("\"carpe diem\"", (await rig.Rest(HttpMethod.Get, "/open/edit/motto.json")).Body);

        rig.ClickTool(Row("/open/edit/gone"), ".delete");
        rig.WaitFor(() => rig.Text(Row("/open/edit/gone") + " .delete") == "Sure?", "the delete button to ask");
        rig.ClickTool(Row("/open/edit/gone"), ".delete"); // the second click confirms
        rig.WaitFor(() => rig.TryFind(Node("/open/edit/gone")) is null, "the deleted child to leave the tree");
        Assert.Equal("null", (await rig.Rest(HttpMethod.Get, "/open/edit/gone.json")).Body);

        // Export: catch the download the page makes instead of letting it reach the disk.
        rig.Driver.ExecuteScript("""
            window.exported = null;
            const made = URL.createObjectURL;
            URL.createObjectURL = blob => { blob.text().then(t => { window.exported = { ...window.exported, text: t }; }); return made(blob); };
            HTMLAnchorElement.prototype.click = function () { window.exported = { ...window.exported, name: this.download }; };
            """);
        rig.ClickTool(Row("/open/edit"), ".export");
        rig.WaitFor(() => rig.Driver.ExecuteScript("return window.exported && window.exported.text && window.exported.name") is not null, "the export");
        Assert.Equal("open-edit.json", rig.Driver.ExecuteScript("return window.exported.name"));
        var exported = System.Text.Json.Nodes.JsonNode.Parse((string)rig.Driver.ExecuteScript("return window.exported.text")!);
        Assert.Equal("""{"motto":"carpe diem","name":"Bea"}""", exported!.ToJsonString());
    }
}
