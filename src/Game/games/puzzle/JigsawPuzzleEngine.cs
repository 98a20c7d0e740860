using System.Collections;
using System.Globalization;
using System.Numerics;
using Norv.Utils;
using Norv.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv.Puzzle;

/// <summary>
/// Turns a picture into a jigsaw in the puzzle area: cuts it into cells, joins every pair of neighbours
/// with one tab and one blank, paints the pieces, lays out an invisible slot per cell, scatters the pieces
/// and counts them as they are placed. Building is spread over frames — one piece made per frame, then
/// one dealt per frame — so the screen never stalls and early pieces can be played while later ones come.
/// </summary>
public class JigsawPuzzleEngine : Behaviour
{
    public RectTransform? pieceParent;
    public BoxCollider2D? dragBounds;
    public ScoreCounter? scoreManager;
    public GameObject? loadingObject;
    public GameObject? pfJigsawPiece;
    public GameObject? pfJigsawSlot;
    /// <summary>[row, column]; row 0 is the bottom row of the picture.</summary>
    public JigsawPuzzlePiece?[,] pieceGrid = new JigsawPuzzlePiece?[0, 0];
    public List<JigsawPuzzlePiece> pieces = new();
    public CanvasGroup? canvasGroup;
    public GameEvent OnPuzzleSolved = new();
    public int piecesPlaced;
    public int currentPuzzleIndex;

    // Every texture made for the current puzzle, released when the next one replaces it.
    private readonly List<Texture2D> _textures = new();
    private Action? _atTarget;

    /// <summary>True when every piece of the grid has reached its slot.</summary>
    public bool PuzzleCompleted
    {
        get
        {
            foreach (var p in pieceGrid)
                if (p is null || p.GetComponent<PieceController>() is not { isAtTarget: true }) return false;
            return true;
        }
    }

    /// <summary>Builds a rows × columns jigsaw of a readable picture over several frames.</summary>
    public IEnumerator CreatePuzzleRoutine(Texture2D img, int puzzleRows, int puzzleColumns, int puzzleIndex)
    {
        ClearCurrentPuzzle();
        loadingObject?.SetActive(true);
        piecesPlaced = 0;
        pieces.Clear();
        if (canvasGroup is not null) canvasGroup.alpha = 0;

        int pieceWidth = puzzleColumns > 0 ? img.width / puzzleColumns : 0;
        int pieceHeight = puzzleRows > 0 ? img.height / puzzleRows : 0;
        var area = pieceParent?.rect ?? new Rect(0, 0, img.width, img.height);
        var scale = new Vector2(area.width / img.width, area.height / img.height);

        pieceGrid = new JigsawPuzzlePiece?[Math.Max(0, puzzleRows), Math.Max(0, puzzleColumns)];
        scoreManager?.OverrideText("");
        if (pfJigsawPiece is null)
        {
            Log.Error("Jigsaw: no piece template, the puzzle cannot be built");
            loadingObject?.SetActive(false);
            yield break;
        }
        if (pieceWidth <= 0 || pieceHeight <= 0)
        {
            Log.Warning("Jigsaw: a " + img.width + " x " + img.height + " picture cannot be cut into " + puzzleRows + " x " + puzzleColumns + " cells");
            loadingObject?.SetActive(false);
            yield break;
        }

        var src = img.GetPixelData();
        for (int r = 0; r < puzzleRows; r++)
        {
            for (int c = 0; c < puzzleColumns; c++)
            {
                var cell = Keep(new Texture2D(pieceWidth, pieceHeight, TextureFormat.RGBA32, false) { name = "jigsaw cell" });
                var cellPixels = cell.GetPixelData();
                for (int y = 0; y < pieceHeight; y++)
                    Array.Copy(src, (r * pieceHeight + y) * img.width + c * pieceWidth, cellPixels, y * pieceWidth, pieceWidth);
                cell.Apply();

                var go = Instantiate(pfJigsawPiece);
                go.name = "Piece " + r + "," + c;
                go.SetActive(true);
                var piece = go.GetComponent<JigsawPuzzlePiece>()!;
                piece.originalTex = Keep(Copy(cell));
                piece.SetPieceImage(cell);
                piece.drag2D = go.GetComponent<DraggableBase>();
                if (piece.drag2D is not null) piece.drag2D.collider = dragBounds;
                if (piece.img is not null) piece.img.enabled = false;
                yield return null;
                if (pieceParent is not null) go.transform.SetParent(pieceParent, false);
                go.transform.localPosition = Vector3.Zero;
                pieceGrid[r, c] = piece;
            }
        }

        DecideJoints(pieceGrid);
        if (canvasGroup is not null) canvasGroup.alpha = 1;

        var parentRect = pieceParent?.rect ?? area;
        var parentPivot = pieceParent?.pivot ?? new Vector2(0.5f, 0.5f);
        for (int r = 0; r < puzzleRows; r++)
        {
            for (int c = 0; c < puzzleColumns; c++)
            {
                var piece = pieceGrid[r, c]!;
                pieces.Add(piece);
                piece.DrawConnections();
                if (piece.pieceTexture is not null) Keep(piece.pieceTexture);
                if (piece.img is not null) piece.img.enabled = true;
                piece.transform.localScale = new Vector3(scale.X, scale.Y, 1);

                var slotObject = pfJigsawSlot is not null ? Instantiate(pfJigsawSlot) : new GameObject("Slot", new RectTransform());
                slotObject.name = "Slot " + r + "," + c;
                slotObject.SetActive(true);
                if (pieceParent is not null) slotObject.transform.SetParent(pieceParent, false);
                var slot = slotObject.GetComponent<JigsawPuzzleSlot>() ?? slotObject.AddComponent<JigsawPuzzleSlot>();
                slot.matchingPiece = piece;
                slot.position = new Int2(c, r);
                var slotRt = (RectTransform)slotObject.transform;
                var size = new Vector2(scale.X * piece.originalTex!.width, scale.Y * piece.originalTex.height);
                slotRt.sizeDelta = size;
                slotRt.anchoredPosition = SlotPosition(r, c, pieceWidth, pieceHeight, scale, parentRect.width, parentRect.height, parentPivot);
                slotObject.AddComponent<BoxCollider2D>(b => b.size = size);

                piece.transform.SetParent(slotObject.transform, false);
                slotObject.transform.localScale = Vector3.One;
                piece.drag2D?.FitToRect();
                ScatterPiece(slot, piece);
                var at = piece.transform.position;
                var home = slotObject.transform.position;
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Jigsaw: piece {r},{c} dealt at {at.X:0},{at.Y:0} for its slot at {home.X:0},{home.Y:0}"));

                if (piece.GetComponent<PieceController>() is { } controller)
                {
                    controller.resetPeice();
                    controller.OnPieceAtTarget.AddListener(_atTarget ??= PieceAtTarget, this);
                }
                scoreManager?.OverrideText(ProgressText());
                if (piece.drag2D is not null)
                {
                    piece.drag2D.OnRelease.AddListener(piece.LogRelease, piece);
                    piece.drag2D.draggable = true;
                }
                yield return null;
            }
        }

        scoreManager?.OverrideText(ProgressText());
        loadingObject?.SetActive(false);
        yield return null;
    }

