using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.World;

namespace DidovavoZE.UI;

/// <summary>
/// The PACK tab: the CARE page (ready supplies and the field actions on the player: medkit, bandage, infection
/// treatment, barricade kit, shelter and room search, and the character art credits), and the ITEMS and GEAR pages.
/// CARE is rewritten on every refresh whichever tab shows, so it is current the moment the tab opens; the ITEMS and
/// GEAR lists only while the tab shows.
/// </summary>
public sealed partial class PackTerminalPanel : TerminalTabPage
{
    public static readonly string[] PageNames = ["CARE", "ITEMS", "GEAR"];

    private readonly EngineRuntime runtime;
    private readonly Action refreshSoon;
    private readonly SceneObject[] packPages = new SceneObject[3];
    private readonly Button[] packPageButtons = new Button[3];
    private int selectedPackPage;
    private readonly MaterialInventoryPanel materialInventory;
    private readonly WeaponInventoryPanel weaponInventory;

    /// <summary>The PACK page shown: 0 CARE, 1 ITEMS, 2 GEAR; kept while the terminal closes.</summary>
    public int SelectedPackPage => selectedPackPage;

    public MaterialInventoryPanel MaterialInventory => materialInventory;

    public WeaponInventoryPanel WeaponInventory => weaponInventory;

    /// <summary>Builds the tab into <paramref name="parent"/>; <paramref name="completed"/> is the screen's completion
    /// and <paramref name="refreshSoon"/> asks it for a refresh in the next frame.</summary>
    public PackTerminalPanel(UiParent parent, Func<AppState?> state, Action<AudioCue> completed, Action refreshSoon)
        : base(parent, state, completed)
    {
        this.refreshSoon = refreshSoon ?? throw new ArgumentNullException(nameof(refreshSoon));
        runtime = Panel.Scene.Runtime;
        for (int i = 0; i < PageNames.Length; i++)
        {
            int page = i;
            packPages[i] = TerminalWidgets.Page(Panel, "PackPage-" + PageNames[i], new(1000f, 1390f), Vector2.Zero);
            packPageButtons[i] = TerminalWidgets.Button(Panel, "PackTab-" + PageNames[i], PageNames[i], new(310f, 88f), new((322f * i) - 322f, 639f), 27, () => SelectPackPage(page));
        }

        materialInventory = new MaterialInventoryPanel(packPages[1]);
        weaponInventory = new WeaponInventoryPanel(packPages[2], GetState, Completed);
        BuildCarePage(packPages[0]);
    }

    /// <summary>The shown page's list (ITEMS or GEAR), on the screen's refreshes while the tab shows.</summary>
    public override void Refresh()
    {
        if (GetState() is not { } state)
        {
            return;
        }

        if (selectedPackPage == 1)
        {
            materialInventory.Refresh(state);
        }
        else if (selectedPackPage == 2)
        {
            weaponInventory.Refresh();
        }
    }

    /// <summary>
    /// The pages and the CARE page, on every refresh whichever tab shows, after the map's search selection renewed
    /// <paramref name="nearbySearches"/>, in which SEARCH HERE looks for the area search.
    /// </summary>
    public void RefreshCare(AppState state, bool canContinue, IReadOnlyList<ResourceSearchView> nearbySearches)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(nearbySearches);
        for (int i = 0; i < packPages.Length; i++)
        {
            UiFactory.SetActive(packPages[i], i == selectedPackPage);
            TerminalWidgets.Tint(packPageButtons[i], i == selectedPackPage ? TerminalWidgets.SelectedPageColor : TacticalUiPresentation.Surface);
        }

        RefreshCarePage(state, canContinue, nearbySearches);
    }

    private void SelectPackPage(int page)
    {
        selectedPackPage = page;
        PlayCue(AudioCue.UiNavigate);
        refreshSoon();
    }

    private static void PlayCue(AudioCue cue) => TerminalUiTools.PlayUiCue(cue);
}
