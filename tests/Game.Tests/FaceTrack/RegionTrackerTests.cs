/*
 * Pins down how RegionTracker turns the rectangles found in each frame into faces with lasting
 * ids. Most tests take a tracker from NewTracker, feed it one list of finds per call of Frame, and
 * then read two views: trackedObjects, which also holds faces not yet published or just missed,
 * and GetFaceObjects, which gives only those to be shown. Frame order is the whole input, since
 * publishing, hiding and removal depend on how many frames hit or missed. The search window and
 * size tests skip the frames and call the tracker's calculations directly, on tracks added by hand
 * where they need any.
 */
using FaceTracker;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

namespace PlaySurface.Game.Tests.FaceTrack;

/// <summary>The tracking rules on hand-made rectangle sequences, no images involved.</summary>
public class RegionTrackerTests
{
    /// <summary>
    /// Spans 100 to 180 on both axes; the overlaps noted in the tests below are worked out against
    /// these edges.
    /// </summary>
    private static readonly Rect Face = new(100, 100, 80, 80);

    /// <summary>
    /// Without a counter passed in, each tracker gets a fresh one, so its ids start at 1. Pass the
    /// same counter to two trackers to test ids that run on across them.
    /// </summary>
    private static RegionTracker NewTracker(TrackedObjectIds? ids = null)
    {
        var t = new RegionTracker(ids ?? new TrackedObjectIds());
        t.UseDefaultSettings();
        return t;
    }

    /// <summary>
    /// Called with no rectangles it passes an empty list, which is how the tests express a frame
    /// where the face was missed.
    /// </summary>
    private static void Frame(RegionTracker t, params Rect[] finds) => t.UpdateTrackedObjects(new List<Rect>(finds));

    /// <summary>
    /// Checks both sides of the limit: after frames 1 to 6 the track exists but nothing is
    /// published, and the seventh find publishes it.
    /// </summary>
    [Fact]
    public void A_face_found_every_frame_is_tracked_at_once_and_published_at_its_seventh_detection()
    {
        var t = NewTracker();
        for (int frame = 1; frame <= 6; frame++)
        {
            Frame(t, Face);
            Assert.Single(t.trackedObjects);
            Assert.Equal(frame, t.trackedObjects[0].numDetectedFrames);
            Assert.Empty(t.GetFaceObjects());
        }
        Frame(t, Face);
        var published = Assert.Single(t.GetFaceObjects());
        Assert.Equal(1, published.id);
        Assert.Equal(Face, published.rect);
        // Starts with a junk entry, so the comparison also proves that GetObjects empties the list
        // before filling it.
        var list = new List<Rect> { new(1, 1, 1, 1) };
        t.GetObjects(list);
        Assert.Equal(new[] { Face }, list);
    }

    /// <summary>
    /// The track has a single find behind it, so the short limit for unpublished faces applies, not
    /// the fifteen misses a published one is granted.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_face_not_yet_published_survives_three_misses_but_not_four(int misses, bool kept)
    {
        var t = NewTracker();
        Frame(t, Face);
        for (int i = 0; i < misses; i++) Frame(t);
        Assert.Equal(kept ? 1 : 0, t.trackedObjects.Count);
    }

    [Fact]
    public void A_published_face_is_shown_for_three_misses_then_hidden_and_kept_under_its_id_for_fifteen_then_removed()
    {
        var t = NewTracker();
        for (int i = 0; i < 7; i++) Frame(t, Face);
        int id = Assert.Single(t.GetFaceObjects()).id;

        // One pair per miss, read after the update: (1, 1) for misses 1 to 3, (1, 0) for 4 to 15
        // and (0, 0) at the sixteenth.
        var seen = new List<(int tracked, int shown)>();
        for (int miss = 1; miss <= 16; miss++)
        {
            Frame(t);
            seen.Add((t.trackedObjects.Count, t.GetFaceObjects().Length));
        }
        var expected = Enumerable.Range(1, 16).Select(m => (m <= 15 ? 1 : 0, m <= 3 ? 1 : 0));
        Assert.Equal(expected, seen);

        // The old track is gone, so the same rectangle counts as a new face and takes the next id.
        Frame(t, Face);
        Assert.Equal(id + 1, Assert.Single(t.trackedObjects).id);
    }

