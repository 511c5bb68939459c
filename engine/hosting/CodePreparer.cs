using System.Reflection;
using System.Runtime.CompilerServices;

namespace DidovavoZE.Engine.Hosting;

/// <summary>
/// Compiles the methods of whole assemblies on worker threads, ahead of their first call: the first frame of a game
/// builds its screens from thousands of methods never run before, and the frame thread would otherwise compile each
/// one as it reaches it. No method body runs, nor a static constructor a type declares; a type without one may have its
/// fields initialised early, as the runtime may do for such types at any time. Generic definitions and methods without
/// a body are left to the runtime, which compiles them when they are first called, as it always does.
/// </summary>
public static class CodePreparer
{
    /// <summary>Starts compiling every method of <paramref name="assemblies"/> on <paramref name="workers"/> threads;
    /// the task ends when all are compiled. A method that cannot be prepared is skipped.</summary>
    public static Task Start(IReadOnlyList<Assembly> assemblies, int workers)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        return Task.Factory.StartNew(
            () => Run([.. assemblies], Math.Max(1, workers)),
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    private static void Run(Assembly[] assemblies, int workers)
    {
        Type[] types = [.. assemblies.SelectMany(TypesOf)];
        int next = -1;
        void Work()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < types.Length)
            {
                Prepare(types[i]);
            }
        }

        var helpers = new Task[workers - 1];
        for (int w = 0; w < helpers.Length; w++)
        {
            helpers[w] = Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }

        Work();
        Task.WaitAll(helpers);
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return [.. ex.Types.OfType<Type>()];
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A dependency that does not load: the runtime reports it where the game first needs it.
            return [];
        }
    }

    private static void Prepare(Type type)
    {
        if (type.ContainsGenericParameters)
        {
            return;
        }

        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (MethodBase method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.IsStatic && method is ConstructorInfo)
            {
                continue;
            }

            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Left to the runtime's own first call.
            }
        }
    }
}
