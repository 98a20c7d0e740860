using System.Numerics;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content;

/// <summary>Small builders for the scene descriptions: cameras, canvases, images and texts laid out on 1920 × 1080.</summary>
public static class UiKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The scene's main camera: orthographic, 10.8 world units high, clearing to <paramref name="clear"/>.</summary>
    public static Camera MainCamera(Color clear, float orthographicSize = 5.4f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = orthographicSize;
            c.backgroundColor = clear;
        });
    }

    /// <summary>A scene object showing <paramref name="sprite"/> at a local position, drawn in <paramref name="order"/>.</summary>
    public static GameObject SpriteObject(Transform? parent, string name, Sprite sprite, Vector3 localPosition, int order = 0)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.AddComponent<SpriteRenderer>(r => { r.sprite = sprite; r.sortingOrder = order; });
        return go;
    }

    /// <summary>
    /// A particle burst on a child of <paramref name="parent"/>: still until it is played, its particles fading
    /// to clear white unless <paramref name="settings"/> says otherwise.
    /// </summary>
    public static ParticleEmitter Burst(Transform parent, string name, Vector3 localPosition, Action<ParticleEmitter> settings)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go.AddComponent<ParticleEmitter>(p =>
        {
            p.playOnAwake = false;
            p.endColor = new Color(1f, 1f, 1f, 0f);
            settings(p);
        });
    }

    /// <summary>A screen canvas scaled from 1920 × 1080.</summary>
    public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name, new RectTransform());
        if (parent is not null) go.transform.SetParent(parent, false);
        return go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
    }

    /// <summary>A child UI object anchored at <paramref name="anchor"/> (0..1 of the parent), centred there plus <paramref name="position"/>.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = new RectTransform();
        var go = new GameObject(name, rt);
        go.transform.SetParent(parent, false);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot ?? Centre;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A child UI object that fills its parent.</summary>
    public static RectTransform Stretch(Transform parent, string name)
    {
        var rt = new RectTransform();
        var go = new GameObject(name, rt);
        go.transform.SetParent(parent, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = Centre;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    public static Image Image(RectTransform rt, Sprite? sprite, Color? colour = null, bool raycastTarget = false)
        => rt.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = colour ?? Color.white;
            i.raycastTarget = raycastTarget;
        });

    /// <summary>Text in the friendly bold face, white with a dark outline unless told otherwise.</summary>
    public static Text Text(RectTransform rt, string text, int size, Color? colour = null, TextAnchor align = TextAnchor.MiddleCenter)
        => rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.color = colour ?? Color.white;
            t.alignment = align;
            t.raycastTarget = false;
            t.font = FriendlyFont;
        });

    /// <summary>Comic Neue Bold when installed (the face children read most easily), else the default.</summary>
    public static Font FriendlyFont => ArtKit.BoldFontFile is string path ? Font.FromFile(path) : Font.Default;
}
