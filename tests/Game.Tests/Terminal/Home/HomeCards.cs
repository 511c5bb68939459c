using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Terminal.Home;

/// <summary>The cards of the HOME tab. Their inner names ("Module", "Cost", "CampDetails", …) repeat from card to
/// card by design, so a name lookup goes through the card's own, unique name first.</summary>
internal static class HomeCards
{
    private static readonly string[] Singles = ["BaseSummary", "PortableWorkbench"];
    private static readonly string[] Prefixes = ["BaseModule-", "PlaceStorage-", "TemporaryCamp-", "PlaceRecipe-", "PlacedPiece"];

    public static List<SceneObject> Roots(SceneObject tab)
    {
        var cards = new List<SceneObject>();
        Collect(tab);
        return cards;

        void Collect(SceneObject o)
        {
            foreach (SceneObject child in o.Children)
            {
                if (Singles.Contains(child.Name) || Prefixes.Any(p => child.Name.StartsWith(p, StringComparison.Ordinal)))
                {
                    cards.Add(child);
                }
                else
                {
                    Collect(child);
                }
            }
        }
    }
}
