using System.Text.Json.Nodes;
using LocalCloud.Rules;

namespace LocalCloud.Tests.Rules;

/// <summary>A whole tree held in memory, read by path.</summary>
internal sealed class JsonTree(JsonNode? root) : ITreeView
{
    public int Gets { get; private set; }

    public static JsonTree Of(string json) => new(JsonNode.Parse(json));

    public static JsonTree Empty => new(null);

    public JsonNode? Get(IReadOnlyList<string> path)
    {
        Gets++;
        var node = root;
        foreach (var key in path)
        {
            // Arrays are held by index, as the server stores them.
            if (node is JsonArray list && int.TryParse(key, out var i) && i >= 0 && i < list.Count) { node = list[i]; continue; }
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(key, out node)) return null;
        }
        return node;
    }

    /// <summary>This tree with the value at <paramref name="path"/> replaced (null deletes), as the server's overlay would give.</summary>
    public JsonTree With(string path, string? json)
    {
        var copy = root?.DeepClone() ?? new JsonObject();
        var keys = Path(path);
        if (keys.Length == 0) return new JsonTree(json is null ? null : JsonNode.Parse(json));
        var parent = copy.AsObject();
        foreach (var key in keys[..^1])
        {
            if (parent[key] is not JsonObject next) { next = new JsonObject(); parent[key] = next; }
            parent = next;
        }
        if (json is null) parent.Remove(keys[^1]);
        else parent[keys[^1]] = JsonNode.Parse(json);
        return new JsonTree(copy);
    }

    public static string[] Path(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);
}
