using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Testing;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Engine.Xr;
using DidovavoZE.Places;
using DidovavoZE.Spatial;
using DidovavoZE.Tests.App;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field.Places;

/// <summary>
/// The place controller alone on a phone: a game state with a fresh fix and a main base founded there, a headless host
/// whose scripted AR service runs, an AR origin at the world origin with its camera 1.6 m up looking north (+Z), and
/// a tracking switch the test flips. Session space is world space.
/// </summary>
internal sealed class ArPlaceScene
{
    public const float EyeHeight = 1.6f;

    public ArPlaceScene()
    {
        Phone = PhoneRig.DeviceMode();
        Phone.State.ScavengingUtcNow = () => PlacesClock.UtcSeconds(Phone);
        Phone.Frame().Frame().Frame();
        PlaceFixture.EstablishMain(State);
        PlaceFixture.Track(State);
        Ar.Loader!.HasActiveLoader = true;
        Ar.Loader.StartSubsystems();
        Host = new HeadlessHost(1f / 60f, new EngineRuntimeOptions { Platform = new PlatformServices { Ar = Ar } });
        SceneObject originObject = Host.Runtime.Scene.CreateObject("XR Origin");
        Origin = originObject.AddComponent<XrOrigin>();
        SceneObject eye = originObject.CreateChild("AR Camera");
        eye.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        Camera = eye.AddComponent<Camera>();
        Origin.Camera = Camera;
        Spatial.Initialize(State.GameplayPosition, Camera.Transform.Position, Vector3.UnitZ, 0f);
        Place = Host.Runtime.Scene.CreateObject("Field").AddComponent<PlaceArController>();
        Place.Configure(State, Camera, Spatial, () => Tracking);
        Host.Step();
    }

    public PhoneRig Phone { get; }

    public AppState State => Phone.State;

    public ScriptedArPlatform Ar { get; } = new();

    public HeadlessHost Host { get; }

    public XrOrigin Origin { get; }

    public Camera Camera { get; }

    public WorldSpatialFrame Spatial { get; } = new();

    public PlaceArController Place { get; }

    public bool Tracking { get; set; } = true;

    public ArPlaceScene Step(int frames = 1)
    {
        Host.Step(frames);
        return this;
    }

    /// <summary>Pitches the camera down by <paramref name="degrees"/>.</summary>
    public ArPlaceScene LookDown(float degrees)
    {
        Camera.Transform.LocalRotation = EulerAngles.ToQuaternion(degrees, 0f, 0f);
        return this;
    }

    /// <summary>A wall facing the camera, its surface <paramref name="distance"/> m north, 8 m square.</summary>
    public TrackableId AddWall(float distance) =>
        Ar.AddPlane(new Pose(new Vector3(0f, EyeHeight, distance), EulerAngles.ToQuaternion(-90f, 0f, 0f)), PlaneAlignment.Vertical, new Vector2(8f, 8f));

    /// <summary>The floor under the camera, 60 m square.</summary>
    public TrackableId AddFloor() =>
        Ar.AddPlane(new Pose(Vector3.Zero, Quaternion.Identity), PlaneAlignment.HorizontalUp, new Vector2(60f, 60f));

    public ArPlaceScene RequestAlignment()
    {
        Assert.True(State.RequestPlaceAlignment(PlaceState.MainSiteId, out string reason), reason);
        return Step();
    }

    public ArPlaceScene RequestCover()
    {
        Assert.True(State.RequestCoverPlacement(out string reason), reason);
        return Step();
    }

    public string Text(string name) => Place.Overlay!.FindChild(name)!.GetComponent<Text>()!.Value;

    public Button Button(string name) => Place.Overlay!.FindChild(name)!.GetComponent<Button>()!;
}
