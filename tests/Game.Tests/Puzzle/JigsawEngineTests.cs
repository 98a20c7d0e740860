/*
 * Checks the puzzle engine from cutting a picture to reporting it solved: joints between
 * neighbours, cell and texture pixels, slot layout, progress text, and the clean-up when a new
 * puzzle replaces the last. Each test makes its own PuzzleRig, whose Build runs the engine's
 * routine to its end, and then inspects pieces by row and column. No gameplay controller is added
 * here, so pieces stay where they were dealt until a test starts SnapInToTarget itself.
 */
using System.Numerics;
using Norv.Puzzle;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Game.Tests.Puzzle;

public class JigsawEngineTests
{
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(2, 4)]
    public void Every_shared_edge_gets_one_tab_and_one_blank_and_the_border_stays_straight(int rows, int columns)
    {
        using var rig = new PuzzleRig(new Vector2(640, 480));
        rig.Build(PuzzleRig.Noise(640, 480), rows, columns);
        int joints = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var p = rig.Piece(r, c);
                // Row numbers grow to the north: the northern neighbour of (0, 0) is (1, 0), and
                // row 0 has no southern one.
                foreach (var (card, dr, dc) in new[] { (Cardinal.North, 1, 0), (Cardinal.East, 0, 1), (Cardinal.South, -1, 0), (Cardinal.West, 0, -1) })
                {
                    var con = p.connections[(int)card];
                    bool inside = r + dr >= 0 && r + dr < rows && c + dc >= 0 && c + dc < columns;
                    Assert.Equal(inside, con is not null);
                    if (con is null) continue;
                    var other = rig.Piece(r + dr, c + dc);
                    Assert.Same(other, con.other);
                    // Opposite sides lie two apart in Cardinal, so adding 2 modulo 4 gives the
                    // neighbour's side that faces this one.
                    var back = other.connections[((int)card + 2) % 4]!;
                    Assert.Same(p, back.other);
                    Assert.NotEqual(con.gender, back.gender);
                    // Both pieces of a joint are visited, but only one of them is male, so each
                    // joint is counted once.
                    if (con.gender == Gender.Male) joints++;
                }
            }
        }

        // Joints across columns plus joints across rows: 2 by 4 gives 2 * 3 + 4 * 1 = 10.
        Assert.Equal(rows * (columns - 1) + columns * (rows - 1), joints);
        // Corners have exactly two straight sides.
        foreach (var (r, c) in new[] { (0, 0), (0, columns - 1), (rows - 1, 0), (rows - 1, columns - 1) })
            Assert.Equal(2, rig.Piece(r, c).connections.Count(x => x is null));
    }

    [Fact]
    public void A_640_by_480_picture_cut_3_by_3_gives_213_by_160_cells_53_pixel_tabs_and_pivots_at_the_cell_centres()
    {
        using var rig = new PuzzleRig(new Vector2(640, 480));
        var picture = PuzzleRig.Noise(640, 480);
        rig.Build(picture);
        var src = picture.GetPixelData();
        for (int r = 0; r < 3; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                var p = rig.Piece(r, c);
                // Integer division: 640 / 3 = 213 and 480 / 3 = 160, so three columns cover 639
                // pixels.
                Assert.Equal((213, 160), (p.originalTex!.width, p.originalTex.height));
                Assert.Equal(53, p.ConnectionSize);
                // The cell is the picture's block at (213 c, 160 r); the last column of pixels (639) is not used.
                Assert.Equal(src[(r * 160) * 640 + c * 213], p.originalTex.GetPixel32(0, 0));
                // The cell's far corner. Together with the first pixel this pins both offset and
                // size: cell (1, 2) starts at index 160 * 640 + 426 = 102826.
                Assert.Equal(src[(r * 160 + 159) * 640 + c * 213 + 212], p.originalTex.GetPixel32(212, 159));

                var (eN, eE, eS, eW) = PieceTexturePainter.Extents(p);
                var tex = p.pieceTexture!;
                // Tabs enlarge the texture beyond the cell, each on its own side only.
                Assert.Equal((213 + eE + eW, 160 + eN + eS), (tex.width, tex.height));
                // The pivot is the cell's centre, not the texture's, so tabs don't shift a piece
                // against its slot. The half width is the integer 106, not 106.5.
                Assert.Equal(((float)(eW + 106) / tex.width, (float)(eS + 80) / tex.height), (((RectTransform)p.transform).pivot.X, ((RectTransform)p.transform).pivot.Y));
                foreach (var e in new[] { eN, eE, eS, eW }) Assert.True(e is 0 or 53);
                // Tabs only to the north and east push the cell's centre towards the lower left:
                // 106 / 266 is about 0.40 and 80 / 213 about 0.38.
                if (eE == 53 && eN == 53 && eW == 0 && eS == 0)
                {
                    Assert.Equal((266, 213), (tex.width, tex.height));
                    var pivot = ((RectTransform)p.transform).pivot;
                    Assert.True(pivot.X < 0.5f && pivot.Y < 0.5f, "pivot " + pivot);
                }
            }
        }
    }

    [Fact]
    public void Piece_textures_written_row_by_row_from_cached_masks_are_identical_to_the_pixel_by_pixel_method()
    {
        using var rig = new PuzzleRig(new Vector2(960, 540));
        rig.Build(PuzzleRig.Noise(1920, 1080));
        int tabs = 0, blanks = 0;
        for (int r = 0; r < 3; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                var p = rig.Piece(r, c);
                // The slow painter serves as the reference; sizes are compared first, then the
                // whole pixel buffer, so a single differing pixel fails the piece.
                var reference = PieceTexturePainter.PaintPerPixel(p);
                Assert.Equal((reference.width, reference.height), (p.pieceTexture!.width, p.pieceTexture.height));
                Assert.True(reference.GetPixelData().AsSpan().SequenceEqual(p.pieceTexture.GetPixelData()), "piece " + r + "," + c + " differs");
                tabs += p.connections.Count(x => x?.gender == Gender.Male);
                blanks += p.connections.Count(x => x?.gender == Gender.Female);
            }
        }

        // A 3 by 3 grid has 3 * 2 + 3 * 2 = 12 joints, each with one tab and one blank.
        Assert.Equal(12, tabs);
        Assert.Equal(12, blanks);
        // A tab shows the neighbour's picture; a blank is see-through where the neighbour's tab fits.
        var piece = rig.Piece(1, 1);
        // The centre piece has a neighbour on all four sides, so this connection can't be null.
        var north = piece.connections[(int)Cardinal.North]!;
        var (eN, _, eS, eW) = PieceTexturePainter.Extents(piece);
        // Cells are 640 by 360 here. The west and south extents shift the cell inside its texture,
        // so they are added to reach the middle of its northern edge.
        int cx = 640 / 2 + eW, s = piece.ConnectionSize;
        var tex = piece.pieceTexture!;
        if (north.gender == Gender.Male)
        {
            // Half a tab above the cell's edge. The neighbour's picture continues there from its
            // own row 0, hence the same s / 2 in its cell.
            var c = tex.GetPixel32(cx, 360 + eS + s / 2);
            Assert.Equal(255, c.a);
            Assert.Equal(north.other!.originalTex!.GetPixel32(320, s / 2).r, c.r);
        }
        else
        {
            // Half a tab below the edge, inside the cell, where the blank is cut out.
            Assert.Equal(0, tex.GetPixel32(cx, 360 + eS - s / 2).a);
        }
    }

    [Fact]
    public void Slots_lie_over_their_cells_by_integer_arithmetic_and_pieces_are_dealt_onto_the_screen()
    {
        using var rig = new PuzzleRig(new Vector2(320, 240));
        rig.Build(PuzzleRig.Noise(640, 480));
        // Scale 0.5; halves of 213 and 160 are the integers 106 and 80.
        var expected = new Dictionary<(int r, int c), Vector2>
        {
            // Measured from the area's centre, hence minus half of 320 and 240. The middle column
            // comes to 106.5 - 160 + 53 = -0.5 rather than 0, because 213 is halved to 106.
            [(0, 0)] = new(0.5f * 106 - 160, 0.5f * 80 - 120),
            [(0, 2)] = new(0.5f * 426 - 160 + 0.5f * 106, 0.5f * 80 - 120),
            [(2, 1)] = new(0.5f * 213 - 160 + 0.5f * 106, 0.5f * 320 - 120 + 0.5f * 80),
        };
        foreach (var ((r, c), at) in expected)
        {
            var slot = rig.Piece(r, c).transform.parent!.GetComponent<JigsawPuzzleSlot>()!;
            // Slot positions are (column, row), the reverse of the (row, column) order used for
            // pieces.
            Assert.Equal(new Int2(c, r), slot.position);
            Assert.True(slot.Matches(rig.Piece(r, c)));
            // The piece is already the slot's child at this point, so being empty does not mean
            // having no child.
            Assert.True(slot.IsEmpty);
            Assert.Equal(at, ((RectTransform)slot.transform).anchoredPosition);
            Assert.Equal(new Vector2(106.5f, 80), ((RectTransform)slot.transform).sizeDelta);
        }
        foreach (var p in rig.engine.pieces)
        {
            // The canvas is 1:1, so world positions can be compared with screen pixels directly.
            var at = p.transform.position;
            Assert.InRange(at.X, 0, 1920);
            Assert.InRange(at.Y, 0, 1080);
            Assert.True(p.drag2D!.draggable);
            Assert.Equal(new Vector3(0.5f, 0.5f, 1), p.transform.localScale);
        }
        // Only the nine slots are direct children of the area; each piece hangs below its slot.
        Assert.Equal(9, rig.area.childCount);
    }

    [Fact]
    public void The_progress_counts_up_while_dealing_and_reads_n_of_n_only_when_every_piece_reported()
    {
        using var rig = new PuzzleRig(new Vector2(640, 480));
        rig.Build(PuzzleRig.Noise(640, 480), 2, 2);
        // Texts sent before the first empty one are skipped. The full count appears twice, once
        // for the fourth piece and once more at the end of the build.
        Assert.Equal(new[] { "", "0 / 1", "0 / 2", "0 / 3", "0 / 4", "0 / 4" }, rig.progress.Skip(rig.progress.IndexOf("")).ToArray());
        Assert.False(rig.engine.PuzzleCompleted);
        var pieces = rig.engine.pieces;
        // Starting the glide directly needs neither a finger nor a piece within snapping distance.
        foreach (var p in pieces.Take(3)) PuzzleRig.Controller(p).StartRoutine(PuzzleRig.Controller(p).SnapInToTarget());
        rig.host.RunSeconds(0.7);
        Assert.Equal("3 / 4", rig.progress[^1]);
        Assert.Equal(0, rig.solved);

        // The last piece: the puzzle is solved exactly when it reports.
        var last = PuzzleRig.Controller(pieces[3]);
        last.StartRoutine(last.SnapInToTarget());
        rig.host.RunSeconds(0.7);
        Assert.Equal("4 / 4", rig.progress[^1]);
        Assert.Equal(1, rig.solved);
        Assert.True(rig.engine.PuzzleCompleted);
    }

    [Fact]
    public void When_the_last_two_pieces_land_in_the_same_frame_the_puzzle_is_reported_solved_twice()
    {
        using var rig = new PuzzleRig(new Vector2(640, 480));
        rig.Build(PuzzleRig.Noise(640, 480), 1, 2);
        // Both glides start in one frame and so also report in one frame.
        foreach (var p in rig.engine.pieces) PuzzleRig.Controller(p).StartRoutine(PuzzleRig.Controller(p).SnapInToTarget());
        rig.host.RunSeconds(0.7);
        Assert.Equal(2, rig.solved);
        Assert.Equal(2, rig.engine.piecesPlaced);
    }

    [Fact]
    public void The_next_puzzle_replaces_the_pieces_and_releases_every_texture_of_the_last_one()
    {
        using var rig = new PuzzleRig(new Vector2(640, 480));
        rig.Build(PuzzleRig.Noise(640, 480));
        // ToList copies the references before the rebuild, so the checks below look at the first
        // puzzle's 18 textures and nine pieces, whatever the engine does with its own list.
        var old = rig.engine.pieces.SelectMany(p => new[] { p.originalTex!, p.pieceTexture! }).ToList();
        var oldPieces = rig.engine.pieces.ToList();
        rig.Build(PuzzleRig.Noise(640, 480), 2, 2);
        Assert.All(old, t => Assert.True(t.IsDestroyed));
        Assert.All(oldPieces, p => Assert.False(p.IsAlive));
        Assert.Equal(4, rig.engine.pieces.Count);
        Assert.Equal(4, rig.area.childCount);
    }

    [Fact]
    public void A_picture_too_small_for_the_grid_builds_nothing_and_says_why()
    {
        using var rig = new PuzzleRig(new Vector2(640, 480));
        // 2 / 3 is 0 in integer division, so the cells would have no pixels. The routine must
        // still finish, or Build itself would fail.
        rig.Build(PuzzleRig.Noise(2, 2));
        Assert.Empty(rig.engine.pieces);
        Assert.Contains(rig.host.Log.Entries, e => e.Message.Contains("cannot be cut"));
    }
}
