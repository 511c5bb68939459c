using System.Numerics;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// The desktop's hand: holding Space pinches the simulated hand (releasing opens it), H hides or shows it, and its
/// pointer follows the mouse, converted to image coordinates (x to the right, y downward) so that the field view's
/// hand ray goes through the point under the mouse.
/// </summary>
public sealed class SimulatedHandInput
{
    public const Key PinchKey = Key.Space;
    public const Key NoHandKey = Key.H;

    /// <summary>H was pressed an odd number of times: the hand is out of view.</summary>
    public bool HandHidden { get; private set; }

    public void Apply(InputState input, ScreenState screen, SimulatedHandTrackingProvider provider)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(provider);
        if (input.WasPressed(NoHandKey))
        {
            HandHidden = !HandHidden;
        }

        provider.Pose = HandHidden ? SimulatedHandPose.NoHand
            : input.IsHeld(PinchKey) ? SimulatedHandPose.Pinched
            : SimulatedHandPose.Open;
        provider.PointerPosition = ToImagePoint(input.PointerPosition, screen);
    }

    /// <summary>A pointer in pixels from the window's top-left corner as a point of the image, clamped to it.</summary>
    public static Vector2 ToImagePoint(Vector2 pointerPixels, ScreenState screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var point = new Vector2(pointerPixels.X / screen.Width, pointerPixels.Y / screen.Height);
        return float.IsFinite(point.X) && float.IsFinite(point.Y) ? Vector2.Clamp(point, Vector2.Zero, Vector2.One) : new Vector2(0.5f, 0.5f);
    }
}