    /// <summary>
    /// A slot's anchored position: over cell (r, c) of the picture stretched across the puzzle area. Products
    /// of integers stay integers and halves are integer halves, so slots land on the same pixels every time.
    /// </summary>
    public static Vector2 SlotPosition(int r, int c, int pieceWidth, int pieceHeight, Vector2 scale, float parentWidth, float parentHeight, Vector2 parentPivot)
        => new(scale.X * (c * pieceWidth) - parentWidth * parentPivot.X + scale.X * (pieceWidth / 2),
               scale.Y * (r * pieceHeight) - parentHeight * parentPivot.Y + scale.Y * (pieceHeight / 2));

    /// <summary>Gives every pair of neighbours exactly one tab and one blank, at random; border sides stay straight.</summary>
    public static void DecideJoints(JigsawPuzzlePiece?[,] grid)
    {
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                var a = grid[i, j];
                if (a is null) continue;
                if (i < rows - 1) Join(a, grid[i + 1, j], Cardinal.North, Cardinal.South);
                if (j < cols - 1) Join(a, grid[i, j + 1], Cardinal.East, Cardinal.West);
                if (i > 0) Join(a, grid[i - 1, j], Cardinal.South, Cardinal.North);
                if (j > 0) Join(a, grid[i, j - 1], Cardinal.West, Cardinal.East);
            }
        }
    }

    private static void Join(JigsawPuzzlePiece a, JigsawPuzzlePiece? b, Cardinal towardsB, Cardinal towardsA)
    {
        if (b is null || a.connections[(int)towardsB] is not null || b.connections[(int)towardsA] is not null) return;
        int u = Rand.Range(0, 2);
        a.connections[(int)towardsB] = new JigsawPuzzlePiece.ConnectionToCreate(towardsB, b, u == 1 ? Gender.Male : Gender.Female);
        b.connections[(int)towardsA] = new JigsawPuzzlePiece.ConnectionToCreate(towardsA, a, u == 0 ? Gender.Male : Gender.Female);
    }

    /// <summary>Puts the piece at a random place on the screen where it shows whole.</summary>
    public void ScatterPiece(JigsawPuzzleSlot slot, JigsawPuzzlePiece piece)
    {
        var rt = (RectTransform)piece.transform;
        var s = rt.lossyScale;
        float pw = rt.rect.width * MathF.Abs(s.X), ph = rt.rect.height * MathF.Abs(s.Y);
        float sw = Screen.width, sh = Screen.height;
        float x = Rand.Range(pw / 2, Math.Max(pw / 2, sw - pw / 2));
        float y = Rand.Range(ph / 2, Math.Max(ph / 2, sh - ph / 2));
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)slot.transform, new Vector2(x, y), null, out var local);
        piece.transform.localPosition = new Vector3(local, 0);
    }

    /// <summary>Destroys the puzzle area's children (slots with their pieces) and the textures made for them.</summary>
    public void ClearCurrentPuzzle()
    {
        if (pieceParent is not null)
            for (int i = pieceParent.childCount - 1; i >= 0; i--) Destroy(pieceParent.GetChild(i).gameObject);
        foreach (var t in _textures) Asset.Destroy(t);
        _textures.Clear();
    }

    private void PieceAtTarget()
    {
        piecesPlaced++;
        scoreManager?.OverrideTextAndScore(ProgressText(), piecesPlaced);
        if (PuzzleCompleted) OnPuzzleSolved.Invoke();
    }

    private string ProgressText() => piecesPlaced.ToString(CultureInfo.InvariantCulture) + " / " + pieces.Count.ToString(CultureInfo.InvariantCulture);

    private Texture2D Keep(Texture2D t)
    {
        _textures.Add(t);
        return t;
    }

    private static Texture2D Copy(Texture2D t)
    {
        var copy = new Texture2D(t.width, t.height, TextureFormat.RGBA32, true) { name = "jigsaw cell copy" };
        copy.SetPixels32(t.GetPixelData());
        copy.Apply();
        return copy;
    }

    protected override void OnDestroy()
    {
        foreach (var t in _textures) Asset.Destroy(t);
        _textures.Clear();
    }
}
