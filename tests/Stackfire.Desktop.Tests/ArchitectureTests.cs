using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Stackfire.Desktop.Tests;

/// <summary>References only point down (Desktop → Game → Publisher → Platform), raylib stays in the window and
/// Jitter2 in the physics folder. Read from the built assemblies (what they reference and which outside types
/// they name), the project files (a reference the compiler dropped as unused is still a reference) and the sources
/// (the folder rule).</summary>
public sealed partial class ArchitectureTests
{
    /// <summary>
    /// These are assembly names as metadata gives them, so Desktop is "stackfire" although its
    /// project is Stackfire.Desktop; Layers holds both names.
    /// </summary>
    private const string Platform = "Stackfire.Platform", Publisher = "Stackfire.Publisher", Game = "Stackfire.Game",
        Desktop = "stackfire", Raylib = "Raylib-cs", Jitter = "Jitter2";

    /// <summary>Our projects, from the bottom up, with the assembly each builds and what it may reference of ours.</summary>
    private static readonly (string Project, string Assembly, string[] MayUse)[] Layers =
    [
        ("Stackfire.Platform", Platform, []),
        ("Stackfire.Publisher", Publisher, [Platform]),
        ("Stackfire.Game", Game, [Publisher, Platform]),
        ("Stackfire.Desktop", Desktop, [Game, Publisher, Platform]),
    ];

    /// <summary>Outside libraries only some of our assemblies may use, with the namespace their types live in.</summary>
    private static readonly (string Assembly, string Namespace, string[] UsedBy)[] Confined =
    [
        (Raylib, "Raylib_cs", [Desktop]),
        (Jitter, "Jitter2", [Platform]),
    ];

    /// <summary>
    /// Lets Violations tell a reference to one of our assemblies, which must be listed in MayUse,
    /// from an outside one, which only Confined can restrict.
    /// </summary>
    private static readonly string[] Ours = [.. Layers.Select(l => l.Assembly)];