    [Fact]
    public void A_published_face_found_again_within_its_gap_keeps_its_id()
    {
        var t = NewTracker();
        for (int i = 0; i < 7; i++) Frame(t, Face);
        int id = Assert.Single(t.GetFaceObjects()).id;
        // Twelve misses lie beyond the three that stay visible but within the fifteen that keep
        // the track, so the face is hidden here and one find must bring it back at once.
        for (int miss = 0; miss < 12; miss++) Frame(t);
        Frame(t, Face);
        Assert.Equal(id, Assert.Single(t.GetFaceObjects()).id);
    }

    /// <summary>
    /// The rows lie on either side of the limit: five finds among seven frames publish the face,
    /// three do not. Both end on a find, so a miss in the last frame cannot be the reason.
    /// </summary>
    [Theory]
    // found in which of the first seven frames → published after the seventh?
    [InlineData("1111111", true)]
    [InlineData("1011011", true)]     // four finds, never more than three misses in a row
    [InlineData("1001001", false)]    // three lucky finds are no face
    public void A_new_face_is_published_only_once_found_in_four_frames(string finds, bool published)
    {
        var t = NewTracker();
        foreach (var c in finds) { if (c == '1') Frame(t, Face); else Frame(t); }
        Assert.Equal(published ? 1 : 0, t.GetFaceObjects().Length);
    }

    /// <summary>
    /// The newest find has its centre at (35, 230). The smoothed size 0.5 · 60 + 0.5 · 100 = 80
    /// puts the left edge at 35 - 40 = -5, and cutting those 5 pixels leaves a width of 75.
    /// </summary>
    [Fact]
    public void Published_rectangles_are_cut_to_the_picture()
    {
        var t = NewTracker();
        t.imageSize = new Size(640, 480);
        // The smoothed size (80, bigger than the newest find) reaches past the left edge: (-5, 190, 80, 80) uncut.
        var sizes = new[] { 100, 100, 100, 100, 100, 100, 60 };
        foreach (var s in sizes) Frame(t, new Rect(5, 200, s, s));
        var shown = Assert.Single(t.GetFaceObjects()).rect;
        Assert.Equal(new Rect(0, 190, 75, 80), shown);
    }

    [Theory]
    // last move of the face per frame, where it is → is its track ended at the first miss?
    [InlineData(-20, 10, true)]      // walking out on the left: the predicted box reaches past the edge
    [InlineData(20, 560, true)]      // and on the right
    [InlineData(0, 4, false)]        // standing at the edge, fully in the picture
    [InlineData(-20, 300, false)]    // moving in the middle of the picture
    public void A_face_that_walks_out_of_the_picture_ends_at_its_first_miss(int step, int x, bool ended)
    {
        var t = NewTracker();
        t.imageSize = new Size(640, 480);
        // Runs from the oldest place to the newest, so the seventh find lies exactly at x. With
        // step -20 and x 10 the face goes 130, 110, ... 10 and would next leave the picture on the
        // left.
        for (int i = 6; i >= 0; i--) Frame(t, new Rect(x - step * i, 200, 80, 80));
        Assert.Single(t.GetFaceObjects());
        // A published face normally outlives its first miss, so an empty list after this frame can
        // only come from the rule for leaving the picture.
        Frame(t);
        Assert.Equal(ended ? 0 : 1, t.trackedObjects.Count);
    }

