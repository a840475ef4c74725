using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform;

public class JsonTreeTests
{
    [Theory]
    [InlineData("null")]
    [InlineData("true")]
    [InlineData("3")]
    [InlineData("-1.5")]
    [InlineData("\"a\\\"b\\u00e9\"")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"a\":[1,2.25,{\"b\":null}],\"c\":\"x\",\"d\":false}")]
    public void RoundTripsEveryKindOfValue(string text)
    {
        Assert.True(JsonTree.TryParse(text, out var tree, out _));
        var again = JsonTree.Write(tree);
        Assert.True(JsonTree.TryParse(again, out var tree2, out _));
        Assert.Equal(again, JsonTree.Write(tree2));
        Assert.Equal(Normalise(text), again);
    }

    static string Normalise(string text) => text.Replace("\\u00e9", "é");

    [Fact]
    public void DecodesToPlainTypesAndNumbersAsDoubles()
    {
        var tree = JsonTree.Parse("""{"n":7,"l":[true,"s"],"m":{}}""");
        var map = Assert.IsType<Dictionary<string, object?>>(tree);
        Assert.Equal(7.0, Assert.IsType<double>(map["n"]));
        Assert.Equal(new object?[] { true, "s" }, Assert.IsType<List<object?>>(map["l"]));
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(map["m"]));
        Assert.Equal("""{"n":7,"l":[true,"s"],"m":{}}""", JsonTree.Write(tree));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":}")]
    [InlineData("nul")]
    [InlineData("[1,]")]
    public void TextThatDoesNotParseYieldsNull(string text)
    {
        Assert.Null(JsonTree.Parse(text));
        Assert.False(JsonTree.TryParse(text, out _, out var error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void WritesNonFiniteNumbersAsNullAndLargeIntegersWithoutFraction()
    {
        Assert.Equal("[null,1700000000000,0.1]", JsonTree.Write(new List<object?> { double.NaN, 1.7e12, 0.1 }));
        Assert.Equal("""{"a":"b","n":[1,2]}""", JsonTree.Write(new Dictionary<string, object?> { ["a"] = "b", ["n"] = new[] { 1, 2 } }));
        Assert.Equal("""{"k":"v"}""", JsonTree.Write(new Dictionary<string, string> { ["k"] = "v" }));
    }

    // Stream events applied in order to a held tree, with the tree expected afterwards.
    [Theory]
    // the first event: a put at the root with the whole value, or null for a missing node
    [InlineData("null", "put", "/", "{\"a\":1}", "{\"a\":1}")]
    [InlineData("{\"a\":1}", "put", "/", "null", "null")]
    // a put below a null tree creates the maps on the way
    [InlineData("null", "put", "/a/b", "5", "{\"a\":{\"b\":5}}")]
    [InlineData("{\"a\":{\"c\":1}}", "put", "/a/b", "5", "{\"a\":{\"c\":1,\"b\":5}}")]
    // a put of null keeps the key with a null entry
    [InlineData("{\"a\":1,\"b\":2}", "put", "/a", "null", "{\"a\":null,\"b\":2}")]
    // a patch at the root replaces exactly the named entries, whole subtrees included
    [InlineData("{\"a\":{\"x\":1},\"b\":2,\"c\":3}", "patch", "/", "{\"a\":{\"y\":2},\"b\":null}", "{\"a\":{\"y\":2},\"b\":null,\"c\":3}")]
    [InlineData("7", "patch", "", "{\"k\":1}", "{\"k\":1}")]
    // a patch whose value is not a map turns the target into an empty map
    [InlineData("{\"x\":5}", "patch", "/x", "3", "{\"x\":{}}")]
    [InlineData("null", "patch", "/x", "3", "{\"x\":{}}")]
    // a deep patch
    [InlineData("{\"g\":{\"moves\":[1]}}", "patch", "/g/updates", "{\"turn\":2}", "{\"g\":{\"moves\":[1],\"updates\":{\"turn\":2}}}")]
    // a path without its leading slash and one with a trailing slash
    [InlineData("{}", "put", "a/b", "1", "{\"a\":{\"b\":1}}")]
    [InlineData("{\"a\":{\"b\":1}}", "put", "/a/", "2", "{\"a\":2}")]
    // a put below a scalar replaces the scalar by a map
    [InlineData("{\"a\":4}", "put", "/a/b", "true", "{\"a\":{\"b\":true}}")]
    // a multi-path patch: deep keys are puts at their paths; array entries are set or appended in place
    [InlineData("{\"u\":{\"moves\":[1,2],\"nturn\":2}}", "patch", "/u", "{\"moves/2\":3,\"nturn\":3}", "{\"u\":{\"moves\":[1,2,3],\"nturn\":3}}")]
    [InlineData("{\"u\":{\"nturn\":0}}", "patch", "/u", "{\"moves/0\":{\"c\":1},\"nturn\":1}", "{\"u\":{\"nturn\":1,\"moves\":[{\"c\":1}]}}")]
    [InlineData("[1,2]", "put", "/1", "5", "[1,5]")]
    [InlineData("[1]", "put", "/2", "4", "[1,null,4]")]
    // many appended entries in one event, listed in text order: applied in index order, the array stays one
    [InlineData("{\"m\":[0,1]}", "patch", "/", "{\"m/10\":10,\"m/2\":2,\"m/3\":3,\"m/4\":4,\"m/5\":5,\"m/6\":6,\"m/7\":7,\"m/8\":8,\"m/9\":9}", "{\"m\":[0,1,2,3,4,5,6,7,8,9,10]}")]
    // an index far past the end makes the array a map, as the cloud would show it
    [InlineData("[1]", "put", "/9", "4", "{\"0\":1,\"9\":4}")]
    public void PatchJsonAppliesStreamEvents(string before, string kind, string path, string data, string after)
    {
        object? node = JsonTree.Parse(before);
        JsonTree.PatchJson(path, JsonTree.Parse(data), ref node, replace: kind == "put");
        Assert.Equal(after, JsonTree.Write(node));
    }

    [Fact]
    public void PatchJsonChangesTheHeldTreeInPlace()
    {
        object? node = JsonTree.Parse("""{"a":{"b":1}}""");
        var held = node;
        JsonTree.PatchJson("/a/c", 2.0, ref node, replace: true);
        Assert.Same(held, node);
        Assert.Equal("""{"a":{"b":1,"c":2}}""", JsonTree.Write(held));
    }
}
