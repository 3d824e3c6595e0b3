namespace PoseShot.Platform;

/// <summary>A scene, prefab or timeline file that cannot be used: which file, where in it, and what is wrong.</summary>
public sealed class SceneFileException(string file, string jsonPath, string fault)
    : Exception($"{file}: {jsonPath}: {fault}")
{
    public string File { get; } = file;
    public string JsonPath { get; } = jsonPath;
    public string Fault { get; } = fault;
}
