using DidovavoZE.Engine.Hosting;

namespace DidovavoZE.Tests.Hosting;

public sealed class CodePreparerTests
{
    [Fact]
    public async Task Preparing_an_assembly_runs_none_of_its_code_and_passes_over_what_it_cannot_compile()
    {
        // This assembly holds generic types and methods, abstract members and the fixture's static constructor.
        await CodePreparer.Start([typeof(CodePreparerTests).Assembly, typeof(CodePreparer).Assembly], workers: 3).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, Witness.Runs);
    }

    private static class Witness
    {
        public static int Runs;
    }

    // Never touched by a test: only preparing could run its static constructor, which the runtime runs only at first use.
    private static class Initialised
    {
        static Initialised()
        {
            Witness.Runs++;
        }

        public static int Value { get; set; }

        public static int Read() => Value;
    }
}
