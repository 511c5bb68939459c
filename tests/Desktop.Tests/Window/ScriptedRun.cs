using DidovavoZE.Desktop.Render;

namespace DidovavoZE.Tests.Window;

/// <summary>What a scripted window run gives back: how many frames it ran and its screenshots by the names in the script.</summary>
public sealed record ScriptedRun(int Frames, IReadOnlyDictionary<string, FrameCapture> Screenshots);
