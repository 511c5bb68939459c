using System.Globalization;
using System.Numerics;
using System.Text;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Places;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

/// <summary>
/// Three pages of the HOME tab: STORAGE (the main base's stash, deposit and take per material and for medkits),
/// CAMPS (up to three temporary camps: deploy, select, align, dismantle) and BUILD (the place to work on, its door,
/// cover, the construction catalogue and the pieces already placed). Removing a piece and dismantling a camp pass
/// through a confirmation. Aligning a doorway, placing a piece and marking cover only queue a request in the game
/// state, which closes the terminal; the field view's place controller serves it. Everything else is one of the
/// state's transactions.
/// </summary>
public sealed partial class PlaceManagementPanel
{
    public const int StorageSection = 1;
    public const int CampsSection = 2;
    public const int BuildSection = 3;
    public const string CostSeparator = "  ·  ";

    private readonly Func<AppState?> getState;
    private readonly Action<AudioCue> completed;
    private SceneObject confirmation = null!;
    private Text confirmationTitle = null!;
    private Text confirmationBody = null!;
    private Action? confirmedAction;
    private AppState? boundState;
    private int currentSection;

    public PlaceManagementPanel(UiParent overlayParent, UiParent storageParent, UiParent campsParent, UiParent buildParent, Func<AppState?> state, Action<AudioCue>? onCompleted)
    {
        getState = state ?? throw new ArgumentNullException(nameof(state));
        completed = onCompleted ?? (static _ => { });
        BuildStorage(storageParent);
        BuildCamps(campsParent);
        BuildBuildPage(buildParent);
        BuildConfirmation(overlayParent);
    }

    /// <summary>The page last refreshed: 1 STORAGE, 2 CAMPS, 3 BUILD, anything else nothing.</summary>
    public int CurrentSection => currentSection;

    /// <summary>The removal confirmation's root; active while a removal waits for its answer.</summary>
    public SceneObject Confirmation => confirmation;

    public bool IsConfirming => confirmedAction is not null;

    /// <summary>Rewrites the page of <paramref name="section"/>; a new game state first closes any confirmation, as
    /// what it would remove belongs to the old one.</summary>
    public void Refresh(int section)
    {
        AppState? state = getState();
        if (!ReferenceEquals(state, boundState))
        {
            boundState = state;
            CloseConfirmation();
            ForgetShownTexts();
        }

        currentSection = section;
        if (state is null)
        {
            return;
        }

        switch (section)
        {
            case StorageSection:
                RefreshStorage(state);
                break;
            case CampsSection:
                RefreshCamps(state);
                break;
            case BuildSection:
                RefreshBuild(state);
                break;
        }
    }

    public void CloseConfirmation()
    {
        confirmedAction = null;
        UiFactory.SetActive(confirmation, false);
    }

    /// <summary>
    /// Each cost as the material's name, what the player carries, "/" and the amount, joined by two blanks, a middle
    /// dot and two blanks.
    /// </summary>
    public static string CostText(AppState state, IReadOnlyList<ResourceCost>? costs)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (costs is null)
        {
            return "";
        }

