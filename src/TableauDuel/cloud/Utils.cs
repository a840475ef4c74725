using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>Small helpers shared by the cloud client and its callers.</summary>
public static partial class Utils
{
    /// <summary>
    /// Applies one stream event to a held JSON tree; <paramref name="node"/> may be replaced.
    /// A put (<paramref name="replace"/>) replaces the value at <paramref name="path"/>; a patch stores
    /// each entry of <paramref name="obj"/> there.
    /// </summary>
    public static void PatchJson(string path, object? obj, ref object? node, bool replace) =>
        JsonTree.PatchJson(path, obj, ref node, replace);
}
