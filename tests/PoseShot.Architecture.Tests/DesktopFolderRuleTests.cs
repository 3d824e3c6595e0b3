using System.Text.RegularExpressions;
using NetArchTest.Rules;

namespace PoseShot.Architecture.Tests;

/// <summary>
/// The desktop project's folders depend one way: the commands build hosts, the hosting drives the drawing, the input
/// and the sound, and those three know nothing of what drives them (nor of each other), so a pass can be read, and
/// reused, without the window loop around it.
/// </summary>
public class DesktopFolderRuleTests
{
    const string Root = "PoseShot.Desktop";

    [Theory]
    [InlineData("Rendering", "Hosting Commands Input Audio")]
    [InlineData("Input", "Hosting Commands Rendering Audio")]
    [InlineData("Audio", "Hosting Commands Rendering Input")]
    [InlineData("Hosting", "Commands")]
    public void A_desktop_folder_never_names_the_folders_that_drive_it(string folder, string forbidden)
    {
        string ns = Root + "." + folder;
        Assert.Contains(Layers.Desktop.GetTypes(), t => t.Namespace == ns);
        var names = forbidden.Split(' ').Select(f => Root + "." + f).ToArray();
        var result = Types.InAssembly(Layers.Desktop).That().ResideInNamespace(ns).Should().NotHaveDependencyOnAny(names).GetResult();
        var failing = (result.FailingTypes ?? []).Select(t => t.FullName);
        Assert.True(result.IsSuccessful, $"types in {folder}/ that name {string.Join(" or ", forbidden.Split(' '))}: {string.Join(", ", failing)}");

        // Constants are copied into the code that reads them, so the compiled types do not show those uses: the
        // source must not name the folders either (a using line, or a name qualified by the folder's namespace).
        var named = SourceNaming(folder, forbidden.Split(' '));
        Assert.True(named.Count == 0, $"lines in {folder}/ that name {string.Join(" or ", forbidden.Split(' '))}:\n{string.Join("\n", named)}");
    }

    /// <summary>"file:line: text" of each line of the folder's sources that names one of <paramref name="others"/>.</summary>
    static List<string> SourceNaming(string folder, string[] others)
    {
        string dir = Path.Combine(Layers.RepoRoot(), "src", Root, folder);
        // Inside namespace PoseShot.Desktop.X, "Hosting.GameHost" already means PoseShot.Desktop.Hosting.GameHost.
        var name = new Regex($@"(?<![\w.])(?:global::)?(?:{Regex.Escape(Root)}\.)?(?:{string.Join('|', others)})\s*[.;]");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                string code = lines[i];
                int comment = code.IndexOf("//", StringComparison.Ordinal);
                if (comment >= 0) code = code[..comment];
                if (name.IsMatch(code)) found.Add($"{Path.GetFileName(file)}:{i + 1}: {lines[i].Trim()}");
            }
        }
        return found;
    }

    [Fact]
    public void The_hosting_drives_the_drawing()
    {
        // The other way round the rule fails: it does see references between these folders.
        var result = Types.InAssembly(Layers.Desktop).That().ResideInNamespace(Root + ".Hosting")
            .Should().NotHaveDependencyOn(Root + ".Rendering").GetResult();
        Assert.False(result.IsSuccessful);
    }
}
