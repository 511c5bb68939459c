namespace DidovavoZE.Tests.Window;

/// <summary>Window tests run one at a time: a process has one window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
