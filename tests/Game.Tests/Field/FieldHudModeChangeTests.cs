using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Places;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Tests.Field.Places;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

/// <summary>
/// The display's status and message lines across the field view's mode changes, played headless through the real
/// game: each row goes from patrol into another mode and back, and after every change both lines show what the mode
/// now shown says, never the words of the mode before it.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class FieldHudModeChangeTests
{
    [Theory]
    [InlineData("retreat", "Retreated. ")]
    [InlineData("victory", "Victory. ")]
    [InlineData("search done", null)]
    [InlineData("search cancel", "Collection cancelled.")]
    [InlineData("place request", null)]
    public void After_each_mode_change_both_lines_show_the_mode_now_shown(string route, string? news)
    {
        using var rig = new FieldRig();
        rig.Patrol().ClearSwarms().Step(30, "patrol with markers");
        ExpectPatrol(rig, "patrol");

        switch (route)
        {
            case "retreat":
            case "victory":
                Encounter(rig, route == "victory" ? 3 : 12);
                Assert.StartsWith("THREAT ", rig.Text("EncounterStatus"), StringComparison.Ordinal);
                string fight = rig.Text("EncounterMessage");
                if (route == "retreat")
                {
                    rig.Press("RetreatButton");
                }
                else
                {
                    ShootUntilWon(rig);
                }

                rig.Step(1, "back in patrol");
                ExpectPatrol(rig, route);
                Assert.NotEqual(fight, rig.Text("EncounterMessage"));
                Assert.StartsWith(news!, rig.Text("EncounterMessage"), StringComparison.Ordinal);
                Assert.Equal(rig.State.LastOutcomeMessage, rig.Text("EncounterMessage"));
                break;

            case "search done":
            case "search cancel":
                SceneObject visual = StartSearch(rig);
                Assert.EndsWith("FOCUS 0%", rig.Text("EncounterStatus"), StringComparison.Ordinal);
                if (route == "search done")
                {
                    HoldUntilFound(rig, visual);
                }
                else
                {
                    // CANCEL while the view rests on the cache, and it stays there: the search does not start again.
                    AimAt(rig, visual);
                    rig.Step(20, "hold the cache in view");
                    Assert.True(rig.State.ActiveCollection!.FocusProgress01 > 0f, rig.Where("no focus"));
                    rig.Press("RetreatButton");
                    for (int frame = 0; frame < 60; frame++)
                    {
                        rig.Step();
                        Assert.True(rig.State.Mode == AppMode.Patrol, rig.Where("the cancelled search started again"));
                    }

                    Assert.NotNull(rig.Field.PatrolResources!.FindTarget(rig.Field.CurrentReticleTarget));
                }

                rig.Step(1, "back in patrol");
                ExpectPatrol(rig, route);
                Assert.DoesNotContain("FOCUS", rig.Text("EncounterMessage"), StringComparison.Ordinal);
                Assert.False(string.IsNullOrWhiteSpace(rig.State.LastResourceMessage));
                Assert.StartsWith(news ?? rig.State.LastResourceMessage, rig.Text("EncounterMessage"), StringComparison.Ordinal);
                break;

            case "place request":
                PlaceFixture.EstablishMain(rig.State);
                rig.Step(1, "found the main base");
                Assert.True(rig.State.RequestPlaceAlignment(PlaceState.MainSiteId, out string reason), reason);
                rig.Step(2, "place request");
                Assert.True(rig.State.PendingPlaceRequest is not null, rig.Where("no request"));

                // The overlay is the screen: the display under it, and its labels below the overlay's panel, hide.
                Assert.True(rig.Place().Overlay is { ActiveInHierarchy: true }, rig.Where("no overlay"));
                Assert.False(rig.IsShown(PlayableEncounterController.UiRootName), rig.Where("the display stands under the overlay"));
                rig.State.CancelPlaceRequest();
                rig.Step(2, "request cancelled");
                ExpectPatrol(rig, route);

                // The request's own instruction is the state's message for its 3.5 s; then the street's line.
                Assert.Equal(rig.State.LastResourceMessage, rig.Text("EncounterMessage"));
                rig.Step(240, "4 s");
                Assert.StartsWith(FieldMessageLine.NoThreatText, rig.Text("EncounterMessage"), StringComparison.Ordinal);
                break;
        }
    }

    /// <summary>Stands the object on the centre ray, <paramref name="meters"/> ahead.</summary>
    private static void PutOnReticle(FieldRig rig, SceneObject target, float meters)
    {
        Transform eye = rig.Field.ActiveCamera!.Transform;
        BoxCollider box = target.GetComponentInChildren<BoxCollider>()!;
        target.Transform.Position += eye.Position + (eye.Forward * meters) - box.Bounds.Center;
    }

    /// <summary>Turns the view onto the middle of the object's collider.</summary>
    internal static void AimAt(FieldRig rig, SceneObject target)
    {
        Vector3 eye = rig.Field.ActiveCamera!.Transform.Position;
        Vector3 d = target.GetComponentInChildren<BoxCollider>()!.Bounds.Center - eye;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(-d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * 180f / MathF.PI;
        rig.Field.FallbackLook!.ResetLook(yaw, pitch);
    }

    /// <summary>The patrol lines: the rank, attention and weather, and the threat and search of the moment.</summary>
    private static void ExpectPatrol(FieldRig rig, string after)
    {
        Assert.True(rig.State.Mode == AppMode.Patrol, rig.Where("not in patrol after " + after));
        Assert.True(rig.IsShown(PlayableEncounterController.UiRootName), rig.Where("the display is hidden"));
        string weather = rig.State.IsSheltered ? "LOCAL SHELTER" : rig.State.CurrentAtmosphere.ShortLabel;
        Assert.Equal("RANK " + rig.State.Player.SurvivorRank + "  /  " + rig.State.GetAttentionLabel().ToUpperInvariant() + " ATTENTION  /  "
            + weather, rig.Text("EncounterStatus"));
        Assert.DoesNotContain("HOSTILES", rig.Text("EncounterMessage"), StringComparison.Ordinal);
    }

    /// <summary>A pursuing swarm 30 m north and its encounter staged.</summary>
    private static void Encounter(FieldRig rig, int size)
    {
        rig.StopSimulation().PlaceSwarm("pack", 30d, 0d, size, 2, SwarmState.PursuingNoise).Step();
        rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
        rig.Step(2, "encounter");
        Assert.Equal(AppMode.Encounter, rig.State.Mode);
    }

    /// <summary>Shoots the zombies in the head, one after the other, until the encounter is won.</summary>
    private static void ShootUntilWon(FieldRig rig)
    {
        for (int shot = 0; shot < 40 && rig.State.Mode == AppMode.Encounter; shot++)
        {
            int target = 0;
            while (rig.Field.Zombies[target] is null)
            {
                target++;
            }

            SceneObject zombie = rig.Field.Zombies[target]!;
            Transform eye = rig.Field.ActiveCamera!.Transform;
            Vector3 head = zombie.FindChild("HeadTarget")!.GetComponent<BoxCollider>()!.Bounds.Center;
            zombie.Transform.Position += eye.Position + (eye.Forward * 4f) - head;
            rig.Step(2, "aim");
            Assert.True(UiEvents.Click(rig.Find("FireButton")), rig.Where("the click on FIRE was not taken"));
            if (rig.State.Mode == AppMode.Encounter)
            {
                rig.Step(30, "cool down");
            }
        }

        Assert.True(rig.State.Mode == AppMode.Patrol, rig.Where("the encounter was not won"));
    }

    /// <summary>Starts the search of a searchable marker and stages it.</summary>
    private static SceneObject StartSearch(FieldRig rig)
    {
        PatrolResourcePresenter.Entry entry = rig.Field.PatrolResources!.Entries.First(e => e.View.CanSearch);
        Assert.True(rig.State.TryStartResourceCollection(entry.Node.Id), rig.State.LastResourceMessage);
        rig.Step(1, "stage the search");
        Assert.Equal(AppMode.Collection, rig.State.Mode);
        return rig.Field.CollectionVisual!;
    }

    /// <summary>Keeps the searched cache on the centre ray until the search is made.</summary>
    private static void HoldUntilFound(FieldRig rig, SceneObject visual)
    {
        for (int frame = 0; frame < 600 && rig.State.Mode == AppMode.Collection; frame++)
        {
            PutOnReticle(rig, visual, 3f);
            rig.Step();
        }

        Assert.True(rig.State.Mode == AppMode.Patrol, rig.Where("the search was not made"));
    }
}
