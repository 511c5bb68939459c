namespace DidovavoZE.Tests.RegionDownload;

/// <summary>One request as the loopback server received it.</summary>
internal sealed record RecordedRequest(string Method, string Path, string[] QueryKeys, string Data, string UserAgent, string Accept);
