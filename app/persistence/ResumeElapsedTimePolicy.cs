namespace DidovavoZE.Persistence;

/// <summary>How much world time to credit for the real time that passed since the save.</summary>
public delegate double ResumeElapsedTimePolicy(TimeSpan elapsedSinceSave);
