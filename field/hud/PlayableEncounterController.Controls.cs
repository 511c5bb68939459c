/*
 * Turns presses of the field display's buttons into game actions, choosing by the state's current
 * mode. Each handler returns at once when there is no state; the others read the mode or the
 * player from it and report through Say, an audio cue or both. Handlers that change shelter,
 * health or a search also call Save after the change. Cancelling a search starts a short window,
 * kept in suppressPrimaryActionUntil, that PrimaryAction checks before acting on the mode.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Encounter;
using DidovavoZE.Player;

namespace DidovavoZE.UI;

// What the display's buttons do. The same buttons change meaning by mode: SHELTER reloads in an encounter, and MAP
// opens the terminal in patrol, retreats in an encounter and cancels a search.
public sealed partial class PlayableEncounterController
{
    /// <summary>
    /// Counted in unscaled time from the cancelling of a search: cancelled at 10.00, primary
    /// presses are ignored until 10.55.
    /// </summary>
    public const float PrimaryActionSuppressSeconds = 0.55f;

    /// <summary>FIRE is held down; drag look stays off meanwhile.</summary>
    public bool PrimaryButtonHeld => primaryButtonHeld;

    /// <summary>
    /// The order of checks matters: a pending place request takes the press first, even inside the
    /// suppression window, and the mode is looked at only after both.
    /// </summary>
    private void PrimaryAction()
    {
        if (State is not { } state)
        {
            return;
        }

        if (state.PendingPlaceRequest is not null)
        {
            placeAr?.Confirm();
            return;
        }

        if (UnscaledTime < suppressPrimaryActionUntil)
        {
            return;
        }

        switch (state.Mode)
        {
            case AppMode.Encounter:
                Fire();
                break;
            case AppMode.Patrol:
                TrySurvivalPrimaryAction();
                break;
            case AppMode.Collection when state.ActiveCollection is not null:
                Say("Hold the phone steady on the object until collection completes.");
                break;
        }
    }

    /// <summary>SHELTER in patrol, RELOAD in an encounter.</summary>
    private void CycleAimZone()
    {
        if (State is not { } state)
        {
            return;
        }

        if (state.Mode == AppMode.Patrol)
        {
            state.ToggleShelter();
            Say(state.LastResourceMessage);
            audioCues?.Play(AudioCue.Warning);
            Save(state);
            survivalVisualSignature = string.Empty;
            return;
        }

        // Also stops an encounter that uses AR while the AR camera should not be used; the player
        // gets the recovery message and no reload starts.
        if (poseActionGate.IsPaused || (currentEncounterUsesAr && !ShouldUseArCamera()))
        {
            Say(GetTrackingRecoveryMessage());
            return;
        }

        BindEquippedWeapon();
        PlayerState player = state.Player;
        if (player.Weapons.TryStartReload(player, out string reason))
        {
            audioCues?.Play(AudioCue.Reload);
        }

        // Shown whether or not the reload started, so the reason text has to suit both results;
        // only the cue depends on success.
        Say(reason);
    }

    private void UseSupply()
    {
        if (State is not { } state)
        {
            return;
        }

        PlayerState player = state.Player;
        // The cap is EffectiveMaxHealth, so at 80 of 80 no medkit is spent, and an infected player
        // is pointed to Medicine instead.
        if (player.Health >= player.EffectiveMaxHealth)
        {
            Say(player.InfectionPercent > 0
                ? "At healing cap. Treat infection with Medicine at your camp in Pack."
                : "Health is already stable.");
            return;
        }

        if (player.TryUseSupply())
        {
            Say(string.Format(CultureInfo.InvariantCulture, "Medkit used. Health {0}/{1}.", player.Health, player.EffectiveMaxHealth));
            audioCues?.Play(AudioCue.Heal);
            Save(state);
        }
    }

    /// <summary>CANCEL a search, open the TERMINAL from patrol, or RETREAT from an encounter.</summary>
    private void CancelOrRetreat()
    {
        if (State is not { } state)
        {
            return;
        }

        switch (state.Mode)
        {
            case AppMode.Collection:
                // The cue plays only if focus had risen above zero; a search cancelled before that
                // ends silently.
                if (state.ActiveCollection is { FocusProgress01: > 0f })
                {
                    audioCues?.Play(AudioCue.CollectionCancel);
                }

                // The cache may stay centred: it starts again only once the view has left it.
                cancelledSearchNodeId = state.ActiveCollection?.NodeId;
                // Progress and node id are read above, before this call, so neither depends on
                // what the cancel leaves in ActiveCollection.
                state.CancelResourceCollection();
                Save(state);
                ClearResourceVisual();
                primaryButtonHeld = false;
                suppressPrimaryActionUntil = UnscaledTime + PrimaryActionSuppressSeconds;
                SetEncounterActive(false);
                break;
            case AppMode.Patrol:
                OpenTerminalOn(state, TacticalTab.Map);
                state.SetPatrolInput(Vector2.Zero);
                SetEncounterActive(false);
                Say("Tactical map open.");
                break;
            // Any mode other than Collection and Patrol lands here and resolves as a retreat, so a
            // new mode needs its own case.
            default:
                ResolveCore(EncounterOutcome.Retreat, evaded: false);
                break;
        }
    }

    private void OpenBackpack() => OpenManagementTab(TacticalTab.Pack);

    private void OpenCrafting() => OpenManagementTab(TacticalTab.Craft);

    /// <summary>Opens the terminal on a tab; only from patrol.</summary>
    private void OpenManagementTab(TacticalTab tab)
    {
        // The pattern fails for a null state as well as for another mode, so the press then does
        // nothing.
        if (State is not { Mode: AppMode.Patrol } state)
        {
            return;
        }

        OpenTerminalOn(state, tab);
        state.SetPatrolInput(Vector2.Zero);
        SetEncounterActive(false);
    }
}
