using System.Text.RegularExpressions;
using RegexMatch = System.Text.RegularExpressions.Match;

namespace TableauDuel.Tests;

/// <summary>
/// The game's folders are layers, lowest first (docs/design.md): a file may name the types of its own
/// layer and of the layers below, never one declared above. Files directly under src/TableauDuel
/// would belong to no layer and are refused. Within a layer, its sub-folders (and the files directly
/// in it, as one more folder) may name each other only one way round: their graph has no cycle.
/// </summary>
public class LayerDirectionTests
{
    public static readonly string[] Layers = ["platform", "animation", "presentation", "match", "cloud", "talents", "app", "modes", "screens", "bots", "scenes"];

    static readonly string[] Namespaces = ["Platform", "Animation", "Presentation", "Match", "Cloud", "Talents", "App", "Modes", "Screens", "Bots", "Scenes"];

    static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "TableauDuel");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/TableauDuel not found above " + AppContext.BaseDirectory);
    }

    sealed record SourceFile(string path, int layer, string code)
    {
        /// <summary>The layer's sub-folder holding the file ("match/board"), or the layer itself for a file directly in it.</summary>
        public string folder => path.Split('/') is { Length: > 2 } parts ? parts[0] + "/" + parts[1] : path.Split('/')[0];
    }

    static List<SourceFile> Sources()
    {
        var root = SourceRoot();
        var files = new List<SourceFile>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (rel.StartsWith("obj/") || rel.StartsWith("bin/")) continue;
            int layer = Array.IndexOf(Layers, rel.Split('/')[0]);
            files.Add(new SourceFile(rel, layer, StripCommentsAndStrings(File.ReadAllText(path))));
        }
        return files;
    }

    static string StripCommentsAndStrings(string code)
    {
        code = Regex.Replace(code, @"/\*.*?\*/", "", RegexOptions.Singleline);
        code = Regex.Replace(code, @"//[^\n]*", "");
        return Regex.Replace(code, @"@?\$?""(?:[^""\\\n]|\\.)*""", "\"\"");
    }

    /// <summary>Types declared at the top of a file (nested types travel with their outer type's name).</summary>
    static IEnumerable<string> TopLevelTypes(string code)
    {
        int depth = 0;
        var declaration = new Regex(@"\G(?:(?:public|internal|static|sealed|abstract|partial|readonly|file|ref|record)\s+)*(?:class|struct|interface|enum|record)\s+([A-Z]\w*)");
        for (int i = 0; i < code.Length; i++)
        {
            char c = code[i];
            if (c == '{') depth++;
            else if (c == '}') depth--;
            else if (depth == 0 && (i == 0 || !char.IsLetterOrDigit(code[i - 1])) && declaration.Match(code, i) is { Success: true } m)
            {
                yield return m.Groups[1].Value;
                i += m.Length - 1;
            }
            else if (depth == 0 && code.AsSpan(i).StartsWith("delegate ") && Regex.Match(code[i..], @"^delegate\s+[\w<>\[\]?,. ]+\s+([A-Z]\w*)\s*[<(]") is { Success: true } d)
                yield return d.Groups[1].Value;
        }
    }

    /// <summary>
    /// The type names a file uses: capitalised identifiers that are not a member access (a name after
    /// "x." unless x is one of the game's namespaces) and not a method call (unless after "new").
    /// </summary>
    static HashSet<string> UsedNames(string code)
    {
        var used = new HashSet<string>();
        foreach (RegexMatch m in Regex.Matches(code, @"(?<![\w])([A-Z]\w*)\b(\s*\()?"))
        {
            int at = m.Index;
            if (at > 0 && code[at - 1] == '.')
            {
                var qualifier = Regex.Match(code[Math.Max(0, at - 40)..at], @"(\w+)\.$");
                if (!qualifier.Success || (qualifier.Groups[1].Value != "TableauDuel" && !Namespaces.Contains(qualifier.Groups[1].Value))) continue;
            }
            if (m.Groups[2].Success && !Regex.IsMatch(code[Math.Max(0, at - 60)..at], @"\bnew\s+[\w.]*$")) continue;
            used.Add(m.Groups[1].Value);
        }
        return used;
    }

    [Fact]
    public void Every_file_is_in_a_layer_folder()
    {
        var outside = Sources().Where(f => f.layer < 0).Select(f => f.path).ToList();
        Assert.True(outside.Count == 0, "files outside the layer folders: " + string.Join(", ", outside));
    }

    [Fact]
    public void No_file_names_a_type_or_namespace_of_a_higher_layer()
    {
        var files = Sources().Where(f => f.layer >= 0).ToList();
        var declaredIn = new Dictionary<string, int>();
        foreach (var f in files)
            foreach (var type in TopLevelTypes(f.code))
                declaredIn[type] = declaredIn.TryGetValue(type, out var l) ? Math.Min(l, f.layer) : f.layer;

        var faults = new List<string>();
        foreach (var f in files)
        {
            var own = TopLevelTypes(f.code).ToHashSet();
            foreach (var name in UsedNames(f.code))
                if (!own.Contains(name) && declaredIn.TryGetValue(name, out var layer) && layer > f.layer)
                    faults.Add($"{f.path} ({Layers[f.layer]}) names {name} ({Layers[layer]})");
            foreach (RegexMatch u in Regex.Matches(f.code, @"\busing\s+(?:static\s+)?TableauDuel\.(\w+)"))
                if (Array.IndexOf(Namespaces, u.Groups[1].Value) is var layer and > 0 && layer > f.layer)
                    faults.Add($"{f.path} ({Layers[f.layer]}) uses the namespace TableauDuel.{u.Groups[1].Value}");
        }
        Assert.True(faults.Count == 0, "lower layers name higher ones:\n" + string.Join("\n", faults.Order()));
    }

    /// <summary>
    /// Within one layer, which folders a folder's files name types of (a file directly in the layer
    /// is the layer folder's own), each link with the names that make it ("GameView.cs: HintStock").
    /// A type declared in several folders (a partial class) links to each.
    /// </summary>
    static Dictionary<string, Dictionary<string, SortedSet<string>>> FolderGraph(IReadOnlyList<SourceFile> files)
    {
        var declaredIn = new Dictionary<string, HashSet<string>>();
        foreach (var f in files)
            foreach (var type in TopLevelTypes(f.code))
                (declaredIn.TryGetValue(type, out var set) ? set : declaredIn[type] = new()).Add(f.folder);
        var graph = new Dictionary<string, Dictionary<string, SortedSet<string>>>();
        foreach (var f in files)
        {
            var edges = graph.TryGetValue(f.folder, out var e) ? e : graph[f.folder] = new();
            foreach (var name in UsedNames(f.code))
                if (declaredIn.TryGetValue(name, out var folders))
                    foreach (var to in folders)
                        if (to != f.folder && to.Split('/')[0] == f.folder.Split('/')[0])
                            (edges.TryGetValue(to, out var why) ? why : edges[to] = new(StringComparer.Ordinal)).Add($"{Path.GetFileName(f.path)}: {name}");
        }
        return graph;
    }

    /// <summary>The folder groups that reach each other (strongly connected, more than one folder), each sorted.</summary>
    static List<string[]> Cycles<T>(Dictionary<string, Dictionary<string, T>> graph)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var found = new List<string[]>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in graph.GetValueOrDefault(v)?.Keys ?? Enumerable.Empty<string>())
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) found.Add(group.Order(StringComparer.Ordinal).ToArray());
        }
        foreach (var v in graph.Keys.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        return found;
    }

    /// <summary>
    /// Sub-folder cycles left in place, each a group of folders that may reach each other (or some of
    /// them): none other may form, and one that has gone must leave this list.
    /// </summary>
    static readonly string[][] AllowedCycles = [];

    [Fact]
    public void The_sub_folders_of_a_layer_form_no_cycle()
    {
        var graph = FolderGraph(Sources().Where(f => f.layer >= 0).ToList());
        var cycles = Cycles(graph);
        var faults = cycles
            .Where(c => !AllowedCycles.Any(a => c.All(a.Contains)))
            .Select(c => string.Join(" <-> ", c) + ":\n" + string.Join("\n",
                c.SelectMany(v => graph[v].Where(e => c.Contains(e.Key)).OrderBy(e => e.Key, StringComparer.Ordinal)
                    .Select(e => $"  {v} -> {e.Key} ({string.Join("; ", e.Value)})"))))
            .ToList();
        Assert.True(faults.Count == 0, "sub-folders that depend on each other:\n" + string.Join("\n", faults));
        var gone = AllowedCycles.Where(a => !cycles.Any(c => c.All(a.Contains))).Select(a => string.Join(" <-> ", a)).ToList();
        Assert.True(gone.Count == 0, "allowed cycles that no longer exist (remove them from the list): " + string.Join(", ", gone));
    }

    [Theory]
    // A sub-folder naming a type of one that names it back.
    [InlineData("match/search/Planted.cs", "class Planted { GameView board; }", "match/board", "match/search")]
    // A file directly in the layer counts as the layer folder's own.
    [InlineData("app/Planted.cs", "class Planted { } class Uses { BoardSync s; }", null, null)]
    [InlineData("app/sync/Planted.cs", "class Planted { GameClient c; }", "app", "app/sync")]
    // Naming a folder of another layer forms no cycle within a layer.
    [InlineData("screens/chat/Planted.cs", "class Planted { GameView board; }", null, null)]
    public void A_planted_reference_back_is_reported_as_a_cycle(string path, string code, string? a, string? b)
    {
        var files = Sources().Where(f => f.layer >= 0).ToList();
        files.Add(new SourceFile(path, Array.IndexOf(Layers, path.Split('/')[0]), StripCommentsAndStrings(code)));
        var cycles = Cycles(FolderGraph(files)).Where(c => !AllowedCycles.Any(x => c.All(x.Contains))).ToList();
        if (a == null) Assert.Empty(cycles);
        else Assert.Contains(cycles, c => c.Contains(a) && c.Contains(b));
    }

    [Theory]
    [InlineData("match", "class A { GameClient c; }", true)]
    [InlineData("match", "class A { void F() { Log.GameClient(); x.GameClient = 1; } }", false)]
    [InlineData("match", "class A { object o = new App.GameClient(); }", true)]
    [InlineData("app", "class A { GameClient c; }", false)]
    public void The_check_tells_a_type_use_from_a_member_of_the_same_name(string layer, string code, bool fault)
    {
        var used = UsedNames(StripCommentsAndStrings(code));
        bool namesClient = used.Contains("GameClient");
        Assert.Equal(fault, namesClient && Array.IndexOf(Layers, layer) < Array.IndexOf(Layers, "app"));
    }
}