    [Fact]
    public void While_missed_the_published_face_stays_at_its_smoothed_position()
    {
        var t = NewTracker();
        // The face moves and grows, so the shown width (0.5 · 120 + 0.3 · 110 + 0.2 · 100 = 113)
        // differs from the newest find's 120. A miss that fell back to the raw find or moved the
        // box onward would show up.
        for (int i = 0; i < 7; i++) Frame(t, new Rect(100 + 10 * i, 100, 60 + 10 * i, 60 + 10 * i));
        var before = t.GetFaceObjects()[0].rect;
        Frame(t);
        Assert.Equal(before, t.GetFaceObjects()[0].rect);
    }

    [Fact]
    public void Of_two_finds_on_one_face_the_larger_overlap_continues_the_track_and_the_other_is_dropped()
    {
        var t = NewTracker();
        Frame(t, Face);
        var small = new Rect(150, 150, 80, 80);   // overlaps 30 × 30
        var large = new Rect(110, 110, 80, 80);   // overlaps 70 × 70
        // The smaller overlap is listed first, so the larger one cannot win by its place in the
        // list.
        Frame(t, small, large);
        var obj = Assert.Single(t.trackedObjects);
        Assert.Equal(large, obj.rect);
        Assert.Equal(0, obj.numFramesNotDetected);
    }

    [Fact]
    public void With_equal_overlaps_the_earlier_find_wins()
    {
        var t = NewTracker();
        Frame(t, Face);
        var left = new Rect(60, 100, 80, 80);     // overlaps 40 × 80
        var right = new Rect(140, 100, 80, 80);   // overlaps 40 × 80
        Frame(t, left, right);
        Assert.Equal(left, Assert.Single(t.trackedObjects).rect);

        // The same two finds in reverse order: the winner changes with the list order, which rules
        // out a preference for one side.
        var t2 = NewTracker();
        Frame(t2, Face);
        Frame(t2, right, left);
        Assert.Equal(right, Assert.Single(t2.trackedObjects).rect);
    }

    [Fact]
    public void A_find_that_overlaps_the_best_match_is_dropped_even_when_it_misses_the_face()
    {
        var t = NewTracker();
        Frame(t, Face);
        var best = new Rect(120, 120, 80, 80);
        // Starts at 185, past the face's edge at 180, but shares 15 × 15 with best, which ends at
        // 200. That is enough to keep it from starting a track of its own.
        var touchingBestOnly = new Rect(185, 185, 40, 40);   // misses (100,100,80,80), overlaps best
        Frame(t, best, touchingBestOnly);
        Assert.Equal(best, Assert.Single(t.trackedObjects).rect);
    }

    [Fact]
    public void A_find_apart_from_every_face_starts_a_new_track_and_order_and_ids_are_kept()
    {
        var ids = new TrackedObjectIds();
        var t = NewTracker(ids);
        Frame(t, Face);
        var other = new Rect(400, 100, 80, 80);
        // The new find comes first in the list, yet the known face keeps its place and id, and the
        // new track is appended behind it.
        Frame(t, other, Face);
        Assert.Equal(new[] { (1, Face), (2, other) }, t.trackedObjects.Select(o => (o.id, o.rect)));

        // Ids are class-wide: a second tracker on the same counter goes on from there.
        var t2 = NewTracker(ids);
        Frame(t2, Face);
        Assert.Equal(3, t2.trackedObjects[0].id);
    }

    [Fact]
    public void A_find_overlapping_two_faces_goes_to_the_first_and_the_second_counts_a_miss()
    {
        var t = NewTracker();
        var a = new Rect(100, 100, 80, 80);
        var b = new Rect(170, 100, 80, 80);
        Frame(t, a, b);
        // Shares 40 × 80 with a and 50 × 80 with b. It still goes to a, so between faces the order
        // of the tracks decides, not the size of the overlap.
        Frame(t, new Rect(140, 100, 80, 80));
        Assert.Equal(new[] { 0, 1 }, t.trackedObjects.Select(o => o.numFramesNotDetected));
        Assert.Equal(new Rect(140, 100, 80, 80), t.trackedObjects[0].rect);
    }

