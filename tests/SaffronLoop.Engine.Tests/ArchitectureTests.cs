using System.Text.RegularExpressions;

namespace SaffronLoop.Engine.Tests;

/// <summary>
/// The layout rules the compiler cannot see, because the engine is one assembly and one namespace: raylib is
/// reached only from the backend folder, and the core knows nothing of the UI or of physics.
/// </summary>
public partial class ArchitectureTests
{
    private const string Backend = "src/SaffronLoop.Engine/Backends/Raylib/";

    [Fact]
    public void OnlyTheBackendFolderCallsRaylib()
    {
        var root = RepositoryRoot();
        var offenders = new List<string>();
        foreach (var dir in new[] { "src", "bench" })
        {
            foreach (var file in SourceFiles(root, dir))
            {
                string rel = Relative(root, file);
                if (rel.StartsWith(Backend, StringComparison.Ordinal))
                    continue;
                var code = Code(file);
                foreach (Match m in RaylibUse().Matches(code))
                    offenders.Add($"{rel}: {m.Value}");
            }
        }
        Assert.True(SourceFiles(root, Backend).Any(f => RaylibUse().IsMatch(Code(f))), "the backend folder holds the raylib calls");
        Assert.Empty(offenders);
    }

    [Theory]
    [InlineData("UI")]
    [InlineData("Physics")]
    public void CoreDoesNotReferenceTheFolder(string folder)
    {
        var root = RepositoryRoot();
        var engine = Path.Combine(root, "src", "SaffronLoop.Engine");
        var declared = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in SourceFiles(root, $"src/SaffronLoop.Engine/{folder}"))
        {
            foreach (Match m in TypeDeclaration().Matches(Code(file)))
                declared.Add(m.Groups[1].Value);
        }
        // a core type may have a part in the folder (the physics hooks of Behaviour): that part is the folder's
        foreach (var file in SourceFiles(root, "src/SaffronLoop.Engine/Core"))
        {
            foreach (Match m in TypeDeclaration().Matches(Code(file)))
                declared.Remove(m.Groups[1].Value);
        }
        Assert.NotEmpty(declared);
        var offenders = new List<string>();
        foreach (var file in SourceFiles(root, "src/SaffronLoop.Engine/Core"))
        {
            foreach (Match m in Identifier().Matches(Code(file)))
            {
                if (declared.Contains(m.Value))
                    offenders.Add($"{Relative(root, file)}: {m.Value}");
            }
        }
        Assert.True(Directory.Exists(engine));
        Assert.Empty(offenders.Distinct());
    }

    // a use of the bindings: their namespace or a call on one of their classes
    [GeneratedRegex(@"\bRaylib_cs\b|\b(Raylib|Rlgl)\s*\.\s*[A-Z]\w*|\bGlApi\s*\.")]
    private static partial Regex RaylibUse();

    // top-level types only (file-scoped namespaces: they start at the line's start); nested ones are private detail
    [GeneratedRegex(@"^(?:(?:public|internal|sealed|abstract|static|partial|readonly|unsafe|file|ref)\s+)*(?:class|struct|interface|enum|record(?:\s+struct)?)\s+([A-Z]\w*)", RegexOptions.Multiline)]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Identifier();

    [GeneratedRegex(@"//.*?$|/\*.*?\*/|@?""(?:[^""\\\n]|\\.)*""", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex CommentOrString();

    /// <summary>The file's code without comments and string literals (a name in a message is no reference).</summary>
    private static string Code(string file) => CommentOrString().Replace(File.ReadAllText(file), " ");

    private static IEnumerable<string> SourceFiles(string root, string dir)
    {
        var full = Path.Combine(root, dir);
        if (!Directory.Exists(full))
            return [];
        return Directory.EnumerateFiles(full, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
    }

    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "SaffronLoop.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (SaffronLoop.slnx) is not above the test's folder.");
    }
}
