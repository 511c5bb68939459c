using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

/// <summary>The cue sink is process-wide, so this test runs alone and puts the sink back.</summary>
[Collection(KitCachesCollection.Name)]
public sealed class UiCueTests
{
    [Fact]
    public void Interface_cues_reach_the_running_player_and_play_nothing_without_one()
    {
        IAudioCueSink? running = AudioCueSink.Current;
        try
        {
            AudioCueSink.Current = null;
            TerminalUiTools.PlayUiCue(AudioCue.UiNavigate);

            var player = new RecordingSink();
            AudioCueSink.Current = player;
            TerminalUiTools.PlayUiCue(AudioCue.UiConfirm);
            TerminalUiTools.PlayUiCue(AudioCue.Failure);

            Assert.Equal([AudioCue.UiConfirm, AudioCue.Failure], player.Played);
        }
        finally
        {
            AudioCueSink.Current = running;
        }
    }

    private sealed class RecordingSink : IAudioCueSink
    {
        public List<AudioCue> Played { get; } = [];

        public void Play(AudioCue cue) => Played.Add(cue);
    }
}
