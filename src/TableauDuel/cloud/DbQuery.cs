using System.Text;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>
/// An ordering query on a database node: ordered by "$key", "$value" or a child path, between
/// optional bounds, at most a number of children. The database answers with the matching children
/// as one object (in no particular order: the caller sorts).
/// </summary>
public sealed record DbQuery(string orderBy, string? startAt = null, string? endAt = null, int? limitToFirst = null)
{
    /// <summary>The highest character the database's string order knows, for "starts with" ranges.</summary>
    public const string PrefixEnd = "\uf8ff";

    /// <summary>Keys that start with <paramref name="prefix"/>, in key order, at most <paramref name="limit"/>.</summary>
    public static DbQuery KeysStartingWith(string prefix, int limit) => new("$key", prefix, prefix + PrefixEnd, limit);

    /// <summary>The query's part of the URL (each value JSON-encoded, then percent-escaped), starting with '&amp;'.</summary>
    public string ToQueryString()
    {
        var sb = new StringBuilder();
        void Add(string name, string json) => sb.Append('&').Append(name).Append('=').Append(Uri.EscapeDataString(json));
        Add("orderBy", JsonTree.Quote(orderBy));
        if (startAt != null) Add("startAt", JsonTree.Quote(startAt));
        if (endAt != null) Add("endAt", JsonTree.Quote(endAt));
        if (limitToFirst is { } n) Add("limitToFirst", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
