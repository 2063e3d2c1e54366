/*
 * Reads C# sources as text, builds a graph of which namespace uses which, and fails on a cycle or
 * on a file whose namespace does not match its folder. NamespaceGraph.Read gathers the edges, and
 * Cycles then searches them depth first from each namespace in turn. One test runs this over the
 * game's sources on disk. The other feeds it three small sources from memory, to prove that the
 * reader catches and ignores the right forms.
 */
using System.Text.RegularExpressions;

namespace Somersault.Tests.Game;

/// <summary>
/// The game's folders depend on each other one way only: a cycle between two folders (stunt code that
/// needs the HUD while the HUD needs the stunt) means neither can be read, changed or tested without the
/// other. The dependencies are read from the sources, which is where a new one appears.
/// </summary>
public sealed partial class FolderDependencyTests
{
    [Fact]
    public void The_games_folders_depend_on_each_other_without_a_cycle()
    {
        string root = Path.Combine(RepositoryRoot(), "src", "Somersault.Game");
        var files = new List<(string Path, string Text)>();
        foreach (string path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, path);
            // Build output is skipped, since generated files there would be reported as misplaced.
            // The separator belongs to the prefix, so a folder named "objects" would still be
            // read.
            if (relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                || relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            files.Add((relative, File.ReadAllText(path)));
        }
        // An empty list would give a graph without cycles and pass, so it is ruled out first.
        Assert.NotEmpty(files);

        NamespaceGraph graph = NamespaceGraph.Read(files);
        Assert.True(graph.Misplaced.Count == 0, "Files whose namespace is not their folder's:\n" + string.Join("\n", graph.Misplaced));
        Assert.Contains("Somersault.Stunt", graph.Namespaces);
        Assert.Contains("Somersault.Hud", graph.Namespaces);
        List<string> cycles = graph.Cycles();
        Assert.True(cycles.Count == 0, "Folder cycles:\n" + string.Join("\n", cycles));
    }

    /// <summary>The reader sees every way a file can name another folder's type, and nothing else.</summary>
    [Theory]
    [InlineData("using Somersault.Hud;", true)]
    [InlineData("using static Somersault.Hud.HudController;", true)]
    [InlineData("using Panel = Somersault.Hud.HudController;", true)]
    [InlineData("class A { object o = new Somersault.Hud.HudController(); }", true)]
    [InlineData("class A { object o = Hud.HudController.ObjectName; }", true)]
    [InlineData("class A { object o = scene.Hud.HudController; }", false)]
    [InlineData("class A { object o = Hud.Canvas; }", false)]
    [InlineData("// the HUD reports to the stunt", false)]
    public void A_reference_from_the_stunt_back_to_the_hud_closes_a_cycle(string stuntLine, bool cycle)
    {
        // The HUD file already uses the stunt, so stuntLine alone decides whether an edge leads
        // back. "scene.Hud.HudController" adds none because a dot stands before Hud, and
        // "Hud.Canvas" none because no file here declares a type Canvas. The lower-case folders
        // still match, as Read compares them without regard to case.
        var files = new List<(string Path, string Text)>
        {
            (Path.Combine("hud", "HudController.cs"), "using Somersault.Stunt;\nnamespace Somersault.Hud;\npublic class HudController : IStuntHud { }"),
            (Path.Combine("stunt", "IStuntHud.cs"), "namespace Somersault.Stunt;\npublic interface IStuntHud { }"),
            (Path.Combine("stunt", "player.cs"), "namespace Somersault.Stunt;\n" + stuntLine),
        };

        List<string> cycles = NamespaceGraph.Read(files).Cycles();

        Assert.True(cycle == (cycles.Count > 0), $"'{stuntLine}': expected {(cycle ? "a cycle" : "none")}, found [{string.Join("; ", cycles)}]");
    }

