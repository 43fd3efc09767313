using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace ElectricianSim.Tests.Docs;

/// <summary>
/// Inside src/ElectricianSim the domain runs one way: the circuit (its network and the meter's
/// tables) and the meter controls first, the devices on the circuit, a board lab's controller and
/// meter on the devices and the circuit (the multimeter bench beside it), the fault run on the lab,
/// the results on the fault run's record, the front end last. A folder's code may name the types
/// of its own folder and of lower ones, never those of a higher folder or one of its own rank. It
/// is found from the source as syntax: the types each folder declares at the top of its files, and
/// the type names each file's code uses; member names (after a dot, named arguments, the file's
/// own members and locals), comments and strings are not uses; a using line of a higher folder's
/// namespace is, needed or not (the way the cycles were first counted). A lower layer that must
/// reach a higher one owns an interface or an event the higher one implements or raises.
/// </summary>
public class DomainLayerTests
{
    /// <summary>Each domain folder's rank; the files beside the folders ("") stand above them all.</summary>
    public static readonly IReadOnlyDictionary<string, int> Ranks = new Dictionary<string, int>
    {
        ["circuit"] = 0,
        ["controls"] = 0,
        ["devices"] = 1,
        ["lab"] = 2,
        ["multimeter"] = 2,
        ["faultrun"] = 3,
        ["results"] = 4,
        ["frontend"] = 5,
        [""] = 6,
    };

    /// <summary>A type of folder <paramref name="To"/> named by code in folder <paramref name="From"/>.</summary>
    public sealed record Use(string From, string To, string File, string Type)
    {
        public override string ToString() => $"{File}: {From} uses {Type} of {To}";
    }

    private static string Domain => Path.Combine(RepoPaths.Root, "src", "ElectricianSim");

    private static IEnumerable<string> SourceFiles() =>
        Directory.EnumerateFiles(Domain, "*.cs", SearchOption.AllDirectories)
            .Where(p => !Path.GetRelativePath(Domain, p).Split(Path.DirectorySeparatorChar).Any(s => s is "bin" or "obj"));

    [Fact]
    public void No_domain_folder_uses_a_higher_one_or_one_beside_it()
    {
        var files = SourceFiles().Select(p => (Path.GetRelativePath(Domain, p).Replace('\\', '/'), File.ReadAllText(p)));
        var uses = UpwardUses(files, Ranks);
        Assert.True(uses.Count == 0, string.Join("\n", uses));
    }

    [Fact]
    public void Every_domain_folder_has_its_rank()
    {
        var folders = Directory.EnumerateDirectories(Domain).Select(Path.GetFileName).Where(n => n is not ("bin" or "obj"));
        Assert.All(folders, f => Assert.True(Ranks.ContainsKey(f!), $"src/ElectricianSim/{f} has no rank in DomainLayerTests.Ranks"));
    }

