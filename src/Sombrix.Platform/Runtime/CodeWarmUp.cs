using System.Reflection;
using System.Runtime.CompilerServices;
using Sombrix.Platform.Logging;

namespace Sombrix.Platform.Runtime;

/// <summary>
/// Compiles the code of whole assemblies ahead of its first use, on a background thread of low
/// priority, so the frame that first runs it (a scene built for the first time) does not wait
/// for the compiler.
/// </summary>
/// <remarks>
/// Compiling only: no type is initialised and no method runs, so nothing here touches an engine.
/// Generic code is left out (it is compiled per use). Any thread.
/// </remarks>
public static class CodeWarmUp
{
    private static readonly HashSet<Assembly> s_started = [];

    /// <summary>Starts compiling <paramref name="assemblies"/> (each once per process); returns the thread, or null when there was nothing new.</summary>
    public static Thread? Start(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var todo = new List<Assembly>();
        lock (s_started)
        {
            foreach (var assembly in assemblies)
            {
                if (s_started.Add(assembly))
                    todo.Add(assembly);
            }
        }
        if (todo.Count == 0)
            return null;
        var thread = new Thread(() =>
        {
            foreach (var assembly in todo)
                Prepare(assembly);
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.Lowest,
            Name = "Code warm-up",
        };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles every non-generic method and constructor of <paramref name="assembly"/>; the number compiled.</summary>
    public static int Prepare(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = Array.FindAll(e.Types, t => t is not null)!;
        }
        var prepared = 0;
        foreach (var type in types)
            prepared += Prepare(type);
        return prepared;
    }

    /// <summary>Compiles the non-generic methods and constructors <paramref name="type"/> declares; the number compiled.</summary>
    public static int Prepare(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters || type.IsInterface)
            return 0;
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var prepared = 0;
        foreach (var method in type.GetMethods(all))
            prepared += TryPrepare(method) ? 1 : 0;
        foreach (var constructor in type.GetConstructors(all))
        {
            // A type initialiser runs when the type is first used, never from here.
            if (!constructor.IsStatic)
                prepared += TryPrepare(constructor) ? 1 : 0;
        }
        return prepared;
    }

    private static bool TryPrepare(MethodBase method)
    {
        // Calls into native libraries are bound on first use, which loads the library: leave them.
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
            return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException)
        {
            Log.Debug($"Code warm-up left out {method.DeclaringType?.Name}.{method.Name}: {e.Message}");
            return false;
        }
    }
}
