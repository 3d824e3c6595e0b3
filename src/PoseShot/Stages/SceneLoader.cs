using System.Collections;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Stages;

/// <summary>
/// Runs asynchronous scene loads and unloads, checking once per frame for completion. One instance serves the
/// whole run: the copy in every reloaded main scene removes itself.
/// </summary>
public sealed class SceneLoader : Component
{
    public static SceneLoader? _instance;

    protected override void Awake() => KeptInstance.Claim(ref _instance, this);

    /// <param name="onError">Told why, when the load can never finish (a scene file that cannot be read); the fault is already logged.</param>
    public static void LoadSceneAsync(string sceneName, Callback? onComplete, bool isSingle, Action<string>? onError = null)
    {
        if (!KeptInstance.IsKept(_instance))
        {
            // An authoring fault of the running scene's file: say which file lacks the loader.
            var world = World.Current;
            string active = world?.Scenes.ActiveSceneName ?? "";
            string file = world is not null && world.Assets.Scenes.TryGetValue(active, out var f) ? f : $"scene '{active}'";
            var message = $"{file}: $: no SceneLoader component in the scene, so '{sceneName}' is not loaded";
            Log.Error(message);
            onError?.Invoke(message);
            return;
        }
        _instance.StartRoutine(_instance.CoLoadScene(sceneName, onComplete, isSingle, onError));
    }

    public static void UnloadSceneAsync(string sceneName, Callback? onComplete)
    {
        if (!KeptInstance.IsKept(_instance))
        {
            Log.Error($"no scene loader in the main scene: '{sceneName}' is not unloaded");
            return;
        }
        _instance.StartRoutine(_instance.CoUnloadScene(sceneName, onComplete));
    }

    IEnumerator CoLoadScene(string sceneName, Callback? onComplete, bool isSingle, Action<string>? onError)
    {
        var op = World.Scenes.LoadSceneAsync(sceneName, isSingle ? LoadSceneMode.Replace : LoadSceneMode.Additive);
        return Wait(op, onComplete, onError);
    }

    IEnumerator CoUnloadScene(string sceneName, Callback? onComplete) => Wait(World.Scenes.UnloadSceneAsync(sceneName), onComplete, null);

    static IEnumerator Wait(SceneOperation op, Callback? onComplete, Action<string>? onError)
    {
        while (!op.IsDone)
        {
            // An operation that can never finish was logged where it failed; stop polling it.
            if (op.Error is not null)
            {
                onError?.Invoke(op.Error);
                yield break;
            }
            yield return null;
        }
        onComplete?.Invoke();
    }
}