    /// <summary>The check on a small source of its own: what it must find, and what it must not take for a use.</summary>
    [Fact]
    public void The_check_finds_a_lower_folder_using_a_higher_one_and_nothing_else()
    {
        var files = new[]
        {
            ("circuit/Net.cs", """
                namespace ElectricianSim.Circuit;
                public interface INetSource { int Count { get; } }
                public sealed class Net
                {
                    // A Controller named in a comment, and "Score" in a string, are no uses; nor
                    // are a member named as the devices' Cubes and its uses, bare or after a dot.
                    private string _name = "Score";
                    public int Cubes => 0;
                    public int Solve(object lab, Net other) { var c = (Lab.Controller)lab; return Cubes + other.Cubes; }
                }
                """),
            ("devices/Cubes.cs", """
                using ElectricianSim.FaultRun;
                namespace ElectricianSim.Devices;
                public static class Cubes { public static int Need(int x) => x; }
                public sealed class Lamp { public int Lit(Circuit.INetSource s) => Cubes.Need(s.Count); }
                """),
            ("lab/Controller.cs", """
                using ElectricianSim.Circuit;
                namespace ElectricianSim.Lab;
                public sealed partial class Controller : INetSource
                {
                    int INetSource.Count => Cubes;
                    public int Cubes;
                    public void Burn(object o) => (o as FaultRun.Score)?.Burnt();
                }
                """),
            ("faultrun/Controller.Run.cs", """
                namespace ElectricianSim.Lab;
                // A part of the controller in the fault run's folder counts as the fault run's.
                public sealed partial class Controller { public void Report() => System.Console.WriteLine(nameof(Results.Sheet)); }
                """),
            ("faultrun/Score.cs", """
                namespace ElectricianSim.FaultRun;
                public sealed class Score
                {
                    public void Burnt() { }
                    public int Read(Lab.Controller c, Devices.Lamp lamp) => c.Cubes + lamp.Lit(null!) + Count(c, count: 1);
                    private static int Count(Lab.Controller c, int count) => count;
                    public T? Get<T>() where T : class => null;
                    public void Ask() => Get<Results.Sheet>();
                }
                """),
            ("multimeter/Bench.cs", """
                namespace ElectricianSim.Multimeter;
                public sealed class Bench { public Lab.Controller? Board; }
                """),
            ("results/Sheet.cs", """
                namespace ElectricianSim.Results;
                public sealed class Sheet { public FaultRun.Score? Of; }
                """),
        };
        var found = UpwardUses(files, Ranks).Select(u => u.ToString()).Order().ToArray();
        Assert.Equal(new[]
        {
            "circuit/Net.cs: circuit uses Controller of lab",
            "devices/Cubes.cs: devices uses using ElectricianSim.FaultRun of faultrun",
            "faultrun/Controller.Run.cs: faultrun uses Sheet of results",
            "faultrun/Score.cs: faultrun uses Sheet of results",
            "lab/Controller.cs: lab uses Score of faultrun",
            "multimeter/Bench.cs: multimeter uses Controller of lab",
        }, found);
    }

    /// <summary>
    /// The uses of a type declared only in higher folders, or in folders of the same rank, by each
    /// file's folder; and its using lines of such a folder's namespace.
    /// </summary>
    public static List<Use> UpwardUses(IEnumerable<(string Path, string Text)> files, IReadOnlyDictionary<string, int> ranks)
    {
        var parsed = files.Select(f => (Folder: FolderOf(f.Path), f.Path,
            Root: CSharpSyntaxTree.ParseText(f.Text, new CSharpParseOptions(LanguageVersion.Preview)).GetCompilationUnitRoot())).ToList();
        var declaredIn = new Dictionary<string, HashSet<string>>();
        var namespaces = new HashSet<string>();
        var namespaceIn = new Dictionary<string, HashSet<string>>();
        foreach (var (folder, _, root) in parsed)
        {
            foreach (var ns in root.DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>())
            {
                namespaces.UnionWith(ns.Name.ToString().Split('.'));
                if (!namespaceIn.TryGetValue(ns.Name.ToString(), out var at)) namespaceIn[ns.Name.ToString()] = at = new HashSet<string>();
                at.Add(folder);
            }
            foreach (var member in root.DescendantNodes().OfType<MemberDeclarationSyntax>())
            {
                if (member.Parent is not (BaseNamespaceDeclarationSyntax or CompilationUnitSyntax)) continue;
                string? name = member switch
                {
                    BaseTypeDeclarationSyntax t => t.Identifier.Text,
                    DelegateDeclarationSyntax d => d.Identifier.Text,
                    _ => null,
                };
                if (name == null) continue;
                if (!declaredIn.TryGetValue(name, out var set)) declaredIn[name] = set = new HashSet<string>();
                set.Add(folder);
            }
        }
        int Rank(string folder) => ranks.TryGetValue(folder, out int r) ? r : int.MaxValue;
        var uses = new List<Use>();
        foreach (var (folder, path, root) in parsed)
        {
            // A using line of a namespace that only higher folders declare is a use, needed or not.
            foreach (var u in root.Usings)
            {
                if (u.Name is null || !namespaceIn.TryGetValue(u.Name.ToString(), out var at) || at.Contains(folder)) continue;
                if (at.Any(f => Rank(f) < Rank(folder))) continue;
                uses.Add(new Use(folder, at.OrderBy(Rank).ThenBy(f => f, StringComparer.Ordinal).First(), path, "using " + u.Name));
            }
            var ownNames = OwnNames(root);
            foreach (var name in root.DescendantNodes().OfType<SimpleNameSyntax>())
            {
                string text = name.Identifier.Text;
                if (!declaredIn.TryGetValue(text, out var folders) || folders.Contains(folder)) continue;
                if (folders.Any(f => Rank(f) < Rank(folder))) continue;
                if (IsNotATypeUse(name, namespaces) || (ownNames.Contains(text) && !IsQualifiedByNamespace(name, namespaces))) continue;
                var use = new Use(folder, folders.OrderBy(Rank).ThenBy(f => f, StringComparer.Ordinal).First(), path, text);
                if (!uses.Contains(use)) uses.Add(use);
            }
        }
        return uses;
    }

