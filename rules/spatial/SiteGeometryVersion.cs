namespace DidovavoZE.Spatial;

/// <summary>What a site's blocking geometry was last built from.</summary>
internal readonly record struct SiteGeometryVersion(int SiteRevision, bool DoorIntact, WorldPose Doorway);
