namespace DidovavoZE.Desktop.Audio;

/// <summary>Where the desktop sends the mix.</summary>
public enum DesktopAudioMode
{
    /// <summary>The sound device is being opened; the mix runs silent meanwhile.</summary>
    Opening = 0,

    /// <summary>The mix streams to the sound device.</summary>
    Device = 1,

    /// <summary>No sound device: the mix runs on its clock and is discarded.</summary>
    Silent = 2,
}
