namespace DidovavoZE.UI;

/// <summary>Waveforms of the sound synthesiser.</summary>
internal enum SynthWave
{
    Sine = 0,
    Triangle = 1,
    Saw = 2,
    Square = 3,
}