    [Fact]
    public void Positions_keep_the_newest_four()
    {
        var t = NewTracker();
        for (int i = 0; i < 6; i++) Frame(t, new Rect(100 + i, 100, 80, 80));
        // Six positions went in, with x from 100 to 105. The two oldest are dropped and the rest
        // stay ordered from oldest to newest.
        Assert.Equal(new[] { 102, 103, 104, 105 }, t.trackedObjects[0].lastPositions.Select(r => r.X));
    }

    [Fact]
    public void Sizes_are_smoothed_over_the_newest_three_positions()
    {
        var t = NewTracker();
        var sizes = new[] { 60, 60, 60, 60, 60, 80, 100 };
        // Each square is centred on (200, 200), so only the size changes. Newest first, the last
        // three weigh in as 0.5 · 100 + 0.3 · 80 + 0.2 · 60 = 86.
        foreach (var s in sizes) Frame(t, new Rect(200 - s / 2, 200 - s / 2, s, s));
        var shown = Assert.Single(t.GetFaceObjects()).rect;
        Assert.Equal((86, 86), (shown.Width, shown.Height));
        // The centre is the newest position's: (150 + 250) / 2 = 200, so x = 200 - 43.
        Assert.Equal((157, 157), (shown.X, shown.Y));
    }

    [Fact]
    public void Without_weights_the_newest_position_is_shown_and_rounding_is_half_to_even()
    {
        // Built directly and not through NewTracker, because the default settings would fill the
        // weight lists that must start empty here.
        var t = new RegionTracker(new TrackedObjectIds());
        for (int i = 0; i < 7; i++) Frame(t, new Rect(10, 10, 21, 21));
        Assert.Equal(new Rect(10, 10, 21, 21), t.GetFaceObjects()[0].rect);

        // Centre 20.5 and size 21 → x = 10.0; weighted width (0.5·21 + 0.5·20) = 20.5 → 20 (half to even).
        t.weightsSizesSmoothing.AddRange(new[] { 0.5f, 0.5f });
        t.weightsPositionsSmoothing.Add(1f);
        Frame(t, new Rect(10, 10, 20, 20));
        Frame(t, new Rect(10, 10, 21, 21));
        var r = t.GetFaceObjects()[0].rect;
        Assert.Equal((20, 20), (r.Width, r.Height));
        Assert.Equal(10, r.X);   // 20.5 - 10.25 = 10.25 → 10
    }

    [Fact]
    public void A_wrong_index_is_reported_and_shows_nothing()
    {
        // The host provides the log read below; the tracker itself needs no scene. With no tracks
        // at all, index 3 is out of range and yields a default rectangle instead of an exception.
        using var host = HeadlessHost.Create(Array.Empty<SceneDescription>());
        var t = NewTracker();
        Assert.Equal(default, t.CalcTrackedObjectPositionToShow(3));
        Assert.True(host.Log.Contains("DetectionBasedTracker::calcTrackedObjectPositionToShow: ERROR: wrong i=3"));
    }

