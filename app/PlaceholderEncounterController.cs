/*
 * Runs an encounter through two engine callbacks: OnUpdate counts down to the next zombie hit,
 * while OnGui draws the panel and applies its buttons. Both need a state with an ActiveEncounter
 * and otherwise leave the game alone. They share encounterMessage, so a hit taken in OnUpdate is
 * reported by the panel in OnGui. Defeat comes from the timer and victory or retreat from the
 * buttons, and all three end through ResolveEncounter.
 */
using System.Drawing;
using System.Globalization;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Player;

namespace DidovavoZE.Encounter;

/// <summary>
/// Plays a running encounter without the camera view: a panel with fire, supply and retreat buttons, and zombies that
/// push in and hurt the player every 3.5 s. These calls go straight to the rules and save nothing. The state is read
/// through the scene's first bootstrap every time.
/// </summary>
public sealed class PlaceholderEncounterController : Component
{
    public const float AttackIntervalSeconds = 3.5f;

    public const string FireText = "Fire";

    public const string UseSupplyText = "Use supply";

    public const string RetreatText = "Retreat";

    public static readonly RectangleF PanelRect = new(20, 20, 420, 260);

    private GameBootstrap? bootstrap;

    private float zombieAttackTimer = AttackIntervalSeconds;

    private string encounterMessage = "Hold position, fire controlled shots, or retreat.";

    /// <summary>The last sentence of the panel.</summary>
    public string EncounterMessage => encounterMessage;

    protected override void OnCreated() => bootstrap = Runtime.Scene.FindComponent<GameBootstrap>(includeInactive: true);

    protected override void OnUpdate()
    {
        if (bootstrap?.State is not { ActiveEncounter: { } encounter } state)
        {
            // Refilled on every frame without an encounter, so the first hit of a new one comes
            // only after a full interval.
            zombieAttackTimer = AttackIntervalSeconds;
            return;
        }

        zombieAttackTimer -= Runtime.Clock.DeltaTime;
        if (zombieAttackTimer > 0f)
        {
            return;
        }

        // Two more than the zombies left, kept within 3 to 10: one zombie deals 3, five deal 7,
        // and eight or more deal 10.
        int damage = Math.Clamp(encounter.RemainingZombieCount + 2, 3, 10);
        state.Player.TakeDamage(damage);
        encounterMessage = string.Format(CultureInfo.InvariantCulture, "Zombies pushed in. Took {0} damage.", damage);
        // Set back to the full interval instead of adding to the remainder, so a long frame lands
        // one hit and its overshoot is dropped.
        zombieAttackTimer = AttackIntervalSeconds;
        if (state.Player.Health <= 0)
        {
            state.ResolveEncounter(EncounterOutcome.Defeat);
            encounterMessage = "Defeat. Returned to patrol view.";
        }
    }

    protected override void OnGui()
    {
        if (bootstrap?.State is not { ActiveEncounter: { } encounter } state)
        {
            return;
        }

        var player = state.Player;
        var gui = Runtime.Gui;
        gui.BeginArea(PanelRect, boxed: true);
        gui.LayoutLabel("Encounter Prototype");
        gui.LayoutLabel("Swarm: " + encounter.SourceSwarmId);
        gui.LayoutLabel(string.Format(CultureInfo.InvariantCulture, "Remaining zombies: {0}/{1}",
            encounter.RemainingZombieCount, encounter.StartingZombieCount));
        gui.LayoutLabel(string.Format(CultureInfo.InvariantCulture, "Health: {0} | Ammo: {1} | Supplies: {2}",
            player.Health, player.Ammo, player.Supplies));
        gui.LayoutLabel(encounterMessage);
        // The click is tested first, so ammo is spent only on a press, and a zombie is damaged
        // only if the round was paid for.
        if (gui.LayoutButton(FireText, player.Ammo > 0) && player.TrySpendAmmo(1))
        {
            encounterMessage = "Hit confirmed.";
            encounter.DamageOneZombie();
            if (encounter.RemainingZombieCount == 0)
            {
                state.ResolveEncounter(EncounterOutcome.Victory);
                encounterMessage = "Victory. Swarm pressure reduced.";
            }
        }

        // Disabled at full health, so a supply cannot be spent with nothing to heal.
        if (gui.LayoutButton(UseSupplyText, player.Supplies > 0 && player.Health < PlayerState.MaxHealth) && player.TryUseSupply())
        {
            encounterMessage = "Supply used.";
        }

        if (gui.LayoutButton(RetreatText, enabled: true))
        {
            state.ResolveEncounter(EncounterOutcome.Retreat);
            encounterMessage = "Retreated. Swarm threat increased.";
        }

        // Closes the area opened above; a button branch that returned early would skip this and
        // leave it open.
        gui.EndArea();
    }
}
