/*
 * Feeds a gaze timer hand-made frame times, one call per frame, and checks that looks at one book
 * add up until a search is due, while another book or none starts the count afresh.
 */
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

public sealed class KnowledgeGazeTimerTests
{
    /// <summary>
    /// The search falls on the frame that reaches the limit: 17 × 0.1 = 1.7 s is short and 18 make
    /// 1.8 s; at 60 frames a second 107 give 1.78 s and 108 give 1.8 s.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 17, false)]
    [InlineData(0.1f, 18, true)]
    [InlineData(1f / 60f, 107, false)]
    [InlineData(1f / 60f, 108, true)]
    public void A_book_is_searched_after_a_steady_1_8_s_look_and_only_once(float frame, int frames, bool searched)
    {
        var gaze = new KnowledgeGazeTimer();
        int searches = 0;
        for (int i = 0; i < frames; i++)
        {
            searches += gaze.Observe("book-a", frame) ? 1 : 0;
        }

        Assert.Equal(searched ? 1 : 0, searches);
        Assert.Equal(searched ? null : "book-a", gaze.FocusedBookId);
    }

    [Fact]
    public void Looking_away_at_1_7_s_or_at_another_book_restarts_the_count()
    {
        var gaze = new KnowledgeGazeTimer();
        Observe(gaze, "book-a", 17);
        Assert.Equal(1.7f, gaze.Seconds, 3);
        Assert.False(gaze.Observe(null, 0.1f));
        Assert.Equal(0f, gaze.Seconds);
        Assert.Null(gaze.FocusedBookId);

        Observe(gaze, "book-a", 17);
        // The frame that moves to book-b already counts for it, so the total is 0.1 s and not
        // zero.
        Assert.False(gaze.Observe("book-b", 0.1f));
        Assert.Equal(0.1f, gaze.Seconds, 3);
        Assert.Equal("book-b", gaze.FocusedBookId);

        // A hitch or a stopped clock adds nothing.
        Assert.False(gaze.Observe("book-b", float.NaN));
        Assert.False(gaze.Observe("book-b", -1f));
        Assert.Equal(0.1f, gaze.Seconds, 3);
    }

    private static void Observe(KnowledgeGazeTimer gaze, string book, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.False(gaze.Observe(book, 0.1f));
        }
    }
}