    [Theory]
    // previous centre → newest centre: shift × 0.8, rounded half to even; integer halving of odd sizes
    [InlineData(0, 0, 100, 10, 4, 100, 0.8f, 18, 7)]
    [InlineData(10, 10, 100, 0, 0, 100, 0.8f, -8, -8)]
    [InlineData(0, 0, 101, 5, 3, 101, 0.5f, 7, 5)]     // shift (5, 3) × 0.5 = (2.5, 1.5) → (2, 2)
    [InlineData(0, 0, 100, -5, -3, 100, 0.5f, -7, -5)] // (-2.5, -1.5) → (-2, -2)
    [InlineData(0, 0, 100, 0, 0, 101, 0.8f, 0, 0)]     // centres 50 and 50 (101 / 2 = 50): no shift
    public void Windows_follow_the_predicted_shift(int px, int py, int ps, int x, int y, int s, float coeff, int wx, int wy)
    {
        var t = NewTracker();
        t.innerParameters.coeffObjectSpeedUsingInPrediction = coeff;
        // The constructor stores the first rectangle as the oldest position and the next line adds
        // the newest, which is the least needed for a shift. In the first row the centres (50, 50)
        // and (60, 54) give (10, 4) × 0.8 = (8, 3.2), rounded to (8, 3), so the window starts at
        // (18, 7).
        t.trackedObjects.Add(new TrackedObject(new Rect(px, py, ps, ps), new TrackedObjectIds()));
        t.trackedObjects[0].lastPositions.Add(new Rect(x, y, s, s));
        var windows = new List<Rect>();
        t.GetSearchWindows(windows);
        Assert.Equal(new Rect(wx, wy, s, s), Assert.Single(windows));
    }

    [Fact]
    public void A_single_position_is_its_own_window_and_an_empty_one_is_skipped_with_a_message()
    {
        using var host = HeadlessHost.Create(Array.Empty<SceneDescription>());
        var t = NewTracker();
        var ids = new TrackedObjectIds();
        // Width 0 makes this one empty. It stands before the good one, so the test also shows that
        // skipping it does not end the loop.
        t.trackedObjects.Add(new TrackedObject(new Rect(5, 6, 0, 10), ids));
        t.trackedObjects.Add(new TrackedObject(new Rect(5, 6, 30, 40), ids));
        var windows = new List<Rect>();
        t.GetSearchWindows(windows);
        Assert.Equal(new[] { new Rect(5, 6, 30, 40) }, windows);
        Assert.True(host.Log.Contains("strange algorithm's behavior: trackedObjects[i].rect() is empty", LogLevel.Error));
    }

    /// <summary>
    /// The growth is halved as an integer and added on both sides, so a window can end up a pixel
    /// short: for 50 × 1.5 the 25 extra give 12 per side and a width of 74, not 75. Growing comes
    /// before cutting: in the fourth row -20 to 60 becomes 0 to 60.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 50, 50, 2.0f, 75, 75, 100, 100)]
    [InlineData(100, 100, 51, 31, 2.0f, 75, 85, 101, 61)]   // 51 / 2 → 25, 31 / 2 → 15
    [InlineData(100, 100, 50, 50, 1.5f, 88, 88, 74, 74)]    // (int)(75 - 50) / 2 = 12
    [InlineData(0, 0, 40, 40, 2.0f, 0, 0, 60, 60)]          // cut at the top-left corner
    [InlineData(620, 460, 40, 40, 2.0f, 600, 440, 40, 40)]  // cut at the bottom-right corner
    [InlineData(700, 10, 40, 40, 2.0f, 0, 0, 0, 0)]         // wholly outside: empty
    public void Windows_grow_around_the_face_and_are_cut_to_the_picture(int x, int y, int w, int h, float coeff, int ex, int ey, int ew, int eh)
    {
        var t = NewTracker();
        t.innerParameters.coeffTrackingWindowSize = coeff;
        Assert.Equal(new Rect(ex, ey, ew, eh), t.CalcSearchWindow(new Rect(x, y, w, h), new Size(640, 480)));
    }

    /// <summary>
    /// Only the shorter side counts, whichever it is: 100 × 80 gives 0.85 · 80 = 68, and 41 × 60
    /// takes the width. The result is rounded to the nearest whole number, not cut off.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 85)]
    [InlineData(100, 80, 68)]
    [InlineData(41, 60, 35)]    // 34.85
    [InlineData(30, 30, 26)]    // 25.5 (just above, in single precision) → 26
    public void The_smallest_face_searched_is_85_percent_of_the_shorter_side(int w, int h, int expected)
        => Assert.Equal(expected, NewTracker().MinObjectSize(new Rect(0, 0, w, h)));
}
