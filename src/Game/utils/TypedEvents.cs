using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv.Utils
{
    // Multicast events with one payload. Listeners run in the order they were added and a listener whose
    // component has been destroyed is skipped (see GameEvent<T>).
    public class FloatEvent : GameEvent<float> { }
    public class IntEvent : GameEvent<int> { }
    public class BoolEvent : GameEvent<bool> { }
    public class StringEvent : GameEvent<string> { }
    public class ColorEvent : GameEvent<Color> { }
    public class Vector3Event : GameEvent<Vector3> { }
    public class Collider2DEvent : GameEvent<Collider2D> { }

    /// <summary>A sprite. Bind an image with <see cref="AddImage"/> so components that size their images can find it.</summary>
    public class SpriteEvent : GameEvent<Sprite>
    {
        /// <summary>Shows every raised sprite on <paramref name="image"/> (a listener owned by that image).</summary>
        public void AddImage(Image image) => AddListener(s => image.sprite = s, image);

        /// <summary>Sets every listening UI image (a listener owned by, or a method of, an image) to its sprite's native size.</summary>
        public void SetImageListenersToNativeSize()
        {
            foreach (var e in Snapshot)
            {
                if (e.Skipped) continue;
                var image = e.owner as Image ?? e.call.Target as Image;
                image?.SetNativeSize();
            }
        }
    }
}

namespace Norv
{
    /// <summary>A screen point in pixels, origin bottom left.</summary>
    public class InputEvent : GameEvent<Vector2> { }

    /// <summary>A scene's build index.</summary>
    public class GotoSceneEvent : GameEvent<int> { }
}
