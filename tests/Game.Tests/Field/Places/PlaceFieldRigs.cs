using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Places;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field.Places;

/// <summary>The program's field view on the desktop with a main base founded where the walker stands, no swarms, and
/// the place controller and fallback camera at hand.</summary>
internal static class PlaceFieldRigs
{
    public static FieldRig AtMainBase()
    {
        var rig = new FieldRig();
        rig.Patrol().ClearSwarms().FreezeSwarms().Step(2, "patrol");
        PlaceFixture.EstablishMain(rig.State);
        rig.Step(1, "found the main base");
        return rig;
    }

    /// <summary>A main base whose doorway was aligned through the overlay's CONFIRM.</summary>
    public static FieldRig AlignedMainBase()
    {
        FieldRig rig = AtMainBase();
        Assert.True(rig.State.RequestPlaceAlignment(PlaceState.MainSiteId, out string reason), reason);
        rig.Step(1, "request alignment").PressOverlay("ConfirmPlace");
        Assert.True(rig.State.PlaceFrame.TryGetDoorPose(PlaceState.MainSiteId, out _), rig.Where("no aligned doorway"));
        return rig;
    }

    /// <summary>An object of the placement overlay (its names repeat the display's, such as "Title").</summary>
    public static SceneObject OverlayObject(this FieldRig rig, string name) =>
        rig.Place().Overlay?.FindChild(name) ?? throw new InvalidOperationException(rig.Where("no overlay object " + name));

    public static string OverlayText(this FieldRig rig, string name) => rig.OverlayObject(name).GetComponent<Text>()!.Value;

    /// <summary>The overlay's safe-area root is shown.</summary>
    public static bool OverlayOpen(this FieldRig rig) => rig.Place().Overlay is { ActiveInHierarchy: true };

    public static bool OverlayShown(this FieldRig rig, string name) => rig.OverlayObject(name).ActiveInHierarchy;

    public static Button OverlayButton(this FieldRig rig, string name) => rig.OverlayObject(name).GetComponent<Button>()!;

    /// <summary>Presses an overlay button through the UI event entry point and runs a frame.</summary>
    public static FieldRig PressOverlay(this FieldRig rig, string name)
    {
        Assert.True(rig.OverlayButton(name).IsInteractable(), rig.Where(name + " is not usable"));
        Assert.True(UiEvents.Click(rig.OverlayObject(name)), rig.Where("the click on " + name + " was not taken"));
        return rig.Step(1, "press " + name);
    }

    public static PlaceArController Place(this FieldRig rig) => rig.Runtime.Scene.FindComponent<PlaceArController>()!;

    public static Vector3 CameraPosition(this FieldRig rig) => rig.Field.FallbackCamera!.Transform.Position;

    public static Vector3 CameraForward(this FieldRig rig) => rig.Field.FallbackCamera!.Transform.Forward;

    /// <summary>Queues a piece at the active place with its materials given first, and serves it a frame.</summary>
    public static FieldRig RequestPiece(this FieldRig rig, PlacePieceKind kind)
    {
        PlaceFixture.RequestPiece(rig.State, kind);
        return rig.Step(1, "request " + kind);
    }
}