        var text = new StringBuilder();
        foreach (ResourceCost? cost in costs)
        {
            if (cost is null)
            {
                continue;
            }

            if (text.Length > 0)
            {
                text.Append(CostSeparator);
            }

            text.Append(ResourceInventoryCatalog.Name(cost.Kind)).Append(' ')
                .Append(ResourceInventoryCatalog.Count(state.Player, cost.Kind).ToString(CultureInfo.InvariantCulture)).Append('/')
                .Append(cost.Amount.ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>"Main base", "Camp " and the camp's number in deployment order, or "Place" for any other id.</summary>
    public static string FriendlyName(AppState state, string? id)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (string.Equals(id, PlaceState.MainSiteId, StringComparison.Ordinal))
        {
            return "Main base";
        }

        int number = CampNumber(state, id);
        return number > 0 ? CampName(number) : "Place";
    }

    /// <summary>The art key of a construction piece.</summary>
    public static string PieceIcon(PlacePieceKind kind) => kind switch
    {
        PlacePieceKind.DoorPlanks => "wood",
        PlacePieceKind.MetalBrace => "MetalPlate",
        PlacePieceKind.WallPanel => "Planks",
        PlacePieceKind.WorkTable => "workbench",
        _ => "barricade",
    };

    public static string PieceDescription(PlacePieceKind kind) => kind switch
    {
        PlacePieceKind.DoorPlanks => "Wood reinforcement across the marked entrance.",
        PlacePieceKind.FurnitureBarricade => "An extra barricade at the doorway.",
        PlacePieceKind.MetalBrace => "A strong metal reinforcement at the door.",
        PlacePieceKind.WorkTable => "A local station for workbench recipes.",
        _ => "A freestanding panel for arranging cover.",
    };

    /// <summary>Anchors a rectangle at its parent's top-edge midpoint.</summary>
    public static RectTransform TopAnchor(UiParent rect) => UiFactory.AnchorTop(rect);

    /// <summary>A camp's 1-based position among the camps, 0 when the id is no camp.</summary>
    private static int CampNumber(AppState state, string? id)
    {
        IReadOnlyList<PlaceSite> camps = state.Places.Camps;
        for (int i = 0; i < camps.Count; i++)
        {
            if (string.Equals(camps[i].Id, id, StringComparison.Ordinal))
            {
                return i + 1;
            }
        }

        return 0;
    }

    private static string CampName(int number) => number switch
    {
        1 => "Camp 1",
        2 => "Camp 2",
        3 => "Camp 3",
        _ => "Camp " + number.ToString(CultureInfo.InvariantCulture),
    };

    private static Text CutLabel(UiParent parent, string name, string text, Vector2 size, Vector2 position, int fontSize, Vector4 color, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        Text label = UiFactory.Label(parent, name, text, size, position, fontSize, color, alignment);
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        return label;
    }

    private static SceneObject Card(UiParent parent, string name, Vector2 size, Vector2 position)
    {
        SceneObject card = UiFactory.HudPanel(parent, name, size, position, TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        TopAnchor(card);
        return card;
    }

    /// <summary>After a transaction: success plays through the screen's completion (which saves), a refusal plays the
    /// failure cue; the page shows the outcome either way.</summary>
    private void Finish(bool success)
    {
        if (success)
        {
            completed(AudioCue.UiConfirm);
        }
        else
        {
            TerminalUiTools.PlayUiCue(AudioCue.Failure);
        }

        Refresh(currentSection);
    }

    /// <summary>Queues the doorway alignment of a place; the state closes the terminal when it queues.</summary>
    private void RequestAlignment(string? id)
    {
        if (getState() is not { } state)
        {
            return;
        }

        TerminalUiTools.PlayUiCue(state.RequestPlaceAlignment(id, out _) ? AudioCue.UiNavigate : AudioCue.Failure);
        Refresh(currentSection);
    }

    /// <summary>Opens the confirmation in front of the pages with what its confirm button will run.</summary>
    private void Confirm(string title, string body, Action action)
    {
        confirmationTitle.Value = title;
        confirmationBody.Value = body;
        confirmedAction = action;
        UiFactory.SetActive(confirmation, true);
        confirmation.SetSiblingIndex(int.MaxValue);
        TerminalUiTools.PlayUiCue(AudioCue.UiNavigate);
    }

    private void BuildConfirmation(UiParent parent)
    {
        confirmation = UiFactory.Panel(parent, "PlaceRemovalConfirmation", new(980f, 1100f), new(0f, -65f), TacticalUiPresentation.Background);
        confirmation.GetComponent<Image>()!.RaycastTarget = true;
        confirmationTitle = UiFactory.Label(confirmation, "PlaceConfirmationTitle", "", new(900f, 130f), new(0f, 318f), 36, Vector4.One, TextAnchor.MiddleCenter);
        confirmationBody = UiFactory.Label(confirmation, "PlaceConfirmationBody", "", new(900f, 208f), new(0f, 110f), 28, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        TerminalWidgets.Button(confirmation, "ConfirmPlaceRemoval", "CONFIRM REMOVAL", new(900f, 112f), new(0f, -105f), 27, ConfirmRemoval);
        TerminalWidgets.Button(confirmation, "CancelPlaceRemoval", "KEEP IT", new(900f, 112f), new(0f, -254f), 27, CancelRemoval);
        confirmation.SetActive(false);
    }

    private void ConfirmRemoval()
    {
        Action? action = confirmedAction;
        CloseConfirmation();
        action?.Invoke();
    }

    private void CancelRemoval()
    {
        CloseConfirmation();
        TerminalUiTools.PlayUiCue(AudioCue.UiCancel);
    }

    private void ForgetShownTexts()
    {
        ForgetStorageTexts();
        ForgetCampTexts();
        ForgetBuildTexts();
    }
}
