/*
 * Redraws the radar in one pass: RefreshRadarMarkers turns targets into plot offsets from the
 * centre, north up, and hands them to PlaceRoundMarker or PlaceResourceMarker, which grow their
 * pool on demand and show the marker. Both give the layout the same occupiedMarkers list, emptied
 * at the start of the pass, so the order of placing matters: player, swarms, searches, books,
 * base. The pass reads mapSearchViews, selectedResourceId and nearestSwarmId, so
 * RefreshSearchSelection and RefreshNearestSwarm have to run before it for the colours and
 * searches to be current.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Location;
using DidovavoZE.Swarms;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// The radar: the player fixed at the centre, the swarms (their distance capped at the edge), and the searches,
// unsearched books and base within 320 m, each moved off the others and led back to where it really is.
public sealed partial class MapTerminalPanel
{
    /// <summary>
    /// Tied to UnitsPerMeter: 450 / 320 m = 1.40625. Changing one alone would put searches on a
    /// different scale from swarms, books and the base.
    /// </summary>
    public const float RadarRadius = 450f;
    public const float MarkerExtent = 385f;
    /// <summary>
    /// Not an art name: ResourceMarker.Show compares against it to pick the radar icon instead of
    /// inventory art.
    /// </summary>
    public const string AreaSearchKey = "area-search";

    public static readonly Vector4 PlayerColor = new(0.35f, 0.9f, 1f, 1f);
    public static readonly Vector4 NearestSwarmColor = new(1f, 0.18f, 0.12f, 1f);
    public static readonly Vector4 SwarmColor = new(0.82f, 0.24f, 0.2f, 1f);
    public static readonly Vector4 SearchedColor = new(0.36f, 0.42f, 0.39f, 1f);
    public static readonly Vector4 BaseColor = new(0.42f, 0.75f, 1f, 1f);

    /// <summary>
    /// Centred on the plot's origin and 13 units wider on each side than the 42-unit player marker.
    /// </summary>
    private static readonly RectangleF PlayerBox = new(-34f, -34f, 68f, 68f);
    /// <summary>
    /// Indexed by the enum's numeric value, which holds only while ResourceKind counts up from 0
    /// without gaps or duplicates.
    /// </summary>
    private static readonly string[] KindKeys = Enum.GetNames<ResourceKind>();
    private static readonly string[] SmallNumbers = Enumerable.Range(0, 100).Select(static n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    private readonly List<RoundMarker> swarmMarkers = [];
    private readonly List<ResourceMarker> resourceMarkers = [];
    /// <summary>
    /// Parallel to resourceMarkers, slot for slot; null for a book or the base, which cannot be
    /// selected.
    /// </summary>
    private readonly List<string?> resourceMarkerIds = [];
    private readonly List<RectangleF> occupiedMarkers = [];

    /// <summary>
    /// Where a target shows on the radar from <paramref name="player"/>: along its bearing, at its distance capped at
    /// 320 m, 450 / 320 units per metre (the same scale as the searches and the area map).
    /// </summary>
    public static Vector2 MapPosition(GeoCoordinate player, GeoCoordinate target)
    {
        // Bearings run clockwise from north, hence sine for x and cosine for y. A target 160 m due
        // east gives r = 160 / 320 * 450 = 225, so about (225, 0); one at 500 m is capped to r =
        // 450.
        float d = (float)player.DistanceToMeters(target);
        float b = (float)player.BearingToDegrees(target) * (MathF.PI / 180f);
        float r = MathF.Min(d, PlayableMapController.MaxMapMeters) / PlayableMapController.MaxMapMeters * RadarRadius;
        return new Vector2(r * MathF.Sin(b), r * MathF.Cos(b));
    }

    /// <summary>A round marker's label size: 0.45 of its size within 18..28, halves to even.</summary>
    public static int MarkerFontSize(float size) => (int)MathF.Round(Math.Clamp(size * 0.45f, 18f, 28f), MidpointRounding.ToEven);

    /// <summary>The radar's markers, on the MAP tab's refreshes only: the player, every swarm that is not dispersed
    /// (its distance capped at the radar's edge), and the searches, unsearched books and base within 320 m.</summary>
    private void RefreshRadarMarkers(AppState state)
    {
        GeoCoordinate p = state.GameplayPosition;
        occupiedMarkers.Clear();
        // Goes in before anything is laid out, so that the layout knows the centre is taken.
        occupiedMarkers.Add(PlayerBox);
        PlaceRoundMarker(0, Vector2.Zero, 42f, PlayerColor, "•");

        // Slot 0 is the player's. A dispersed swarm does not advance the counter, so the slots in
        // use stay contiguous.
        int round = 1;
        IReadOnlyList<Swarm> swarms = state.SwarmSimulation.Swarms;
        for (int i = 0; i < swarms.Count; i++)
        {
            Swarm swarm = swarms[i];
            if (swarm.State == SwarmState.Dispersed)
            {
                continue;
            }

            // A Size of 60 gives 48 units; below 47.5 it stays at 38, above 70 at 56.
            float size = Math.Clamp(swarm.Size * 0.8f, 38f, 56f);
            Vector4 color = string.Equals(swarm.Id, nearestSwarmId, StringComparison.Ordinal) ? NearestSwarmColor : SwarmColor;
            string text = swarm.ThreatLevel is >= 0 and < 100 ? SmallNumbers[swarm.ThreatLevel] : swarm.ThreatLevel.ToString(CultureInfo.InvariantCulture);
            PlaceRoundMarker(round++, MapPosition(p, swarm.Position), size, color, text);
        }

        // Hides slots left from a fuller refresh: after five swarms, a pass with three ends at
        // round = 4 and hides slots 4 and 5.
        for (int i = round; i < swarmMarkers.Count; i++)
        {
            UiFactory.SetActive(swarmMarkers[i].Root, false);
        }

        int resource = 0;
        for (int i = 0; i < mapSearchViews.Count; i++)
        {
            ResourceSearchView view = mapSearchViews[i];
            // Measured again from the position read in this pass, as the views were filled
            // earlier.
            if (p.DistanceToMeters(view.Node.Position) > PlayableMapController.MaxMapMeters)
            {
                continue;
            }

            string id = view.Node.Id;
            // Selection wins over the search's state, so a selected search stays amber even when
            // it cannot be searched.
            Vector4 color = string.Equals(id, selectedResourceId, StringComparison.Ordinal) ? TacticalUiPresentation.Amber
                : view.CanSearch ? TacticalUiPresentation.Accent
                : SearchedColor;
            string key = view.IsPhysicalAreaProxy ? AreaSearchKey : KindKey(view.Template.Kind);
            // No cap as in MapPosition: anything beyond 320 m was skipped above.
            PlaceResourceMarker(resource++, OfflineRegionMapRenderer.OffsetMeters(p, view.Node.Position) * UnitsPerMeter, 64f, color, key, id);
        }

        IReadOnlyList<KnowledgeNodeState> books = state.NearbyKnowledgeNodes;
        for (int i = 0; i < books.Count; i++)
        {
            KnowledgeNodeState book = books[i];
            if (!state.Knowledge.HasSearched(book.Id) && p.DistanceToMeters(book.Position) <= PlayableMapController.MaxMapMeters)
            {
                PlaceResourceMarker(resource++, MapPosition(p, book.Position), 48f, TacticalUiPresentation.Amber, "book", null);
            }
        }

        if (state.Base.HasBase && p.DistanceToMeters(state.Base.Position) <= PlayableMapController.MaxMapMeters)
        {
            PlaceResourceMarker(resource++, MapPosition(p, state.Base.Position), 52f, BaseColor, "base", null);
        }

        // Slot 0 exists by now, as the player was placed first. Markers added to the plot since
        // may lie over it, so it is moved to the end, but only when it is not there already.
        SceneObject player = swarmMarkers[0].Root;
        if (player.GetSiblingIndex() != mapPlot.SceneObject.Children.Count - 1)
        {
            player.SetSiblingIndex(int.MaxValue);
        }

        for (int i = resource; i < resourceMarkers.Count; i++)
        {
            UiFactory.SetActive(resourceMarkers[i].Root, false);
        }
    }

    /// <summary>
    /// The unsigned cast lets one comparison reject negative values as well as those past the end;
    /// both fall back to ToString.
    /// </summary>
    private static string KindKey(ResourceKind kind) => (uint)kind < (uint)KindKeys.Length ? KindKeys[(int)kind] : kind.ToString();

    private void PlaceRoundMarker(int index, Vector2 desired, float size, Vector4 color, string text)
    {
        while (swarmMarkers.Count <= index)
        {
            swarmMarkers.Add(new RoundMarker(mapPlot, swarmMarkers.Count));
        }

        RoundMarker marker = swarmMarkers[index];
        UiFactory.SetActive(marker.Root, true);
        // The player bypasses the layout and stays exactly at the centre, with a zero offset and
        // so no leader.
        Vector2 placed = index == 0 ? desired : TacticalMarkerLayout.Place(desired, size, occupiedMarkers, MarkerExtent);
        // The offset points from the marker back to the true spot: desired (100, 0) placed at
        // (100, 30) gives (0, -30).
        marker.Show(placed, desired - placed, size, color, text);
    }

    private void PlaceResourceMarker(int index, Vector2 desired, float size, Vector4 color, string key, string? id)
    {
        while (resourceMarkers.Count <= index)
        {
            // A fresh variable for each new marker, so its tap handler keeps its own slot number.
            // The id is looked up at the tap, not captured, because the slot may stand for another
            // search by then.
            int pool = resourceMarkers.Count;
            resourceMarkers.Add(new ResourceMarker(mapPlot, pool, () => SelectSearchResource(resourceMarkerIds[pool])));
            resourceMarkerIds.Add(null);
        }

        ResourceMarker marker = resourceMarkers[index];
        UiFactory.SetActive(marker.Root, true);
        Vector2 placed = TacticalMarkerLayout.Place(desired, size, occupiedMarkers, MarkerExtent);
        // Written on every placement, null included; otherwise a reused slot would keep the id of
        // its former search.
        resourceMarkerIds[index] = id;
        marker.Show(placed, desired - placed, size, color, key, !string.IsNullOrEmpty(id));
    }
}
