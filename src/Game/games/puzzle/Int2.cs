namespace Norv.Puzzle;

/// <summary>A pair of integers: a slot's column (x) and row (y).</summary>
public struct Int2 : IEquatable<Int2>
{
    public int x, y;
    public Int2(int x, int y) { this.x = x; this.y = y; }
    public readonly bool Equals(Int2 o) => x == o.x && y == o.y;
    public override readonly bool Equals(object? obj) => obj is Int2 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => "(" + x + ", " + y + ")";
}
