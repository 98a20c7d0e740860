/*
 * Feeds hand-made face lists and a test picture straight into the component that keeps four user
 * slots, and checks which face each slot holds, where its crop lies and when its picture changes.
 * The constructor makes the host and the frame for each test, Slots() adds the component and steps
 * once so that the slots exist, and then OnFaceUpdate plays one processed frame per call. Time
 * passes just when a test steps the host, so gliding and holding can be checked to the frame.
 * Origin and CropOf tell from the result where a crop was taken.
 */
using System.Numerics;
using FaceTracker;
using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using CvRect = OpenCvSharp.Rect;
using Rect = PlaySurface.Engine.Rect;

namespace PlaySurface.Game.Tests.FaceTrack;

/// <summary>The slot rules on hand-made faces: no camera, the frame is a numbered test picture.</summary>
public class AsyncFaceToUserTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so host and frame aren't shared
    /// between tests.
    /// </summary>
    private readonly HeadlessHost _host = FaceRig.Host();
    // Every pixel tells where it is: R = x / 3, G = y / 2, so a crop shows where it was cut.
    private readonly Mat _frame = new(480, 640, MatType.CV_8UC4);

    public AsyncFaceToUserTests()
    {
        // The divisors keep the values within a byte: 639 / 3 = 213 and 479 / 2 = 239.
        for (int y = 0; y < 480; y++)
            for (int x = 0; x < 640; x++) _frame.Set(y, x, new Vec4b((byte)(x / 3), (byte)(y / 2), 7, 255));
    }

    public void Dispose() { _frame.Dispose(); _host.Dispose(); }

    /// <summary>
    /// The configure callback sets the fields before the component starts, which matters for the
    /// template and the placeholder positions, as both are used at start.
    /// </summary>
    private AsyncFaceToUser Slots(Action<AsyncFaceToUser>? configure = null)
    {
        var u = new GameObject("users").AddComponent(configure);
        _host.Step(1.0 / 30);   // Start: the four slots
        return u;
    }

    private static FaceRect[] Faces(params (int id, int x, int y, int w, int h)[] f)
        => f.Select(v => new FaceRect(v.id, new CvRect(v.x, v.y, v.w, v.h))).ToArray();

    /// <summary>The (x, y) a picture's top-left pixel came from.</summary>
    private static (int x, int y) Origin(Texture2D tex)
    {
        var px = tex.GetPixel32(0, tex.height - 1);   // bottom row first: the top row is the last
        // The position is rounded down to a multiple of 3 across and 2 down, so x = 148 reads as
        // 147.
        return (px.r * 3, px.g * 2);
    }

    [Fact]
    public void Slots_are_made_at_start_hidden_in_a_column_with_id_0()
    {
        var template = new GameObject("face template");
        var u = Slots(s => s.faceTemplate = template);
        Assert.Equal(4, u.users.Count);
        for (int i = 0; i < 4; i++)
        {
            var q = u.users[i].quadObject!;
            Assert.NotSame(template, q);
            Assert.False(q.activeSelf);
            Assert.Equal(new Vector3(454, 120 * i, 0), q.transform.position);
            // Id 0 marks a slot that hasn't seen a frame yet; once a frame was processed, a slot
            // without a face has -1.
            Assert.Equal((0, false, 0f), (u.users[i].id, u.users[i].tracked, u.users[i].dwell));
        }
        Assert.Equal(new Vector2[4], u.placeHolderRectPositions);
    }

    [Fact]
    public void The_first_four_faces_feed_the_four_slots_and_the_rest_are_ignored()
    {
        var u = Slots();
        u.OnFaceUpdate(_frame, Faces((5, 0, 0, 50, 50), (6, 60, 0, 50, 50), (7, 120, 0, 50, 50), (8, 180, 0, 50, 50), (9, 240, 0, 50, 50), (10, 300, 0, 50, 50)));
        // Free slots are filled in the order of the list, so faces 9 and 10 find none left.
        Assert.Equal(new[] { 5, 6, 7, 8 }, u.users.Select(x => x.id));
        Assert.All(u.users, x => Assert.True(x.tracked && x.quadObject!.activeSelf));
    }

    [Fact]
    public void One_face_feeds_slot_0_from_its_own_rectangle_and_the_others_show_the_top_left_patch_from_the_first_frame()
    {
        var u = Slots();
        u.OnFaceUpdate(_frame, Faces((3, 200, 100, 80, 80)));
        Assert.Equal(new[] { 3, -1, -1, -1 }, u.users.Select(x => x.id));
        // A new face starts at its own rectangle: gliding there from (0, 0, 0, 0) would crop the background.
        Assert.Equal(new Rect(200, 100, 80, 80), u.users[0].rect);
        Assert.Equal((80, 80), (u.users[0].texture!.width, u.users[0].texture!.height));
        Assert.Equal((198, 100), Origin(u.users[0].texture!));   // 200 / 3 * 3
        foreach (var slot in u.users.Skip(1))
        {
            // A slot without a face shows a 150 by 150 patch of the frame at its placeholder
            // position, here (0, 0).
            Assert.False(slot.tracked);
            Assert.Equal(new Rect(0, 0, 150, 150), slot.rect);
            Assert.Equal((150, 150), (slot.texture!.width, slot.texture!.height));
            Assert.Equal((0, 0), Origin(slot.texture));
            Assert.Equal(new CvRect(0, 0, 150, 150), CropOf(slot));
        }
    }

    /// <summary>
    /// Reads the crop back from the slot's matrix, which is a view into the frame: LocateROI gives
    /// its offset there, and its columns and rows give the size. The slot must already have a
    /// matrix.
    /// </summary>
    private static CvRect CropOf(User u)
    {
        u.mat!.LocateROI(out _, out var ofs);
        return new CvRect(ofs.X, ofs.Y, u.mat.Cols, u.mat.Rows);
    }

    [Fact]
    public void A_slot_rectangle_moves_a_fifth_of_the_way_to_its_face_each_frame()
    {
        var u = Slots();
        u.OnFaceUpdate(_frame, Faces((1, 100, 100, 80, 80)));
        var xs = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            // The host isn't stepped between these calls, and each still moves a full fifth of
            // what is left: 100 to 120, then 16 more to 136, then 12.8 more to 148.8.
            u.OnFaceUpdate(_frame, Faces((1, 200, 100, 80, 80)));
            xs.Add(u.users[0].rect.x);
        }
        Assert.Equal(new[] { 120f, 136f, 148.8f }, xs);
        Assert.Equal(new CvRect(148, 100, 80, 80), CropOf(u.users[0]));   // cut toward zero
        Assert.Equal((147, 100), Origin(u.users[0].texture!));
    }

    /// <summary>
    /// The share after n frames of 1/30 second is 1 - 0.8 to the power n, for instance 1 - 0.262144
    /// = 0.73786 for six. A fixed fifth per call would make the crop trail behind on a slow camera.
    /// </summary>
    [Theory]
    // seconds between two processed frames → share of the way the slot moves (a fifth per 1/30 s)
    [InlineData(1, 0.2f)]
    [InlineData(3, 0.488f)]      // 1 − 0.8³: a 10 fps camera's crop keeps up with the face
    [InlineData(6, 0.73786f)]
    public void A_slower_camera_glides_as_far_per_second_as_a_30_fps_one(int frames, float share)
    {
        var u = Slots();
        u.OnFaceUpdate(_frame, Faces((1, 100, 100, 80, 80)));
        _host.RunFrames(frames, 1.0 / 30);
        u.OnFaceUpdate(_frame, Faces((1, 200, 100, 80, 80)));
        Assert.Equal(100 + 100 * share, u.users[0].rect.x, 1);
    }

    [Fact]
    public void A_face_keeps_its_slot_while_others_go_a_gone_face_holds_its_slot_for_a_second_and_newcomers_take_free_slots()
    {
        var u = Slots();
        u.OnFaceUpdate(_frame, Faces((1, 100, 100, 80, 80), (2, 300, 100, 80, 80)));
        // Kept to show that a held slot isn't cropped again while its face is gone.
        var slot0Picture = u.users[0].texture;
        _host.Step(1.0 / 30);
        // The first face goes: the second stays in slot 1 and glides on from where it was.
        u.OnFaceUpdate(_frame, Faces((2, 310, 100, 80, 80)));
        Assert.Equal(new[] { 1, 2, -1, -1 }, u.users.Select(x => x.id));
        Assert.Equal(300 + 10 * 0.2f, u.users[1].rect.x);
        // During the hold the slot still counts as tracked, so tracked doesn't mean that the face
        // was in the last list.
        Assert.True(u.users[0].tracked);
        Assert.Same(slot0Picture, u.users[0].texture);

        // A newcomer while slot 0 is still held takes the first free slot; one in a later list place too.
        u.OnFaceUpdate(_frame, Faces((3, 500, 300, 60, 60), (2, 310, 100, 80, 80)));
        Assert.Equal(new[] { 1, 2, 3, -1 }, u.users.Select(x => x.id));
        // Face 2 is now second in the list yet stays in slot 1, because slots are matched by id
        // and not by place. The newcomer starts at its own rectangle without gliding.
        Assert.Equal(new Rect(500, 300, 60, 60), u.users[2].rect);

        _host.RunFrames(29, 1.0 / 30);   // a second after slot 0's last face
        u.OnFaceUpdate(_frame, Faces((2, 310, 100, 80, 80), (3, 500, 300, 60, 60)));
        // With the step made earlier, 30 frames or one second have passed since face 1 was last
        // seen, and the slot is still held. Two frames later it is free.
        Assert.Equal(1, u.users[0].id);
        _host.RunFrames(2, 1.0 / 30);
        u.OnFaceUpdate(_frame, Faces((2, 310, 100, 80, 80), (3, 500, 300, 60, 60)));
        Assert.Equal((-1, false), (u.users[0].id, u.users[0].tracked));
        Assert.NotSame(slot0Picture, u.users[0].texture);
        Assert.Equal(new[] { -1, 2, 3, -1 }, u.users.Select(x => x.id));

        // The freed slot is the first free one again.
        u.OnFaceUpdate(_frame, Faces((2, 310, 100, 80, 80), (3, 500, 300, 60, 60), (4, 10, 10, 50, 50)));
        Assert.Equal(new[] { 4, 2, 3, -1 }, u.users.Select(x => x.id));
    }

    [Fact]
    public void Placeholder_positions_are_cut_to_integers_and_patches_to_the_frame_and_an_empty_patch_keeps_the_old_picture()
    {
        // The cases are a fraction, a patch over the corner, one wholly outside and a negative
        // start. (600, 400) leaves 40 by 80 inside the 640 by 480 frame. -3.7 becomes -3, not -4,
        // so 147 columns remain.
        var u = Slots(s => s.placeHolderRectPositions = new[] { new Vector2(10.9f, 20.5f), new Vector2(600, 400), new Vector2(700, 10), new Vector2(-3.7f, 0) });
        u.OnFaceUpdate(_frame, Array.Empty<FaceRect>());
        Assert.Equal(new Rect(10, 20, 150, 150), u.users[0].rect);
        Assert.Equal(new CvRect(10, 20, 150, 150), CropOf(u.users[0]));
        Assert.Equal(new CvRect(600, 400, 40, 80), CropOf(u.users[1]));
        Assert.Null(u.users[2].texture);                                  // wholly outside: no picture yet
        Assert.Equal(new CvRect(0, 0, 147, 150), CropOf(u.users[3]));    // (-3, 0) cut to the frame
        Assert.All(u.users, x => Assert.Equal(-1, x.id));

        // A face whose crop has no area leaves the slot's previous picture.
        var before = u.users[0].texture;
        // The rectangle is put outside the frame together with the face, so the crop is empty from
        // the first update. The slot takes the new id all the same; just the picture stays.
        u.users[0].rect = new Rect(700, 500, 80, 80);
        u.OnFaceUpdate(_frame, Faces((4, 700, 500, 80, 80)));
        Assert.Equal(4, u.users[0].id);
        Assert.Same(before, u.users[0].texture);
    }

    /// <summary>
    /// 0 stands for a null array and 3 for one that is too short for the four slots.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Missing_or_short_placeholder_positions_become_four_zeros(int given)
    {
        var u = Slots(s => s.placeHolderRectPositions = given == 0 ? null : new Vector2[given]);
        Assert.Equal(new Vector2[4], u.placeHolderRectPositions);
    }

    [Fact]
    public void Each_processed_frame_gives_every_slot_a_new_picture_and_the_list_stays_the_same()
    {
        var u = Slots();
        var list = u.users;
        var firsts = list.ToArray();
        u.OnFaceUpdate(_frame, Faces((1, 100, 100, 80, 80)));
        var pictures = list.Select(x => x.texture).ToArray();
        u.OnFaceUpdate(_frame, Faces((1, 100, 100, 80, 80)));
        // Other code may hold on to the list and its User objects, but has to fetch the texture
        // anew after each processed frame.
        Assert.Same(list, u.users);
        Assert.Equal(firsts, u.users);
        for (int i = 0; i < 4; i++) Assert.NotSame(pictures[i], u.users[i].texture);
    }

    [Fact]
    public void Slot_pictures_are_shown_by_the_slot_objects_and_released_one_frame_after_they_are_replaced()
    {
        var template = new GameObject("face template");
        // The slots are copies of the template, so each gets this renderer and shows its picture
        // through it.
        template.AddComponent<SpriteRenderer>();
        var u = Slots(s => s.faceTemplate = template);
        var pictures = new List<Texture2D>();
        for (int i = 0; i < 3; i++)
        {
            u.OnFaceUpdate(_frame, Faces((1, 100, 100, 80, 80)));
            pictures.Add(u.users[0].texture!);
            Assert.Same(u.users[0].texture, u.users[0].quadObject!.GetComponent<SpriteRenderer>()!.sprite!.texture);
        }
        // A frame here is one OnFaceUpdate. After the third, the first picture is destroyed, the
        // second has just been replaced and still lives, and the third is on show. Code that still
        // draws the previous picture thus has one update to move on.
        Assert.Equal(new[] { true, false, false }, pictures.Select(p => p.IsDestroyed));
    }

    [Fact]
    public void Frame_source_errors_are_logged_as_errors()
    {
        var u = Slots();
        // The handler is called directly, so no camera has to fail for this check.
        u.OnWebcamToMatErrorOccured(WebcamToMat.ErrorCode.TIMEOUT);
        Assert.True(_host.Log.Contains("OnWebcamToMatErrorOccured TIMEOUT", PlaySurface.Engine.LogLevel.Error));
    }
}
