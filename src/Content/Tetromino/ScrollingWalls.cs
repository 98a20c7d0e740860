using System.Numerics;
using PlaySurface.Engine;

namespace PlaySurface.Content.Tetromino;

/// <summary>Keeps the shaft's wall stones around the camera: a stretch that has gone above the view moves below the others.</summary>
public class ScrollingWalls : Behaviour
{
    public Transform? view;
    public Transform[] tiles = Array.Empty<Transform>();
    public float tileHeight = TetrominoArt.WallTileHeight;

    protected override void LateUpdate()
    {
        if (view is null) return;
        float viewTop = view.position.Y + TetrominoLayout.ViewHalfHeight;
        for (int i = 0; i < tiles.Length; i++)
        {
            var p = tiles[i].position;
            if (p.Y - tileHeight * 0.5f > viewTop) tiles[i].position = new Vector3(p.X, p.Y - tileHeight * tiles.Length, p.Z);
        }
    }
}
