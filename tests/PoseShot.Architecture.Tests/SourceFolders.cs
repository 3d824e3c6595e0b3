using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace PoseShot.Architecture.Tests;

/// <summary>
/// The source folder of each type of an assembly, read from its portable PDB: the folder, relative to the
/// project's, of the files its methods were compiled from ("Physics", "" for the project folder itself).
/// </summary>
sealed class SourceFolders
{
    readonly Dictionary<string, HashSet<string>> _byType = new(StringComparer.Ordinal);

    public SourceFolders(Assembly assembly, string projectFolder)
    {
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var md = pe.GetMetadataReader();
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assembly.Location, ".pdb")));
        var pdb = pdbProvider.GetMetadataReader();
        string marker = "/src/" + projectFolder + "/";
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            var top = type;
            while (top.GetDeclaringType() is { IsNil: false } outer) top = md.GetTypeDefinition(outer);
            string ns = md.GetString(top.Namespace);
            string name = (ns.Length > 0 ? ns + "." : "") + md.GetString(top.Name);
            foreach (var method in type.GetMethods())
            {
                var info = pdb.GetMethodDebugInformation(method.ToDebugInformationHandle());
                if (info.Document.IsNil) continue;
                string file = pdb.GetString(pdb.GetDocument(info.Document).Name).Replace('\\', '/');
                int at = file.LastIndexOf(marker, StringComparison.Ordinal);
                if (at < 0) continue;
                string relative = file[(at + marker.Length)..];
                // Source generators write under obj/: those files are the compiler's, not a folder of ours.
                if (relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
                int slash = relative.LastIndexOf('/');
                if (!_byType.TryGetValue(name, out var folders)) _byType[name] = folders = new HashSet<string>(StringComparer.Ordinal);
                folders.Add(slash < 0 ? "" : relative[..slash]);
            }
        }
    }

    /// <summary>The folders of the files <paramref name="type"/> (or the type it is nested in) is written in; none when no method of it has a source line.</summary>
    public IReadOnlyCollection<string> Of(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return _byType.TryGetValue(type.FullName!, out var f) ? f : [];
    }
}
