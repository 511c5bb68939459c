/*
 * Checks by pixel what the renderer draws for zombies and first-person weapons. Each window test
 * hands WindowHarness.Run a setup action that builds a scene on the runtime and gets back a
 * captured frame, which Count, Figure and Extent then measure. Those helpers work in top-left
 * pixel coordinates, while camera projections count Y from the bottom, so ScreenBox and the muzzle
 * lookup flip Y before the two are compared. Setup actions pass values out through captured
 * locals, which are only meaningful once Run has returned. The last test measures memory allocated
 * per frame instead of looks, by wrapping the runtime's renderer.
 */
using System.Numerics;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Tests.Window;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

/// <summary>Zombies and first-person weapons drawn in the window from the fallback camera at 540 × 960, over the dusk sky.</summary>
[Collection(WindowCollection.Name)]
public sealed class ZombieWeaponWindowTests
{
    /// <summary>
    /// Runs here use this size, and ScreenBox and the muzzle lookup flip Y with Height itself, so a
    /// run at another size would be measured in the wrong place.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    [SkippableTheory]
    [InlineData("walk")]
    [InlineData("attack")]
    public void A_zombie_stands_in_front_of_the_fallback_camera_where_its_figure_projects(string pose)
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        (int X0, int Y0, int X1, int Y1) box = default;

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                (_, Camera camera) = FieldSceneFixture.FallbackRig(runtime);
                // The box is taken from the same camera and the already posed zombie, so it can be
                // compared with the frame drawn afterwards.
                SceneObject zombie = StagedZombie(runtime, camera, pose);
                box = ScreenBox(camera, zombie);
            },
            frames: 2,
            width: Width,
            height: Height);
        FrameDump.Save(frame, "zombie-" + pose);

        // The figure covers much of its projected box and nothing beyond it (a few pixels of margin).
        int inside = Figure(frame, box.X0, box.Y0, box.X1, box.Y1);
        int area = (box.X1 - box.X0) * (box.Y1 - box.Y0);
        // The left edge must fall between columns 135 and 270, which rules out a figure pushed to
        // one side or a box stretched across the frame.
        Assert.InRange(box.X0, Width / 4, Width / 2);
        Assert.True(inside > area / 3, $"{inside} figure pixels of {area}");
        // Equal counts for the whole frame and for the box widened by 3 pixels mean that no figure
        // pixel lies outside the widened box.
        Assert.Equal(Figure(frame, 0, 0, Width, Height), Figure(frame, box.X0 - 3, box.Y0 - 3, box.X1 + 3, box.Y1 + 3));

        // Its eyes glow red in the upper part and its threat band shows across the chest.
        int headBottom = box.Y0 + ((box.Y1 - box.Y0) / 4);
        // The top quarter of the box is searched apart from the rest, so red on the chest cannot
        // pass for eyes. With a box from row 400 to row 800, the split is at row 500.
        Assert.True(Count(frame, box.X0, box.Y0, box.X1, headBottom, Red) >= 2, "the eyes glow");
        // The attack pose must show three times as many red pixels as the walk, since it is both
        // nearer and has a swollen band.
        Assert.True(Count(frame, box.X0, headBottom, box.X1, box.Y1, Red) >= (pose == "attack" ? 60 : 20), "the band shows");
    }

    [SkippableFact]
    public void An_attacking_zombie_lunges_toward_the_camera_and_its_band_swells()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        // Both runs stage the same zombie at the same spot under the same rig, so the pose alone
        // accounts for the difference in pixel counts.
        FrameCapture walk = WindowHarness.Run(runtime => StagedZombie(runtime, FieldSceneFixture.FallbackRig(runtime).Camera, "walk"), frames: 2, width: Width, height: Height);
        FrameCapture attack = WindowHarness.Run(runtime => StagedZombie(runtime, FieldSceneFixture.FallbackRig(runtime).Camera, "attack"), frames: 2, width: Width, height: Height);

        Assert.True(Figure(attack, 0, 0, Width, Height) > Figure(walk, 0, 0, Width, Height), "nearer is larger");
        // The red count must grow by more than 1.4 times: 100 red pixels in the walk call for at
        // least 141 in the attack.
        Assert.True(Count(attack, 0, 0, Width, Height, Red) > Count(walk, 0, 0, Width, Height, Red) * 1.4, "the band swells");
    }

    [SkippableFact]
    public void The_sidearm_sits_in_the_lower_right_and_a_shot_lights_its_flare()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        // Filled in by the setup of the shot run; the still run discards its own value.
        Vector3 muzzle = default;

        FrameCapture still = WindowHarness.Run(runtime => ViewWeapon(runtime, "pistol", shoot: false, out _), frames: 2, width: Width, height: Height);
        FrameCapture shot = WindowHarness.Run(runtime => ViewWeapon(runtime, "pistol", shoot: true, out muzzle), frames: 2, width: Width, height: Height);
        FrameDump.Save(still, "sidearm");
        FrameDump.Save(shot, "sidearm-shot");

        (int x0, int y0, int x1, int y1) = Extent(still);
        // The leftmost figure pixel must lie right of column 243 and the topmost below row 528. An
        // empty frame would pass this line, because Extent then starts at int.MaxValue, but its
        // negative span fails the next one.
        Assert.True(x0 > Width * 0.45 && y0 > Height * 0.55, $"the weapon starts at ({x0}, {y0})");
        Assert.True(x1 - x0 > 80 && y1 - y0 > 120, $"the weapon and hand span {x1 - x0} × {y1 - y0}");

        // The flare burns at the muzzle (beside the glowing front sight), and its light warms the gun around it.
        int mx = (int)muzzle.X;
        // Screen points count Y from the bottom and pixel rows from the top, so a muzzle at Y 300
        // is looked up in row 659.
        int my = Height - 1 - (int)muzzle.Y;
        int before = Count(still, mx - 25, my - 25, mx + 25, my + 25, Flare);
        int after = Count(shot, mx - 25, my - 25, mx + 25, my + 25, Flare);
        // The front sight already matches Flare before the shot, so the test asks for a gain of 8
        // pixels in the same 50 by 50 square, not for a fixed number.
        Assert.True(after >= before + 8, $"the flare at ({mx}, {my}): {before} glowing pixels before the shot, {after} after");
        // Both frames are measured over the still weapon's rectangle, so the comparison covers one
        // area even if the shot changes the outline.
        Assert.True(shot.Brightness(x0, y0, x1 - x0, y1 - y0) > still.Brightness(x0, y0, x1 - x0, y1 - y0));
    }

    [SkippableTheory]
    [InlineData("shotgun")]
    [InlineData("hatchet")]
    public void A_variant_weapon_replaces_the_sidearm_in_the_lower_right(string id)
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        FrameCapture pistol = WindowHarness.Run(runtime => ViewWeapon(runtime, "pistol", shoot: false, out _), frames: 2, width: Width, height: Height);
        FrameCapture variant = WindowHarness.Run(runtime => ViewWeapon(runtime, id, shoot: false, out _), frames: 2, width: Width, height: Height);
        FrameDump.Save(variant, "variant-" + id);

        (int x0, int y0, int x1, int y1) = Extent(variant);
        Assert.True(x0 > Width * 0.4 && y0 > Height * 0.4, $"the {id} starts at ({x0}, {y0})");
        // This also catches an empty frame, for which Extent gives a start that satisfies the
        // position check above.
        Assert.True(Figure(variant, 0, 0, Width, Height) > 1500, "the weapon is visible");
        int differing = 0;
        for (int y = Height / 2; y < Height; y++)
        {
            for (int x = Width / 2; x < Width; x++)
            {
                // A pixel counts once if any channel differs. Only the lower right quarter is
                // compared, where both weapons are held.
                differing += pistol.Pixel(x, y) == variant.Pixel(x, y) ? 0 : 1;
            }
        }

        Assert.True(differing > 1500, $"only {differing} pixels changed from the sidearm");
    }

    [SkippableFact]
    public void Eight_zombies_walking_in_the_street_with_the_sidearm_allocate_nothing_per_steady_frame()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        const int frames = 90;
        var bytes = new List<long>();
        // Stays at -1 until the first update has run; a frame drawn before then is recorded as -1,
        // not as a false zero.
        long start = -1;

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                // Created before the other objects so that its update comes first and the reading
                // covers the updates that follow. The counter is per thread, so it sees only what
                // the thread running the updates and the drawing allocates.
                runtime.Scene.CreateObject("Meter").AddComponent<FrameStart>().Started = () => start = GC.GetAllocatedBytesForCurrentThread();
                (SceneObject rig, Camera camera) = FieldSceneFixture.FallbackRig(runtime);
                SimulatorEnvironmentVisualFactory.Create(rig);
                var feedbacks = new List<IZombieVisualFeedback>();
                for (int i = 0; i < 8; i++)
                {
                    SceneObject zombie = ZombieVisualFactory.Create(runtime.Scene, i + 1);
                    zombie.Transform.LocalScale = new Vector3(0.8f);
                    // The eight stand 0.75 apart from -2.625 to 2.625 across the street, in three
                    // staggered rows at depths 3, 3.55 and 4.1.
                    zombie.Transform.Position = new Vector3((i - 3.5f) * 0.75f, 1.09f * 0.8f, 3f + ((i % 3) * 0.55f));
                    zombie.Transform.LookAt(camera.Transform.Position with { Y = zombie.Transform.Position.Y });
                    zombie.Transform.Rotate(new Vector3(0f, 180f, 0f));
                    feedbacks.Add(ZombieVisualFeedback.Find(zombie)!);
                }

                WeaponVisualFeedback view = WeaponVisualFeedback.Create(camera.SceneObject, "Fallback Weapon", out _);
                runtime.Scene.CreateObject("Pursuit").AddComponent<FrameStart>().Started = () =>
                {
                    for (int i = 0; i < feedbacks.Count; i++)
                    {
                        // The speeds alternate between 1.05 and 1.07 and the last argument differs
                        // per zombie, so the eight are not all driven alike.
                        feedbacks[i].SetLocomotion(1.05f + (0.02f * (i % 2)), true, i * 0.67f);
                    }

                    // Firing on every fifteenth frame puts several shots inside the measured
                    // stretch, so attacks are held to zero allocation too.
                    if (runtime.Clock.FrameCount % 15 == 0)
                    {
                        view.PlayAttack();
                    }
                };
                // The difference is worked out before Add runs, so growth of the list falls after
                // the reading and is left out when the next frame sets a new start.
                runtime.Renderer = new Metered(runtime.Renderer!, () => bytes.Add(start < 0 ? -1 : GC.GetAllocatedBytesForCurrentThread() - start));
            },
            frames: frames,
            width: Width,
            height: Height);
        FrameDump.Save(frame, "street-zombies");

        // The first shots draw the flare, casings and vapour for the first time (their meshes go to the device then).
        // The last frame is read back for the test.
        List<long> steady = [.. bytes.Skip(20).Take(frames - 21)];
        Assert.True(steady.All(b => b == 0), string.Join(", ", steady.Where(b => b != 0)));
        Assert.True(Figure(frame, 0, 300, Width, 400) > 0);
    }

    /// <summary>A zombie staged as the field view stages one: scale 0.8, feet on the road 5 m ahead, facing the camera, posed and held.</summary>
    private static SceneObject StagedZombie(EngineRuntime runtime, Camera camera, string pose)
    {
        SceneObject zombie = ZombieVisualFactory.Create(runtime.Scene, 2);
        zombie.Transform.LocalScale = new Vector3(0.8f);
        zombie.Transform.Position = new Vector3(0f, 1.09f * 0.8f, 1.6f);
        // The target is brought to the zombie's own height so that LookAt turns it without tilting
        // it.
        Vector3 look = camera.Transform.Position with { Y = zombie.Transform.Position.Y };
        zombie.Transform.LookAt(look);
        // LookAt aims the forward axis at the camera; the half turn then brings the opposite side
        // round, which is where the figure's face is.
        zombie.Transform.Rotate(new Vector3(0f, 180f, 0f));
        var feedback = (GeneratedZombieVisualFeedback)ZombieVisualFeedback.Find(zombie)!;
        feedback.SetLocomotion(1.1f, true, 1.2f);
        feedback.AdvancePresentation(0.1f);
        if (pose == "attack")
        {
            feedback.PlayAttack();
            // Half the attack's duration brings the pose to the middle of the lunge.
            feedback.AdvancePresentation(GeneratedZombieVisualFeedback.AttackDuration / 2f);
        }

        // Switched off last, so the frames the harness runs do not advance the pose beyond what
        // was set here.
        feedback.Enabled = false;
        return zombie;
    }

    /// <summary>
    /// Puts the weapon under the fallback camera and reports the flare's screen point, with Y
    /// counted from the bottom. The point is read before any attack starts, and the attack begins
    /// after the framing run, so its first moments are left for the captured frames.
    /// </summary>
    private static void ViewWeapon(EngineRuntime runtime, string id, bool shoot, out Vector3 muzzleOnScreen)
    {
        (_, Camera camera) = FieldSceneFixture.FallbackRig(runtime);
        WeaponVisualFeedback view = WeaponVisualFeedback.Create(camera.SceneObject, "Fallback Weapon", out SceneObject flare);
        view.SetWeapon(id);

        // Frame once so the muzzle's screen point is where the frames will draw it.
        runtime.RunFrame(0f);
        muzzleOnScreen = camera.WorldToScreenPoint(flare.Transform.Position);
        if (shoot)
        {
            view.PlayAttack();
        }
    }

    /// <summary>The screen rectangle (top-left origin) around the zombie's drawn parts.</summary>
    private static (int X0, int Y0, int X1, int Y1) ScreenBox(Camera camera, SceneObject zombie)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (MeshRenderer r in zombie.GetComponentsInChildren<MeshRenderer>())
        {
            Bounds b = r.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                // The three low bits of the corner number choose the signs of X, Y and Z: corner 5
                // is binary 101 and gives (1, -1, 1).
                var sign = new Vector3((corner & 1) == 0 ? -1f : 1f, (corner & 2) == 0 ? -1f : 1f, (corner & 4) == 0 ? -1f : 1f);
                Vector3 s = camera.WorldToScreenPoint(b.Center + (b.Extents * sign));
                (x0, x1) = (MathF.Min(x0, s.X), MathF.Max(x1, s.X));
                (y0, y1) = (MathF.Min(y0, Height - s.Y), MathF.Max(y1, Height - s.Y));
            }
        }

        // The near edges are cut down and the far edges rounded up, so partly covered pixels are
        // kept; X1 and Y1 are exclusive, as Count expects.
        return ((int)x0, (int)y0, (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1));
    }

    /// <summary>
    /// Red must be more than double both other channels: (100, 40, 40) passes and (100, 50, 40)
    /// does not.
    /// </summary>
    private static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 90 && p.R > p.G * 2 && p.R > p.B * 2;

    /// <summary>
    /// The cap on blue keeps white out: (240, 200, 100) passes and (255, 255, 255) does not.
    /// </summary>
    private static bool Flare((byte R, byte G, byte B, byte A) p) => p.R > 230 && p.G > 150 && p.B < 170;

    private static bool NotSky((byte R, byte G, byte B, byte A) p)
    {
        Color sky = FieldSceneFixture.Sky;
        // The channel differences are summed, so a pixel off by one in each of red, green and blue
        // still counts as sky. Alpha is ignored.
        return Math.Abs(p.R - Color.ToByte(sky.R)) + Math.Abs(p.G - Color.ToByte(sky.G)) + Math.Abs(p.B - Color.ToByte(sky.B)) > 3;
    }

    private static int Figure(FrameCapture frame, int x0, int y0, int x1, int y1) => Count(frame, x0, y0, x1, y1, NotSky);

    /// <summary>
    /// Counts matching pixels from x0, y0 up to but not including x1, y1. The rectangle is clamped
    /// to the frame, so margins may reach over the edge, and an empty or inverted one gives 0.
    /// </summary>
    private static int Count(FrameCapture frame, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int count = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(frame.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(frame.Width, x1); x++)
            {
                count += match(frame.Pixel(x, y)) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>The rectangle around every pixel that is not sky.</summary>
    private static (int X0, int Y0, int X1, int Y1) Extent(FrameCapture frame)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < frame.Height; y++)
        {
            for (int x = 0; x < frame.Width; x++)
            {
                if (NotSky(frame.Pixel(x, y)))
                {
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                }
            }
        }

        // One is added to make the far edges exclusive. If all is sky, the result is
        // (int.MaxValue, int.MaxValue, 0, 0), whose width and height are negative.
        return (x0, y0, x1 + 1, y1 + 1);
    }

    /// <summary>Runs an action in its update: the first one made marks where a frame's updates begin.</summary>
    private sealed class FrameStart : Component
    {
        public Action? Started { get; set; }

        protected override void OnUpdate() => Started?.Invoke();
    }

    /// <summary>Reports after each frame's drawing.</summary>
    private sealed class Metered(IFrameRenderer inner, Action drawn) : IFrameRenderer
    {
        public void Render(EngineRuntime runtime)
        {
            // Drawing comes first so that its allocations are part of the reading the callback
            // takes.
            inner.Render(runtime);
            drawn();
        }
    }
}