    /// <summary>
    /// The tests run from their build output, so this climbs from there to the nearest folder
    /// holding the solution file, and throws if it reaches the top without one.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Somersault.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No Somersault.sln above {AppContext.BaseDirectory}.");
    }

    /// <summary>Which of the game's namespaces each file's namespace uses, read from the text of the sources.</summary>
    private sealed partial class NamespaceGraph
    {
        /// <summary>
        /// From a namespace to each one it uses, with the first file found doing so. The inner keys
        /// are sorted, so a walk takes its targets in the same order whatever order the files came
        /// in.
        /// </summary>
        private readonly Dictionary<string, SortedDictionary<string, string>> _edges = [];

        public SortedSet<string> Namespaces { get; } = [];
        /// <summary>
        /// One "path: namespace" entry for each file that breaks the folder rule; a file without a
        /// namespace is listed as "(none)".
        /// </summary>
        public List<string> Misplaced { get; } = [];

        public static NamespaceGraph Read(IReadOnlyList<(string Path, string Text)> files)
        {
            var graph = new NamespaceGraph();
            var declared = new Dictionary<string, string>();
            var types = new Dictionary<string, HashSet<string>>();
            foreach ((string path, string text) in files)
            {
                // Only the top folder counts: "hud/parts/Bar.cs" must declare Somersault.Hud and
                // nothing longer. A file directly in the root yields its own file name here and so
                // counts as misplaced.
                string folder = path.Split(Path.DirectorySeparatorChar)[0];
                Match ns = NamespaceLine().Match(text);
                string name = ns.Success ? ns.Groups[1].Value : "(none)";
                if (!string.Equals(name, "Somersault." + folder, StringComparison.OrdinalIgnoreCase))
                    graph.Misplaced.Add($"{path}: {name}");
                declared[path] = name;
                graph.Namespaces.Add(name);
                if (!types.TryGetValue(name, out HashSet<string>? set)) types[name] = set = [];
                foreach (Match t in TypeDeclaration().Matches(text)) set.Add(t.Groups[1].Value);
            }

            // Edges need a second pass: Add drops targets missing from Namespaces, and short names
            // are looked up in types, so both must be complete first.
            foreach ((string path, string text) in files)
            {
                string from = declared[path];
                // Comments are cut out first, so a folder mentioned in prose adds no edge.
                string code = Comments().Replace(text, "");
                foreach (Match m in UsingLine().Matches(code)) graph.Add(from, "Somersault." + m.Groups[1].Value, path);
                foreach (Match m in Qualified().Matches(code))
                {
                    string target = "Somersault." + m.Groups[2].Value;
                    // Inside a namespace of the game, "Hud.X" names Somersault.Hud's X; "Somersault.Hud.X" always does.
                    bool full = m.Groups[1].Success;
                    if (full || (types.TryGetValue(target, out HashSet<string>? set) && set.Contains(m.Groups[3].Value)))
                        graph.Add(from, target, path);
                }
            }
            return graph;
        }

        /// <summary>
        /// Uses within one namespace, and of namespaces that none of the files declares, add
        /// nothing, so a walk never meets an edge from a namespace to itself. The first file stays
        /// as the evidence for a pair.
        /// </summary>
        private void Add(string from, string to, string path)
        {
            if (from == to || !Namespaces.Contains(to)) return;
            if (!_edges.TryGetValue(from, out SortedDictionary<string, string>? targets)) _edges[from] = targets = [];
            targets.TryAdd(to, path);
        }

        /// <summary>Each cycle once, as "A -> B (file) -> A (file)".</summary>
        public List<string> Cycles()
        {
            var found = new List<string>();
            var seen = new HashSet<string>();
            foreach (string start in Namespaces)
                Walk(start, start, [start], [], found, seen);
            return found;
        }

        /// <summary>
        /// Extends path edge by edge and records a cycle when an edge leads back to start. The list
        /// via is one shorter than path: via[i - 1] is the file behind the step to path[i]. If Hud
        /// uses Stunt and Stunt uses Hud, the walk from Hud reports Hud -&gt; Stunt -&gt; Hud,
        /// while the walk from Stunt finds nothing because Hud sorts before it.
        /// </summary>
        private void Walk(string start, string at, List<string> path, List<string> via, List<string> found, HashSet<string> seen)
        {
            if (!_edges.TryGetValue(at, out SortedDictionary<string, string>? targets)) return;
            foreach ((string next, string file) in targets)
            {
                if (next == start)
                {
                    var members = new SortedSet<string>(path);
                    // The key is the sorted members, so A-B-C and A-C-B count as one cycle and
                    // only the first found is reported.
                    if (!seen.Add(string.Join(",", members))) continue;
                    var text = new System.Text.StringBuilder(path[0]);
                    for (int i = 1; i < path.Count; i++) text.Append(" -> ").Append(path[i]).Append(" (").Append(via[i - 1]).Append(')');
                    text.Append(" -> ").Append(start).Append(" (").Append(file).Append(')');
                    found.Add(text.ToString());
                }
                else if (string.CompareOrdinal(next, start) > 0 && !path.Contains(next))
                {
                    // Only cycles through namespaces ordered after the start, so each is reported from its first member.
                    path.Add(next);
                    via.Add(file);
                    Walk(start, next, path, via, found, seen);
                    // The whole walk shares both lists, so they must shrink together before the
                    // next target is tried.
                    path.RemoveAt(path.Count - 1);
                    via.RemoveAt(via.Count - 1);
                }
            }
        }

        [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
        private static partial Regex NamespaceLine();

        /// <summary>
        /// Captures the name after the keyword; a delegate's return type is passed over, so
        /// "delegate void Landed(" gives Landed.
        /// </summary>
        [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate\s+[\w<>?,\s]+?)\s+(\w+)")]
        private static partial Regex TypeDeclaration();

        /// <summary>
        /// Captures only the first part after "Somersault.", so a static using or an alias of
        /// Somersault.Hud.HudController still gives Hud.
        /// </summary>
        [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?Somersault\.(\w+)", RegexOptions.Multiline)]
        private static partial Regex UsingLine();

        /// <summary>
        /// The lookbehind refuses to start inside a name or after a dot. Group 1 is set only for
        /// the full form, which Read accepts without looking up the type.
        /// </summary>
        [GeneratedRegex(@"(?<![\w.])(Somersault\.)?([A-Z]\w*)\.(\w+)")]
        private static partial Regex Qualified();

        /// <summary>
        /// Singleline lets a block comment span lines; the line comment therefore uses [^\n]*, as a
        /// dot would run on to the end of the file.
        /// </summary>
        [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
        private static partial Regex Comments();
    }
}
