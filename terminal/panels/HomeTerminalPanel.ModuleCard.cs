/*
 * Draws one base module as a card and keeps its level, cost line and build button in step with the
 * game state. Refresh sorts the situation into one of four cases, packs what the cost line depends
 * on into a key and hands it to a slot together with a formatter. The button's reason and caption
 * then come from the same values, and a press runs the build action given to the constructor.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Safety;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// One card per base module on the base page: its level and description, its next cost or why it cannot be built,
// and its build button.
public sealed partial class HomeTerminalPanel
{
    public const string NoBaseCostLine = "Establish your base first";
    public const string MaximumLevelLine = "Maximum level reached";
    public const string AwayFromBaseLine = "Return within 15 m of home";

    /// <summary>A base module's card; its texts are formatted only when the level, the carried materials or the
    /// reason behind them change.</summary>
    public sealed class ModuleCard
    {
        // Where the cost line comes from: no base, near it with the gate allowing, near it refused, away from it.
        private const int NoBase = 0;
        private const int NearAllowed = 1;
        private const int NearRefused = 2;
        private const int Away = 3;

        private readonly BaseModuleTemplate module;
        private readonly Text details;
        private readonly Text cost;
        private readonly Button action;
        private readonly Text caption;
        /// <summary>
        /// Both formatters are turned into delegates once, in the constructor. Passing the instance
        /// methods directly to Show would create a new delegate at each Refresh.
        /// </summary>
        private readonly Func<(int Level, int Where, CarriedCounts Counts, string Refusal), string> formatCost;
        private readonly Func<int, string> formatDetails;
        private TextSlot<int> detailsSlot;
        private TextSlot<(int Level, int Where, CarriedCounts Counts, string Refusal)> costSlot;
        /// <summary>
        /// Lends the state to FormatCost while costSlot.Show runs and is null at other times. The
        /// formatter takes only the key, so the state has to reach it this way.
        /// </summary>
        private AppState? formatting;

        public ModuleCard(UiParent parent, BaseModuleTemplate template, float y, Action build)
        {
            module = template ?? throw new ArgumentNullException(nameof(template));
            formatCost = FormatCost;
            formatDetails = FormatDetails;
            SceneObject card = UiFactory.HudPanel(parent, "BaseModule-" + template.Id, new(960f, 276f), new(0f, y), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
            UiFactory.AnchorTop(card);
            TerminalUiTools.Icon(card, template.Id, new(94f, 94f), new(-407f, 66f));
            details = CutLabel(card, "Module", new(718f, 143f), new(58f, 48f), 25, Vector4.One, TextAnchor.MiddleLeft);
            cost = CutLabel(card, "Cost", new(600f, 92f), new(-151f, -80f), 23, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
            action = TerminalWidgets.Button(card, "Build-" + template.Id, "BUILD", new(240f, 100f), new(321f, -80f), 23, build);
            caption = TerminalWidgets.Caption(action);
        }

        public BaseModuleTemplate Module => module;

        /// <summary>The card's description: two modules say it in the card's own words.</summary>
        public static string Description(BaseModuleTemplate template)
        {
            ArgumentNullException.ThrowIfNull(template);
            return template.Id switch
            {
                "shelter" => "A quieter shelter. Each upgrade reduces attention near your base.",
                "barricade" => "Perimeter defenses reduce attention near your base. Threats can still find a way in.",
                _ => template.Description,
            };
        }

        public void Refresh(AppState state, FieldActionSafetySnapshot safety)
        {
            ArgumentNullException.ThrowIfNull(state);
            int level = state.Base.GetLevel(module.Id);
            detailsSlot.Show(details, level, formatDetails);

            bool available = state.CanBuildBaseModule(module.Id);
            bool near = state.IsNearBase;
            // The first match wins: no base, then too far away, then the safety gate. A refusal by
            // the gate is therefore shown only to a player who is near an existing base.
            int where = !state.Base.HasBase ? NoBase : !near ? Away : safety.CanContinue ? NearAllowed : NearRefused;
            bool maximum = level >= module.MaxLevel;
            // Carried amounts enter the key only when the line lists costs. In the other cases
            // they stay at default, so picking up materials does not cause the same sentence to be
            // formatted again.
            CarriedCounts counts = where == NearAllowed && !maximum ? CarriedCounts.Of(state.Player, module.Costs) : default;
            formatting = state;
            costSlot.Show(cost, (level, where, counts, where == NearRefused ? safety.Reason : ""), formatCost);
            formatting = null;

            // Must follow costSlot.Show: the cost line just written doubles as the reason for an
            // unavailable button.
            UiFactory.SetAvailable(action, available, cost.Value);
            // Maximum level is tested first, so a finished module reads MAX LEVEL even away from
            // the base. Below the maximum, an available module at level 0 reads BUILD and at level
            // 2 UPGRADE.
            caption.Value = maximum ? "MAX LEVEL"
                : available ? (level > 0 ? "UPGRADE" : "BUILD")
                : near ? "NEEDS ITEMS" : "AT BASE ONLY";
        }

        /// <summary>
        /// A module at level 2 of 5 gives its name in capitals followed by "2/5", with the
        /// description on the next line.
        /// </summary>
        private string FormatDetails(int level) =>
            module.DisplayName.ToUpperInvariant() + "  " + level.ToString(CultureInfo.InvariantCulture) + "/"
                + module.MaxLevel.ToString(CultureInfo.InvariantCulture) + "\n" + Description(module);

        /// <summary>
        /// The last arm serves NearAllowed. It reads the lent state, so this method may be called
        /// only from within Refresh, between setting and clearing that field.
        /// </summary>
        private string FormatCost((int Level, int Where, CarriedCounts Counts, string Refusal) key) => key.Where switch
        {
            NoBase => NoBaseCostLine,
            Away => AwayFromBaseLine,
            NearRefused => key.Refusal,
            _ => key.Level >= module.MaxLevel ? MaximumLevelLine : TacticalUiPresentation.Costs(formatting!.Player, formatting.GetBaseModuleCost(module.Id)),
        };
    }
}
