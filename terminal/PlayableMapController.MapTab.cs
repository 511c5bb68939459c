using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Maps;
using DidovavoZE.Safety;

namespace DidovavoZE.UI;

// The MAP tab: the world and region lines with the arrival button above the radar. The radar itself (plot, tile
// images, markers, search selection, FIND LOOT and ENGAGE) is not built yet; its steps of the refresh and of the frame
// are the methods below, which change nothing until it is. The online basemap path is made with the screen and waits
// for the tile images to attach to.
public sealed partial class PlayableMapController
{
    private Text worldText = null!;
    private Text regionStatusText = null!;
    private Button arrivalButton = null!;
    private Text arrivalText = null!;

    // The online basemap path: made with the screen (only its tile cache and key source then), disposed with it.
    private TerminalBasemap? basemap;

    /// <summary>The online basemap path the map tab's tile images use; null before the screen is built.</summary>
    public TerminalBasemap? Basemap => basemap;

    private void BuildMapTab(SceneObject panel)
    {
        basemap = new TerminalBasemap(Runtime);
        worldText = UiFactory.Label(panel, "WorldState", "", new(940f, 54f), new(0f, 653f), 24, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        worldText.VerticalOverflow = VerticalWrapMode.Truncate;
        regionStatusText = UiFactory.Label(panel, "RegionAreaStatus", "", new(622f, 90f), new(-160f, 587f), 22, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        regionStatusText.VerticalOverflow = VerticalWrapMode.Truncate;
        arrivalButton = TerminalWidgets.Button(panel, "MapAreaArrival", "AREA / ARRIVAL", new(292f, 90f), new(334f, 587f), 23, () => arrivalPanel.Show());
        arrivalText = TerminalWidgets.Caption(arrivalButton);
    }

    /// <summary>The search selection and FIND LOOT, on every refresh whichever tab shows.</summary>
    private void RefreshSearchSelection(AppState state)
    {
    }

    /// <summary>The nearest swarm in engagement range and ENGAGE, on every refresh.</summary>
    private void RefreshNearestSwarm(AppState state, FieldActionSafetySnapshot safety)
    {
    }

    /// <summary>The radar's markers, on the MAP tab's refreshes only.</summary>
    private void RefreshRadarMarkers(AppState state)
    {
    }

    /// <summary>The offline basemap under the radar, every frame while the MAP tab shows.</summary>
    private void UpdateOfflineBasemap(AppState state)
    {
    }

    /// <summary>Destroys the basemap textures the screen owns.</summary>
    public void DestroyBasemapTextures() => basemap?.DestroyBasemapTextures();
}
