/*
 * Finds the benchmark methods in the bench assembly by reflection and runs them as ordinary tests,
 * without BenchmarkDotNet's engine. Names travel from the theory data to the test, which searches
 * the assembly again to get the method back. Call plays the engine's part in the lifecycle: global
 * setup, iteration setup, the benchmark, iteration cleanup, global cleanup. A second test repeats
 * the iteration part on one instance of the start-up benchmarks.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace DidovavoZE.Tests;

/// <summary>Runs every benchmark once, with the first value of each parameter, so none of them rots.</summary>
public sealed class BenchmarksRunOnceTests
{
    public static TheoryData<string> Benchmarks()
    {
        var data = new TheoryData<string>();
        foreach (MethodInfo m in AllBenchmarks())
        {
            data.Add(m.DeclaringType!.FullName + "." + m.Name);
        }

        // xUnit fails a theory that has no data rows, so an empty list gets one placeholder name,
        // which the test turns into a skip.
        if (data.Count == 0)
        {
            data.Add("none");
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Benchmarks))]
    public void Benchmark_runs_once(string name)
    {
        Skip.If(name == "none", "no benchmarks yet");
        // The string must be built just as in Benchmarks. Single throws when two benchmarks share
        // a type and method name, so overloads would fail here.
        MethodInfo method = AllBenchmarks().Single(m => m.DeclaringType!.FullName + "." + m.Name == name);
        Type type = method.DeclaringType!;
        bool needsWindow = type.GetCustomAttributes<BenchmarkCategoryAttribute>().Concat(method.GetCustomAttributes<BenchmarkCategoryAttribute>())
            .Any(c => c.Categories.Contains("Window"));
        Skip.If(needsWindow && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display");

        object instance = Activator.CreateInstance(type)!;
        // Parameters are filled before global setup, which may read them. With Params(10, 100) the
        // member gets 10; one with an empty value list keeps what the constructor gave it.
        foreach (PropertyInfo p in type.GetProperties())
        {
            if (p.GetCustomAttribute<ParamsAttribute>() is { Values.Length: > 0 } values)
            {
                p.SetValue(instance, values.Values[0]);
            }
        }

        foreach (FieldInfo f in type.GetFields())
        {
            if (f.GetCustomAttribute<ParamsAttribute>() is { Values.Length: > 0 } values)
            {
                f.SetValue(instance, values.Values[0]);
            }
        }

        Call<GlobalSetupAttribute>(instance, method.Name);
        try
        {
            Call<IterationSetupAttribute>(instance, method.Name);
            object? result = method.Invoke(instance, null);
            // Invoke can return before an async benchmark has finished, so its task is waited for
            // here; GetResult rethrows the task's own exception and fails the test.
            if (result is Task task)
            {
                task.GetAwaiter().GetResult();
            }

            Call<IterationCleanupAttribute>(instance, method.Name);
        }
        finally
        {
            // Runs even when the benchmark throws, whereas iteration cleanup is then skipped.
            Call<GlobalCleanupAttribute>(instance, method.Name);
        }
    }

    /// <summary>The engine calls a benchmark more than once in one process (its jitting run, the memory diagnoser's
    /// extra run), so each run must leave what it opened closed for the next.</summary>
    [Theory]
    [InlineData(nameof(DidovavoZE.Bench.Save.StartupLoadBenchmarks.OpenAndLoad))]
    [InlineData(nameof(DidovavoZE.Bench.Save.StartupLoadBenchmarks.StartToFirstFrame))]
    public void A_start_up_benchmark_runs_again_in_its_process(string name)
    {
        var instance = new DidovavoZE.Bench.Save.StartupLoadBenchmarks();
        MethodInfo method = typeof(DidovavoZE.Bench.Save.StartupLoadBenchmarks).GetMethod(name)!;
        Call<GlobalSetupAttribute>(instance, name);
        try
        {
            for (int run = 0; run < 2; run++)
            {
                Call<IterationSetupAttribute>(instance, name);
                Assert.IsType<int>(method.Invoke(instance, null));
                Call<IterationCleanupAttribute>(instance, name);
            }
        }
        finally
        {
            Call<GlobalCleanupAttribute>(instance, name);
        }
    }

    /// <summary>
    /// Abstract classes are left out because the test has to create an instance. Ordinal sorting
    /// keeps the order of the cases the same under any culture.
    /// </summary>
    private static IEnumerable<MethodInfo> AllBenchmarks() =>
        typeof(DidovavoZE.Bench.Program).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && t.IsClass)
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            .Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null)
            .OrderBy(m => m.DeclaringType!.FullName + "." + m.Name, StringComparer.Ordinal);

    // The setup and cleanup methods of that kind meant for the benchmark: those without targets and those naming it.
    private static void Call<TAttribute>(object instance, string benchmark)
        where TAttribute : TargetedAttribute
    {
        foreach (MethodInfo m in instance.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.GetCustomAttribute<TAttribute>() is { } attribute
                && (attribute.Targets is not { Length: > 0 } targets || targets.Contains(benchmark)))
            {
                m.Invoke(instance, null);
            }
        }
    }
}
