using DidovavoZE.App;

namespace DidovavoZE.Tests.App;

/// <summary>One row of the rollback table: how to set a Patrol state up so the operation can succeed, and the
/// operation itself, answering the sentence the player reads (its out parameter or the resource message).</summary>
public sealed record RollbackCase(string Name, Action<AppState> Arrange, Func<AppState, string> Act)
{
    public override string ToString() => Name;
}
