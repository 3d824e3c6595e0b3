using System.Reflection;
using System.Runtime.CompilerServices;
using PoseShot.Desktop.Rendering;
using PoseShot.Platform.Physics;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;

namespace PoseShot.Desktop.Hosting;

/// <summary>
/// Compiles, on a worker, the code a stage's first frame runs that the precompiled image cannot serve: code built on
/// the processor's vector and fused multiply-add instructions is compiled again on the machine that runs it, the first
/// time it runs, which on that frame cost a few milliseconds (the physics structure and drive passes, the vector
/// transforms, the renderer's passes). Compiling runs none of it.
/// </summary>
public static class CodeWarmUp
{
    static readonly Type[] s_types =
    [
        typeof(PhysicsWorld), typeof(SceneNode), typeof(Light),
        .. FrameRenderer.FirstFrameTypes,
        typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4), typeof(float),
    ];

    /// <summary>Starts the work in the background; the frames that need the code before it is done compile it themselves.</summary>
    public static void Start() => Task.Run(Run);

    static void Run()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in s_types)
        {
            foreach (var method in type.GetMethods(all))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException)
                {
                    // A method the runtime will not compile ahead (an intrinsic, a special stub): it compiles when called.
                }
            }
        }
    }
}
