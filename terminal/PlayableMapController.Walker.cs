using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Input;

namespace DidovavoZE.UI;

// Patrol: the walker's one keyboard reader, and the open terminal's refresh cadence.
public sealed partial class PlayableMapController
{
    /// <summary>
    /// x east and y north from W A S D; opposite keys cancel; (0, 0) without a keyboard. The arrow keys are left to
    /// the field view's look, and nothing else reads these keys for walking, so the walker never moves twice.
    /// </summary>
    public static Vector2 ReadKeyboardMovement(InputState? keyboard)
    {
        if (keyboard is null)
        {
            return Vector2.Zero;
        }

        float x = (keyboard.IsHeld(Key.D) ? 1f : 0f) - (keyboard.IsHeld(Key.A) ? 1f : 0f);
        float y = (keyboard.IsHeld(Key.W) ? 1f : 0f) - (keyboard.IsHeld(Key.S) ? 1f : 0f);
        return new Vector2(x, y);
    }

    /// <summary>
    /// In Patrol the screen walks the simulated player (keyboard, held on-screen input and the state's patrol input,
    /// at most length 1) unless physical walking moves it; the terminal closing forgets its pages and its message.
    /// </summary>
    private void PatrolFrame(AppState state, bool terminalOpen)
    {
        Vector2 keyboard = ReadKeyboardMovement(Runtime.Input);
        Vector2 held;
        if (terminalOpen)
        {
            held = heldInput;
        }
        else
        {
            held = Vector2.Zero;
            heldInput = Vector2.Zero;
            UiFactory.SetActive(detailsPanel, false);
            UiFactory.SetActive(resetConfirmationPanel, false);
            UiFactory.SetActive(controlsPanel.Root, false);
            terminalFeedback.Dismiss();
        }

        float dt = Runtime.Clock.DeltaTime;
        if (state.IsUsingPhysicalMovement)
        {
            state.LocationProvider.Tick(dt);
        }
        else
        {
            Vector2 input = keyboard + held + state.PatrolInput;
            float lengthSquared = input.LengthSquared();
            if (lengthSquared > 1f)
            {
                input /= MathF.Sqrt(lengthSquared);
            }

            state.LocationProvider.Move(input, dt);
        }

        if (!terminalOpen)
        {
            return;
        }

        double now = Runtime.Clock.UnscaledTime;
        if (renderedTab != (int)RequestedTab || !mapWasVisible || now >= nextUiRefresh)
        {
            UpdateMapUi(state);
            nextUiRefresh = now + RefreshIntervalSeconds;
        }

        if (RequestedTab == TacticalTab.Map)
        {
            mapPage.UpdateOfflineBasemap(state);
        }
    }
}
