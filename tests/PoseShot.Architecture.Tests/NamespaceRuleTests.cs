using System.Reflection;

namespace PoseShot.Architecture.Tests;

/// <summary>Each type's namespace is its folder's, so a file's using lines say which folders it depends on.</summary>
public class NamespaceRuleTests
{
    /// <summary>The namespace the folder's files declare: the project's, then the folder's path.</summary>
    static string Expected(string root, string folder, bool game)
    {
        var parts = folder.Length == 0 ? [] : folder.Split('/');
        // Math/ is the platform's own namespace: one named Math would hide System.Math in all platform code.
        if (!game && parts is ["Math", ..]) parts = parts[1..];
        // Game/ holds the flow and the holders every game folder shares: the project's own namespace, PoseShot.Game.
        if (game && parts is ["Game", ..]) parts = parts[1..];
        return string.Join('.', new[] { root }.Concat(parts));
    }

    public static TheoryData<string> Projects => ["PoseShot.Platform", "PoseShot", "PoseShot.Automation", "PoseShot.Desktop"];

    [Theory]
    [MemberData(nameof(Projects))]
    public void Every_type_lives_in_the_namespace_of_its_folder(string project)
    {
        var (assembly, root) = project switch
        {
            "PoseShot.Platform" => (Layers.Platform, "PoseShot.Platform"),
            "PoseShot" => (Layers.Game, "PoseShot.Game"),
            "PoseShot.Automation" => (Layers.Automation, "PoseShot.Automation"),
            _ => (Layers.Desktop, "PoseShot.Desktop"),
        };
        var folders = new SourceFolders(assembly, project);
        var wrong = new List<string>();
        int seen = 0;
        foreach (var t in assembly.GetTypes().Where(t => !t.IsNested && t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() is null))
        {
            foreach (var folder in folders.Of(t))
            {
                seen++;
                var expected = Expected(root, folder, project == "PoseShot");
                if (t.Namespace != expected) wrong.Add($"{t.FullName} in {(folder.Length == 0 ? "." : folder)}/ should be in {expected}");
            }
        }
        Assert.True(seen > 0, "no type of the project was found in its source folders");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void Source_folders_are_Pascal_case(string project)
    {
        string src = Path.Combine(Layers.RepoRoot(), "src", project);
        var lower = Directory.EnumerateDirectories(src, "*", SearchOption.AllDirectories)
            .Select(d => Path.GetRelativePath(src, d).Replace('\\', '/'))
            .Where(r => r.Split('/')[0] is not ("bin" or "obj") && Directory.EnumerateFiles(Path.Combine(src, r), "*.cs").Any())
            .Where(r => r.Split('/').Any(part => !char.IsUpper(part[0])))
            .ToList();
        Assert.True(lower.Count == 0, "folders not in Pascal case: " + string.Join(", ", lower));
    }
}