    [Fact]
    public void Built_assemblies_reference_only_the_layers_below_them_and_their_own_libraries()
    {
        var found = new List<string>();
        foreach (var (_, assembly, _) in Layers)
        {
            var (references, namespaces) = ReadAssembly(Path.Combine(AppContext.BaseDirectory, assembly + ".dll"));
            found.AddRange(Violations(assembly, references, namespaces));
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void Project_files_reference_only_the_layers_below_them()
    {
        var found = new List<string>();
        foreach (var (project, assembly, _) in Layers)
        {
            var file = Path.Combine(RepoRoot, "src", project, project + ".csproj");
            var xml = XDocument.Load(file);
            // Project files give project names but Violations works with assembly names, so
            // Stackfire.Desktop becomes stackfire here. For a project not in Layers,
            // FirstOrDefault gives a tuple whose Assembly is null, and the project name is kept.
            var projects = xml.Descendants("ProjectReference")
                .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value))
                .Select(p => Layers.FirstOrDefault(l => l.Project == p).Assembly ?? p);
            var packages = xml.Descendants("PackageReference").Select(r => r.Attribute("Include")!.Value);
            // A project file names no namespaces, so that list is empty. Package ids are compared
            // as they stand with the assembly names in Confined, so the two must be spelled alike.
            found.AddRange(Violations(assembly, [.. projects, .. packages], []));
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void Raylib_is_named_only_in_the_window_and_Jitter2_only_in_the_physics_folder()
    {
        var src = Path.Combine(RepoRoot, "src");
        var found = new List<string>();
        foreach (var (file, relative) in SourceFiles(src))
        {
            // What the code names, not what its comments and messages say.
            var text = CommentOrText().Replace(File.ReadAllText(file), " ");
            if (!relative.StartsWith("Stackfire.Desktop/", StringComparison.Ordinal) && RaylibName().IsMatch(text))
                found.Add($"{relative} names raylib: only Stackfire.Desktop may");
            if (!relative.StartsWith("Stackfire.Platform/Physics/", StringComparison.Ordinal) && JitterName().IsMatch(text))
                found.Add($"{relative} names Jitter2: only Stackfire.Platform/Physics may");
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>A file past this many lines holds more than one thing; split it by what each part does.</summary>
    private const int MaxLinesPerFile = 600;

    [Fact]
    public void No_source_file_runs_past_600_lines()
    {
        var src = Path.Combine(RepoRoot, "src");
        var found = SourceFiles(src)
            .Select(f => (File: f.Relative, Lines: File.ReadLines(f.Path).Count()))
            .Where(f => f.Lines > MaxLinesPerFile)
            .Select(f => $"{f.File} has {f.Lines} lines: at most {MaxLinesPerFile}");
        Assert.Empty(found);
    }

    // The checks above find nothing today; these cases show they would.
    [Theory]
    [InlineData(Platform, Game, "", "Stackfire.Platform references Stackfire.Game")]
    [InlineData(Platform, Desktop, "", "Stackfire.Platform references stackfire")]
    [InlineData(Publisher, Game, "", "Stackfire.Publisher references Stackfire.Game")]
    [InlineData(Game, Desktop, "", "Stackfire.Game references stackfire")]
    [InlineData(Game, Raylib, "Raylib_cs", "Stackfire.Game references Raylib-cs")]
    [InlineData(Game, "", "Raylib_cs", "Stackfire.Game uses types of Raylib_cs")]
    [InlineData(Publisher, Jitter, "Jitter2.Dynamics", "Stackfire.Publisher references Jitter2")]
    [InlineData(Desktop, "", "Jitter2", "stackfire uses types of Jitter2")]
    public void A_reference_upward_or_to_a_confined_library_is_reported(string assembly, string reference, string usedNamespace, string expected)
    {
        // A zero-length argument becomes an empty list, so a case can try the reference half or
        // the namespace half of Violations alone.
        string[] references = reference.Length == 0 ? [] : [reference];
        string[] namespaces = usedNamespace.Length == 0 ? [] : [usedNamespace];
        Assert.Contains(Violations(assembly, references, namespaces), v => v.StartsWith(expected, StringComparison.Ordinal));
        // The opposite check: Desktop may use the three lower layers and raylib, so a Violations
        // that reported everything would fail here.
        Assert.Empty(Violations(Desktop, [Game, Publisher, Platform, Raylib], ["Raylib_cs"]));
    }

    /// <summary>
    /// Yields one message per broken rule. The assembly must occur exactly once in Layers, or
    /// Single throws; as this is an iterator, that happens only when the result is enumerated.
    /// </summary>
    private static IEnumerable<string> Violations(string assembly, IEnumerable<string> references, IEnumerable<string> namespaces)
    {
        var mayUse = Layers.Single(l => l.Assembly == assembly).MayUse;
        foreach (var r in references.Distinct())
        {
            if (Ours.Contains(r) && r != assembly && !mayUse.Contains(r))
                yield return $"{assembly} references {r}: it may use only {(mayUse.Length == 0 ? "none of ours" : string.Join(", ", mayUse))}";
            foreach (var c in Confined)
                if (c.Assembly == r && !c.UsedBy.Contains(assembly))
                    yield return $"{assembly} references {r}: only {string.Join(", ", c.UsedBy)} may";
        }
        // Matches the namespace itself or a child after a dot: Jitter2.Dynamics counts as Jitter2,
        // but a name like Jitter2Extra would not.
        foreach (var ns in namespaces.Distinct())
            foreach (var c in Confined)
                if ((ns == c.Namespace || ns.StartsWith(c.Namespace + ".", StringComparison.Ordinal)) && !c.UsedBy.Contains(assembly))
                    yield return $"{assembly} uses types of {ns}: only {string.Join(", ", c.UsedBy)} may";
    }

    /// <summary>The assemblies a built assembly references and the namespaces of the outside types it names.</summary>
    private static (List<string> References, List<string> Namespaces) ReadAssembly(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not built beside the tests");
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var references = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
        // A nested type has its enclosing type as scope, not an assembly, and carries no namespace
        // of its own; the enclosing type's entry supplies it.
        var namespaces = md.TypeReferences.Select(h => md.GetTypeReference(h))
            .Where(t => t.ResolutionScope.Kind == HandleKind.AssemblyReference)
            .Select(t => md.GetString(t.Namespace)).Distinct().ToList();
        return (references, namespaces);
    }

    private static string RepoRoot => RepoPaths.Root;

    /// <summary>Our C# sources under <paramref name="root"/>, with their paths from it ('/'-separated), build output left out.</summary>
    internal static IEnumerable<(string Path, string Relative)> SourceFiles(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => (f, Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => !("/" + f.Item2).Contains("/obj/") && !("/" + f.Item2).Contains("/bin/"));

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@?\$?""(?:[^""\\\n]|\\.)*""", RegexOptions.Singleline)]
    internal static partial Regex CommentOrText();

    [GeneratedRegex(@"\bRaylib_cs\b")]
    private static partial Regex RaylibName();

    [GeneratedRegex(@"\bJitter2\b")]
    private static partial Regex JitterName();
}