    private static string FolderOf(string path)
    {
        int slash = path.IndexOf('/');
        return slash < 0 ? "" : path[..slash];
    }

    // The names a file gives its own members, parameters and locals: a bare use of one is that, not a type.
    private static HashSet<string> OwnNames(CompilationUnitSyntax root)
    {
        var names = new HashSet<string>();
        foreach (var node in root.DescendantNodes())
        {
            switch (node)
            {
                case VariableDeclaratorSyntax v: names.Add(v.Identifier.Text); break;
                case PropertyDeclarationSyntax p: names.Add(p.Identifier.Text); break;
                case MethodDeclarationSyntax m: names.Add(m.Identifier.Text); break;
                case EventDeclarationSyntax e: names.Add(e.Identifier.Text); break;
                case ParameterSyntax p: names.Add(p.Identifier.Text); break;
                case SingleVariableDesignationSyntax d: names.Add(d.Identifier.Text); break;
                case ForEachStatementSyntax f: names.Add(f.Identifier.Text); break;
            }
        }
        return names;
    }

    // A member's name (after a dot that follows no namespace), a named argument, a using or namespace line.
    private static bool IsNotATypeUse(SimpleNameSyntax name, HashSet<string> namespaces)
    {
        if (name.Ancestors().Any(a => a is UsingDirectiveSyntax)) return true;
        if (name.Ancestors().OfType<BaseNamespaceDeclarationSyntax>().Any(ns => ns.Name.Span.Contains(name.Span))) return true;
        switch (name.Parent)
        {
            case MemberAccessExpressionSyntax access when access.Name == name:
                return !AllNamespaces(access.Expression, namespaces);
            case QualifiedNameSyntax qualified when qualified.Right == name:
                return !AllNamespaces(qualified.Left, namespaces);
            case MemberBindingExpressionSyntax:
            case NameColonSyntax:
            case NameEqualsSyntax:
                return true;
        }
        return false;
    }

    private static bool IsQualifiedByNamespace(SimpleNameSyntax name, HashSet<string> namespaces) => name.Parent switch
    {
        MemberAccessExpressionSyntax access when access.Name == name => AllNamespaces(access.Expression, namespaces),
        QualifiedNameSyntax qualified when qualified.Right == name => AllNamespaces(qualified.Left, namespaces),
        _ => false,
    };

    private static bool AllNamespaces(ExpressionSyntax e, HashSet<string> namespaces) =>
        e.ToString().Split('.').All(s => namespaces.Contains(s.Trim()) || s.Trim() is "global::ElectricianSim");
}
