using DidovavoZE.Engine.Services.Bridge;
using DidovavoZE.Engine.Services.Camera;
using DidovavoZE.Engine.Services.Motion;
using DidovavoZE.Engine.Services.Permissions;
using DidovavoZE.Engine.Services.Shell;
using DidovavoZE.Engine.Xr;

namespace DidovavoZE.Engine.Services;

/// <summary>
/// The device and system services a phone would give, one of each. Every one left unset is the
/// unavailable kind, as on a desktop, so the game's fallbacks run; tests set scripted ones
/// (<c>DidovavoZE.Engine.Testing</c>). Services that change once per frame are told of each frame.
/// </summary>
public sealed class PlatformServices
{
    private readonly IDeviceCameraPlatform camera = new UnavailableDeviceCameraPlatform();
    private readonly IArPlatform ar = new UnavailableArPlatform();
    private readonly IGyroscope gyroscope = new UnavailableGyroscope();
    private readonly IJavaBridge java = new UnavailableJavaBridge();
    private readonly IPermissionPlatform permissions = new UnavailablePermissionPlatform();
    private readonly IClipboard clipboard = new UnavailableClipboard();
    private readonly IUrlOpener browser = new UnavailableUrlOpener();
    private IPlatformFrameObserver[]? observers;

    public IDeviceCameraPlatform Camera { get => camera; init => camera = value ?? throw new ArgumentNullException(nameof(value)); }

    public IArPlatform Ar { get => ar; init => ar = value ?? throw new ArgumentNullException(nameof(value)); }

    public IGyroscope Gyroscope { get => gyroscope; init => gyroscope = value ?? throw new ArgumentNullException(nameof(value)); }

    public IJavaBridge Java { get => java; init => java = value ?? throw new ArgumentNullException(nameof(value)); }

    public IPermissionPlatform Permissions { get => permissions; init => permissions = value ?? throw new ArgumentNullException(nameof(value)); }

    public IClipboard Clipboard { get => clipboard; init => clipboard = value ?? throw new ArgumentNullException(nameof(value)); }

    public IUrlOpener Browser { get => browser; init => browser = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Tells each service that watches frames about the new one; the frame loop calls it first thing.</summary>
    internal void BeginFrame(PlatformFrame frame)
    {
        observers ??= new object[] { camera, ar, gyroscope, java, permissions, clipboard, browser }
            .OfType<IPlatformFrameObserver>()
            .Distinct()
            .ToArray();
        foreach (IPlatformFrameObserver observer in observers)
        {
            observer.BeginFrame(frame);
        }
    }
}
