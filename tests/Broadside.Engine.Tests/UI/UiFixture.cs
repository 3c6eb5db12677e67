using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>Builds small canvases for the UI tests.</summary>
internal static class UiFixture
{
    public static Canvas ScreenCanvas(Vector2? reference = null, float match = 0.5f, string name = "canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        if (reference.HasValue)
        {
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.referenceResolution = reference.Value;
            scaler.matchWidthOrHeight = match;
        }
        return canvas;
    }

    public static RectTransform Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A button with a plain image, placed by its centre in canvas units from the canvas centre.</summary>
    public static Button Button(Transform parent, string name, Vector2 center, Vector2 size, Action? onClick = null)
    {
        var rt = Element(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), center, size);
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    public static UIInputDispatcher Dispatcher() => new GameObject("events").AddComponent<UIInputDispatcher>();

    /// <summary>Screen rectangle (top-left pixels) where the object was drawn.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        Assert.True(UiSystem.TryGetScreenRect(rt, out var r), $"{rt.name} was not drawn");
        return r;
    }

    /// <summary>A point in input coordinates (bottom-left origin) at the centre of a drawn object.</summary>
    public static Vector2 InputPoint(RectTransform rt)
    {
        var r = ScreenRect(rt);
        return new Vector2(r.center.X, Screen.height - r.center.Y);
    }
}
