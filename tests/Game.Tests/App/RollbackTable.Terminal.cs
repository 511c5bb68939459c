/*
 * Supplies the rollback table's rows for crafting, the base, the workbench, healing and weapons.
 * Each setup hands the player what the operation needs, through Give or TerminalFixture, and the
 * second delegate runs the operation and returns its sentence. That sentence comes from the out
 * message where the operation has one, and otherwise from the state's resource message through
 * Shown.
 */
using DidovavoZE.App;
using DidovavoZE.Templates;
using DidovavoZE.Tests.App.Terminal;

namespace DidovavoZE.Tests.App;

public static partial class RollbackTable
{
    static partial void AddTerminalRows(List<RollbackCase> rows)
    {
        // The craft call is an argument of Shown, so C# runs it before Shown reads
        // LastResourceMessage; the row therefore returns the sentence this craft left behind.
        rows.Add(new("craft of a recipe not yet known", state => Give(state, (ResourceKind.Cloth, 1), (ResourceKind.Medicine, 1)),
            state => Shown(state, state.TryCraft("field-dressing"))));
        rows.Add(new("craft of the workbench, deployed where it is made",
            state => Give(state, (ResourceKind.Wood, 3), (ResourceKind.Scrap, 2)),
            state => Shown(state, state.TryCraft("workbench"))));
        rows.Add(new("craft of a story survival item", state =>
            {
                state.RestoreSandboxState(true, null, null);
                Give(state, (ResourceKind.Cloth, 2));
            },
            state => Shown(state, state.TryCraft("field-supply"))));
        rows.Add(new("base establishment", state => Give(state, (ResourceKind.Wood, 2), (ResourceKind.Cloth, 2)),
            state => Shown(state, state.TryEstablishBase("Depot"))));
        rows.Add(new("base relocation", state =>
            {
                // Relocation needs an existing base, so one is founded first; the walk then takes
                // the player 200 away from it before the move is tried.
                TerminalFixture.EstablishBaseHere(state);
                Give(state, (ResourceKind.Wood, 2), (ResourceKind.Cloth, 2));
                TerminalFixture.Walk(state, 200);
            },
            state => Shown(state, state.TryRelocateBase())));
        rows.Add(new("base module build", state =>
            {
                TerminalFixture.EstablishBaseHere(state);
                Give(state, (ResourceKind.Cloth, 2), (ResourceKind.Medicine, 1));
            },
            state => Shown(state, state.TryBuildBaseModule("medical"))));
        // Both branches give the same message on purpose: the conditional makes the call and its
        // out variable fit in one expression, whatever the flag.
        rows.Add(new("workbench deployment", TerminalFixture.OwnPackedWorkbench,
            state => state.TryDeployWorkbench(out var message) ? message : message));
        rows.Add(new("workbench packing", state =>
            {
                TerminalFixture.OwnPackedWorkbench(state);
                // Packing starts from a deployed workbench, so the deployment is part of the setup
                // and its own message explains a failure here.
                Assert.True(state.TryDeployWorkbench(out var message), message);
            },
            state => state.TryPackWorkbench(out var message) ? message : message));
        rows.Add(new("infection treatment", state =>
            {
                TerminalFixture.EstablishBaseHere(state);
                state.Player.RestoreSurvivalState(0, 40);
                Give(state, (ResourceKind.Medicine, 1));
            },
            state => Shown(state, state.TryTreatInfection())));
        rows.Add(new("bandage", state =>
            {
                // The wound comes first, so the bandage has lost health to act on.
                state.Player.TakeDamage(30);
                Give(state, (ResourceKind.Bandage, 1));
            },
            state => state.TryUseBandage(out var message) ? message : message));
        rows.Add(new("weapon change", state => Assert.True(state.Player.Weapons.TryGrant("hatchet")),
            state => state.TryEquipWeapon("hatchet", out var message) ? message : message));
    }

    /// <summary>
    /// Adds to whatever the player already holds, one kind at a time; it does not set totals.
    /// </summary>
    private static void Give(AppState state, params (ResourceKind Kind, int Amount)[] stacks)
    {
        foreach (var (kind, amount) in stacks)
        {
            state.Player.AddResource(kind, amount);
        }
    }

    // The operations that answer a flag show their sentence as the resource message.
    private static string Shown(AppState state, bool _) => state.LastResourceMessage;
}
