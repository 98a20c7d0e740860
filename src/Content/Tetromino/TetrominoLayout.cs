namespace PlaySurface.Content.Tetromino;

/// <summary>
/// The shaft's geometry and the tilings of its layers. A layer is <see cref="Columns"/> × <see cref="Rows"/>
/// cells filled exactly by tetromino pieces; several tilings give the shaft its variety.
/// </summary>
public static class TetrominoLayout
{
    public const float ViewHalfHeight = 5.77f;
    public const int Columns = 12;
    public const int Rows = 3;
    public const int PieceLayer = 8;
    public const int PlayerLayer = 9;

    /// <summary>The seven pieces, each as cells (x right, y up).</summary>
    private static readonly (int x, int y)[][] Shapes =
    {
        new[] { (0, 0), (1, 0), (2, 0), (3, 0) },   // I
        new[] { (0, 0), (1, 0), (0, 1), (1, 1) },   // O
        new[] { (0, 0), (1, 0), (2, 0), (1, 1) },   // T
        new[] { (0, 0), (1, 0), (1, 1), (2, 1) },   // S
        new[] { (1, 0), (2, 0), (0, 1), (1, 1) },   // Z
        new[] { (0, 0), (1, 0), (2, 0), (0, 1) },   // L
        new[] { (0, 0), (1, 0), (2, 0), (2, 1) },   // J
    };

    /// <summary>Every distinct orientation of every piece, each moved so its lowest-then-leftmost cell is (0, 0).</summary>
    public static IReadOnlyList<(int x, int y)[]> Orientations { get; } = MakeOrientations();

    private static List<(int x, int y)[]> MakeOrientations()
    {
        var all = new List<(int x, int y)[]>();
        var seen = new HashSet<string>();
        foreach (var shape in Shapes)
        {
            var cells = shape;
            for (int r = 0; r < 4; r++)
            {
                cells = cells.Select(c => (c.y, -c.x)).ToArray();
                var anchor = cells.OrderBy(c => c.y).ThenBy(c => c.x).First();
                var moved = cells.Select(c => (c.x - anchor.x, c.y - anchor.y)).OrderBy(c => c.Item2).ThenBy(c => c.Item1).ToArray();
                var key = string.Join(";", moved);
                if (seen.Add(key)) all.Add(moved);
            }
        }
        return all;
    }

    /// <summary>
    /// Fills the layer with pieces, trying orientations in an order drawn from <paramref name="seed"/>; each
    /// piece is its cells in layer coordinates. Null when no tiling was found (never for 12 × 3).
    /// </summary>
    public static List<(int x, int y)[]>? Tile(int seed, int columns = Columns, int rows = Rows)
    {
        var rng = new Random(seed);
        var grid = new bool[columns, rows];
        var pieces = new List<(int x, int y)[]>();
        return Fill(grid, pieces, rng, columns, rows) ? pieces : null;
    }

    private static bool Fill(bool[,] grid, List<(int x, int y)[]> pieces, Random rng, int columns, int rows)
    {
        // The first empty cell, bottom row first, left to right: some piece must cover it with its anchor.
        int ex = -1, ey = -1;
        for (int y = 0; y < rows && ex < 0; y++)
        {
            for (int x = 0; x < columns; x++)
                if (!grid[x, y]) { ex = x; ey = y; break; }
        }

        if (ex < 0) return true;

        var order = Enumerable.Range(0, Orientations.Count).OrderBy(_ => rng.Next()).ToArray();
        foreach (var o in order)
        {
            var shape = Orientations[o];
            var placed = new (int x, int y)[shape.Length];
            bool fits = true;
            for (int i = 0; i < shape.Length && fits; i++)
            {
                int x = ex + shape[i].x, y = ey + shape[i].y;
                fits = x >= 0 && x < columns && y < rows && !grid[x, y];
                placed[i] = (x, y);
            }
            if (!fits) continue;
            foreach (var (x, y) in placed) grid[x, y] = true;
            pieces.Add(placed);
            if (Fill(grid, pieces, rng, columns, rows)) return true;
            pieces.RemoveAt(pieces.Count - 1);
            foreach (var (x, y) in placed) grid[x, y] = false;
        }
        return false;
    }
}
