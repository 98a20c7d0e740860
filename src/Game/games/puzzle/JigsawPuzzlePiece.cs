using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv.Puzzle;

/// <summary>
/// One jigsaw piece: its cell of the picture, its four joined sides, and the picture with tabs and blanks
/// that it shows. The piece's rectangle has its pivot at the centre of its cell, not of its tabs, so the
/// piece sits exactly over its slot when its local position is zero.
/// </summary>
public class JigsawPuzzlePiece : Behaviour
{
    public enum State { Loose = 0, Placed = 1 }

    /// <summary>One joined side: which way, to whom, and whether this piece has the tab.</summary>
    public sealed class ConnectionToCreate
    {
        public Cardinal cardinal;
        public JigsawPuzzlePiece? other;
        public Gender gender;
        public ConnectionToCreate(Cardinal cardinal, JigsawPuzzlePiece other, Gender gender) { this.cardinal = cardinal; this.other = other; this.gender = gender; }
    }

    public Image? img;
    public Image? img_tint;
    /// <summary>The shadow under the piece; off once the piece is placed.</summary>
    public Behaviour? dropshadow;
    /// <summary>Tab shapes by the way the tab points: up, right, down, left. Only alpha is used.</summary>
    public Texture2D?[] masks = new Texture2D?[4];
    /// <summary>Indexed by <see cref="Cardinal"/>; null on the puzzle's outer border (a straight edge).</summary>
    public ConnectionToCreate?[] connections = new ConnectionToCreate?[4];
    public Texture2D? originalTex;
    public Vector2 centerOffset;
    public State state = State.Loose;
    public DraggableBase? drag2D;

    /// <summary>The tab-bearing picture the piece shows (made by <see cref="DrawConnections"/>).</summary>
    public Texture2D? pieceTexture;

    /// <summary>Notes in the log where a dragged piece was let go (screen pixels), so a session can be followed.</summary>
    public void LogRelease()
    {
        var p = transform.position;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Jigsaw: {name} let go at {p.X:0},{p.Y:0}"));
    }

    /// <summary>Shows the whole texture (pivot bottom left) at its pixel size, hides the flash, and sizes the collider to the cell.</summary>
    public void SetPieceImage(Texture2D texture)
    {
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);
        if (img is not null) img.sprite = sprite;
        if (img_tint is not null)
        {
            img_tint.sprite = sprite;
            img_tint.gameObject.SetActive(false);
        }
        if (dropshadow is Image shadow) shadow.sprite = sprite;
        SetNativeSize(texture);
        if (GetComponent<BoxCollider2D>() is { } box)
        {
            var cell = originalTex ?? texture;
            box.size = new Vector2(cell.width, cell.height);
        }
    }

    // The picture and tint fill the piece's rectangle, so the rectangle takes the picture's pixel size.
    private void SetNativeSize(Texture2D texture)
    {
        if (transform is RectTransform rt) rt.sizeDelta = new Vector2(texture.width, texture.height);
    }

    /// <summary>The tab mask for a side: a tab uses the one pointing out of this piece, a blank the neighbour's pointing in.</summary>
    public Texture2D? GetConnection(Gender gender, Cardinal cardinal)
    {
        bool male = gender == Gender.Male;
        return cardinal switch
        {
            Cardinal.North => masks[male ? 0 : 2],
            Cardinal.East => masks[male ? 1 : 3],
            Cardinal.South => masks[male ? 2 : 0],
            _ => masks[male ? 3 : 1],
        };
    }

    /// <summary>Side length of a tab: a third of the cell's shorter side.</summary>
    public int ConnectionSize => originalTex is null ? 0 : Math.Min(originalTex.width, originalTex.height) / 3;

    /// <summary>A new copy of a side's mask, resized bilinearly to the tab size (the caller owns it).</summary>
    public Texture2D? GetConnectionToSize(Gender gender, Cardinal cardinal)
    {
        var mask = GetConnection(gender, cardinal);
        int s = ConnectionSize;
        if (mask is null || s <= 0) return null;
        var copy = new Texture2D(mask.width, mask.height, TextureFormat.RGBA32, true) { name = "tab mask" };
        copy.SetPixels32(mask.GetPixels32());
        copy.Resize(s, s);
        copy.Apply();
        return copy;
    }

    public int GetWidthOfConnectionSprite(Gender gender, Cardinal cardinal) => GetConnection(gender, cardinal) is null ? 0 : ConnectionSize;
    public int GetHeightOfConnectionSprite(Gender gender, Cardinal cardinal) => GetConnection(gender, cardinal) is null ? 0 : ConnectionSize;

    /// <summary>Builds the final picture with tabs and blanks, shows it, and moves the pivot to the cell's centre.</summary>
    public void DrawConnections()
    {
        if (originalTex is null) return;
        var tex = PieceTexturePainter.Paint(this);
        Asset.Destroy(pieceTexture);
        pieceTexture = tex;
        var sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), Vector2.Zero);
        if (img is not null) img.sprite = sprite;
        if (img_tint is not null) img_tint.sprite = sprite;
        if (dropshadow is Image shadow) shadow.sprite = sprite;
        SetNativeSize(tex);
        var pivot = PieceTexturePainter.Pivot(this);
        if (transform is RectTransform rt) rt.pivot = pivot;
        if (img_tint is not null && img_tint.transform is RectTransform tr)
        {
            tr.pivot = pivot;
            tr.anchoredPosition = Vector2.Zero;
        }
    }
}
