/*
 * Checks what the combat and cache display shows for a known scene: threat markers at the
 * display's edges, the hit label, the damage band and the labels over a cache. The marker tests
 * start an encounter, move its zombies relative to the active camera and step a frame so that the
 * display catches up before it is read. The label tests call the display's Show methods directly,
 * stepping only to let time pass. Clamping and edge sorting are checked with plain numbers and no
 * rig.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Field;

/// <summary>The threat markers, hit label, damage band and context labels of the field display.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class EncounterFeedbackHudTests
{
    private static Text MarkerLabel(FieldRig rig, int index) =>
        rig.Find("ThreatDirection" + index).FindChild("ThreatDistance")!.GetComponent<Text>()!;

    [Fact]
    public void Zombies_beyond_an_edge_share_its_marker_and_one_in_view_shows_none_until_it_strikes()
    {
        using var rig = new FieldRig();
        rig.Patrol().StopSimulation().PlaceSwarm("pack", 30d, 0d, 15, 2, SwarmState.PursuingNoise).Step();
        rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
        // The zombies can be moved by hand only after these steps have staged them, and the swarms
        // are frozen first.
        rig.FreezeSwarms().Step(2);
        Transform eye = rig.Field.ActiveCamera!.Transform;
        IReadOnlyList<SceneObject?> zombies = rig.Field.Zombies;
        // A swarm of 15 puts three zombies in the list here; the loops below and the count in the
        // marker's text rely on that.
        Assert.Equal(3, zombies.Count);

        // In view and not striking: no marker.
        rig.Step();
        Assert.False(rig.IsShown("ThreatDirection4"));
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(rig.IsShown("ThreatDirection" + i)));

        // All three to the left of the camera, the nearest 5 m away: one marker counts them and gives its distance.
        for (int i = 0; i < 3; i++)
        {
            // The zombies stand 5, 6 and 7 m to the left, so "5m" can only be the nearest one's
            // distance and not the mean, which would be 6.
            zombies[i]!.Transform.Position = eye.Position - (eye.Right * (5f + i)) - (Vector3.UnitY * 1.2f);
        }

        rig.Step();
        Assert.True(rig.IsShown("ThreatDirection0"));
        Assert.Equal("3 LEFT  5m", MarkerLabel(rig, 0).Value);
        Assert.False(rig.IsShown("ThreatDirection1"));

        // Back in view, the marker goes.
        for (int i = 0; i < 3; i++)
        {
            zombies[i]!.Transform.Position = eye.Position + (eye.Forward * (8f + i)) - (Vector3.UnitY * 1.2f);
        }

        rig.Step();
        Assert.False(rig.IsShown("ThreatDirection0"));
        // The encounter still runs, so the marker went because the zombies came into view and not
        // because the fight ended.
        Assert.Equal(AppMode.Encounter, rig.State.Mode);
    }

    /// <summary>
    /// Each row shifts one zombie sideways by the given metres. At 4 m ahead and 9 m up it is about
    /// 66 degrees above the centre line, well out of view, and even at 6 m to the left the upward
    /// part is the larger one.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(3f)]
    [InlineData(-6f)]
    public void Markers_and_the_damage_band_above_the_view_stay_off_the_message_banner(float right)
    {
        using var rig = new FieldRig();
        rig.Patrol().StopSimulation().PlaceSwarm("pack", 30d, 0d, 5, 2, SwarmState.PursuingNoise).Step();
        rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
        rig.FreezeSwarms().Step(2);
        Transform eye = rig.Field.ActiveCamera!.Transform;
        Vector3 above = eye.Position + (eye.Forward * 4f) + (eye.Up * 9f) + (eye.Right * right);
        // Lowering the object by the anchor height puts the point that the marker tracks, not the
        // object's origin, at the chosen spot.
        rig.Field.Zombies[0]!.Transform.Position = above - (Vector3.UnitY * PlayableEncounterController.ThreatAnchorHeight);
        rig.Step();

        RectTransform notice = rig.Find("ContextNoticePanel").GetComponent<RectTransform>()!;
        // Single throws when no marker or more than one is active, so this also checks that one
        // zombie gives exactly one marker.
        RectTransform marker = Enumerable.Range(0, 4).Select(i => rig.Find("ThreatDirection" + i)).Single(m => m.ActiveInHierarchy).GetComponent<RectTransform>()!;
        Assert.True(marker.AnchoredPosition.Y > 300f, "the marker should stay at the top, was " + marker.AnchoredPosition);
        Assert.False(Overlap(marker.AnchoredPosition, EncounterFeedbackHud.MarkerSize / 2f, notice), "marker at " + marker.AnchoredPosition);

        rig.Field.CombatFeedback!.ShowDamage(rig.Field.ActiveCamera!, above, 7);
        RectTransform band = rig.Find("IncomingDamageEdge").GetComponent<RectTransform>()!;
        Assert.True(band.SceneObject.ActiveInHierarchy);
        // The band can be rolled, so its plain half size would misjudge the room it takes;
        // RolledHalfSize allows for the angle.
        Assert.False(Overlap(band.AnchoredPosition, EncounterFeedbackHud.RolledHalfSize(EncounterFeedbackHud.DamageBandSize, band.RotationZ), notice),
            "band at " + band.AnchoredPosition + " rolled " + band.RotationZ);
    }

    /// <summary>
    /// Two upright rectangles overlap when their centres are closer than the sum of their half
    /// sizes on both axes. Touching does not count: half widths of 100 and 50 with centres 150
    /// apart give false. Both positions must be measured from the same origin.
    /// </summary>
    private static bool Overlap(Vector2 centre, Vector2 half, RectTransform other)
    {
        Vector2 otherHalf = other.SizeDelta / 2f;
        return MathF.Abs(centre.X - other.AnchoredPosition.X) < half.X + otherHalf.X
            && MathF.Abs(centre.Y - other.AnchoredPosition.Y) < half.Y + otherHalf.Y;
    }

    /// <summary>
    /// The kill decides the words but the headshot decides the colour: the first two rows share the
    /// text "DOWN" and differ in the colour they expect.
    /// </summary>
    [Theory]
    [InlineData(40, true, true, "40  /  DOWN")]
    [InlineData(40, true, false, "40  /  DOWN")]
    [InlineData(31, false, true, "31  /  HEADSHOT")]
    [InlineData(12, false, false, "12")]
    public void The_hit_label_names_a_kill_before_a_headshot(int damage, bool killed, bool headshot, string text)
    {
        using var rig = new FieldRig();
        EncounterFeedbackHud hud = rig.Field.CombatFeedback!;
        // The label's text, opacity and colour are set by the call itself, with no frame stepped
        // and null as its first argument.
        hud.ShowHit(null, Vector3.Zero, damage, killed, headshot);
        Assert.Equal(text, hud.HitText!.Value);
        Assert.Equal(1f, hud.HitGroup!.Alpha);
        Assert.Equal(headshot ? EncounterFeedbackHud.HeadshotColor : EncounterFeedbackHud.HitColor, hud.HitText.Color);
    }

    [Fact]
    public void The_hit_label_fades_after_0_3_s_and_the_damage_band_after_0_4_s()
    {
        using var rig = new FieldRig();
        rig.Patrol();
        EncounterFeedbackHud hud = rig.Field.CombatFeedback!;
        hud.ShowHit(null, Vector3.Zero, 10, false, false);
        hud.ShowDamage(rig.Field.ActiveCamera!, rig.Field.ActiveCamera!.Transform.Position - (rig.Field.ActiveCamera.Transform.Right * 3f), 7);
        Assert.Equal("-7 HEALTH  /  LEFT", hud.DamageText!.Value);
        // 24 frames make 0.4 s. The hit label is then 0.1 s into its fade and about half gone,
        // while the band is only about to start. After 30 more frames, at 0.9 s, both have ended.
        rig.Step(24, "0.4 s");
        Assert.InRange(hud.HitGroup!.Alpha, 0.4f, 0.6f);
        Assert.True(hud.DamageBand!.SceneObject.ActiveSelf);
        Assert.InRange(hud.DamageBand.Color.W, 0.95f, 1f);
        rig.Step(30, "0.9 s");
        Assert.Equal(0f, hud.HitGroup.Alpha);
        Assert.False(hud.DamageBand.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The origin moves just far enough for the whole group to fit. On the right the limit is 540 -
    /// 24 - 210 = 306; at the bottom it is -960 + 24 + 180 = -756. An origin that already fits, as
    /// in the first row, is returned unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(500f, 0f, 306f, 0f)]
    [InlineData(-500f, -900f, -306f, -756f)]
    public void A_label_group_is_kept_24_px_inside_the_display(float x, float y, float ex, float ey)
    {
        var group = new RectangleF(-210f, -180f, 420f, 228f);
        var display = new RectangleF(-540f, -960f, 1080f, 1920f);
        Assert.Equal(new Vector2(ex, ey), EncounterFeedbackHud.ClampLabelGroupOrigin(new Vector2(x, y), group, display, 24f));
    }

    /// <summary>
    /// No origin can fit 1400 px into 1080, so x goes to the middle instead of to either limit. The
    /// axes are handled apart: y fits and keeps its 300.
    /// </summary>
    [Fact]
    public void A_label_group_wider_than_the_display_is_centred()
    {
        var group = new RectangleF(-700f, -10f, 1400f, 20f);
        var display = new RectangleF(-540f, -960f, 1080f, 1920f);
        Assert.Equal(new Vector2(0f, 300f), EncounterFeedbackHud.ClampLabelGroupOrigin(new Vector2(400f, 300f), group, display, 24f));
    }

    /// <summary>
    /// The component of larger size picks the axis and its sign picks the side: (0.2, -1) goes to
    /// slot 2 although x is positive. No row has equal components, so a tie is not pinned here.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.2f, 0)]
    [InlineData(1f, -0.5f, 1)]
    [InlineData(0.2f, -1f, 2)]
    [InlineData(0f, 1f, 3)]
    public void Off_screen_zombies_sort_into_the_edge_their_direction_leaves_by(float x, float y, int slot) =>
        Assert.Equal(slot, PlayableEncounterController.EdgeSlot(new Vector2(x, y)));

    [Fact]
    public void An_unsearchable_cache_shows_its_reason_in_amber_without_ring_and_long_names_are_cut()
    {
        using var rig = new FieldRig();
        rig.Patrol();
        EncounterFeedbackHud hud = rig.Field.CombatFeedback!;
        Engine.Render.Camera camera = rig.Field.ActiveCamera!;
        Vector3 ahead = camera.Transform.Position + (camera.Transform.Forward * 5f);
        // The reason text takes the place of the action line, and every ring segment is switched
        // off.
        hud.ShowResource(camera, ahead, "Cache", 5f, 0f, false, true, null, "Restocks in 2m");
        Assert.Equal("Restocks in 2m", hud.ResourceAction!.Value);
        Assert.Equal(TacticalUiPresentation.Amber, hud.ResourceAction.Color);
        Assert.All(hud.ResourceRing, s => Assert.False(s.SceneObject.ActiveSelf));

        hud.ShowResource(camera, ahead, "Cache", 5f, 0.5f, true, true, null, null);
        Assert.Equal("COLLECTING  50 %", hud.ResourceAction.Value);
        // Progress of 0.5 gives both the "50 %" in the text and 12 segments in the progress
        // colour, so a change to the number of segments changes this count.
        Assert.Equal(12, hud.ResourceRing.Count(s => s.Color == EncounterFeedbackHud.RingProgressColor));
        Assert.Equal("Cache  5m", hud.ResourceName!.Value);

        var view = new ResourceSearchView
        {
            Node = new ResourceNodeState(), Template = new DidovavoZE.Templates.ResourceTemplate("t", "T"),
            DisplayName = new string('N', 90), CategoryLabel = "PARK", IsPhysicalAreaProxy = true, CanSearch = true,
        };
        hud.ShowSearchResource(camera, ahead, view, 12f, false, true, null);
        // The 90-letter name keeps 25 letters plus the ellipsis, and the category follows on a
        // line of its own, uncut.
        Assert.Equal(new string('N', 25) + "…\nPARK", hud.ResourceName.Value);
        Assert.Equal("HOLD STEADY TO SEARCH AREA", hud.ResourceAction.Value);
    }
}
