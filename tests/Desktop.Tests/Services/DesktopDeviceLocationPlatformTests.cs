/*
 * Checks what DeviceLocationProvider reports on the desktop platform: permission counts as granted
 * but the location service as switched off, so nothing stays pending and no fix is usable. Start
 * comes first, and three ticks of a sixtieth of a second must be enough to settle this.
 */
using DidovavoZE.Desktop.Services;
using DidovavoZE.Location;

namespace DidovavoZE.Tests.Services;

public sealed class DesktopDeviceLocationPlatformTests
{
    [Fact]
    public void Device_mode_on_a_desktop_answers_at_once_that_location_services_are_off()
    {
        var provider = new DeviceLocationProvider(new DesktopDeviceLocationPlatform(), new GeoCoordinate(42.6977, 23.3219));

        provider.Start();
        for (int i = 0; i < 3; i++)
        {
            provider.Tick(1f / 60f);
        }

        Assert.Equal(DeviceLocationPermissionState.Granted, provider.PermissionState);
        Assert.Equal(DeviceLocationServiceState.DisabledByUser, provider.ServiceState);
        Assert.False(provider.IsPermissionPending);
        Assert.False(provider.HasUsableFix);
        Assert.Equal("Location services are disabled. Enable them in device settings.", provider.StatusMessage);
        Assert.False(provider.IsPhysicalDeviceRuntime);
    }
}
