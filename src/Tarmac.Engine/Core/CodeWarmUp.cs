using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarmac.Engine.Core;

/// <summary>
/// The first scene load of a run compiles the code of building, lofting and physics shapes on the main thread as
/// it first runs: frames of 10 to 25 ms that later loads do not have. A worker compiles the methods of the given
/// assemblies at launch instead, while the player is still in the garage; a method the main thread reaches first
/// is compiled once all the same, by whichever thread gets there.
/// </summary>
public static class CodeWarmUp
{
    private static Task? _running;
    private static readonly Lock Gate = new();

    /// <summary>Starts the warm-up once per process; later calls return the same task.</summary>
    public static Task Start(params Assembly[] assemblies)
    {
        lock (Gate) return _running ??= Task.Run(() => Run(assemblies));
    }

    /// <summary>Compiles every method with a body that needs no type arguments; returns how many were compiled.</summary>
    internal static int Run(IEnumerable<Assembly> assemblies)
    {
        int compiled = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (Assembly assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }
            foreach (Type type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (MethodBase method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        compiled++;
                    }
                    catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidProgramException)
                    {
                        // Left to compile when it first runs.
                    }
                }
            }
        }
        return compiled;
    }
}
