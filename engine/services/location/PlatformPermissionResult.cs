namespace DidovavoZE.Engine.Services.Location;

/// <summary>One answer of the platform's permission prompt.</summary>
public readonly record struct PlatformPermissionResult(string Permission, PlatformPermissionOutcome Outcome);
