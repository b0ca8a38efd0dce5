/*
 * Owns one engine with a given window size and builds canvases and elements in it. The constructor
 * creates the engine before the first canvas, because AddCanvas needs it. Nothing here steps the
 * engine, so tests do that themselves before they read a layout.
 */
using System.Numerics;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Ui;

/// <summary>A headless engine with a screen-space canvas and helpers to hang UI elements on it.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1920, int height = 1080, int sortOrder = 0)
    {
        Engine = new Engine(new EngineOptions { EchoLog = false, ScreenWidth = width, ScreenHeight = height });
        Canvas = AddCanvas(sortOrder);
    }

    public Engine Engine { get; }
    public SceneObject Canvas { get; }

    public SceneObject AddCanvas(int sortOrder)
    {
        // The sort order is part of the name, so -1 gives "Canvas-1", and tests tell canvases
        // apart by it.
        var o = new SceneObject(Engine, "Canvas" + sortOrder);
        o.AddBehaviour<Canvas>().SortOrder = sortOrder;
        return o;
    }

    public SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(Engine, name);
        o.SetParent(parent, worldPositionStays: false);
        var rt = o.AddBehaviour<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>
    /// Anchors and pivot are all in the middle, so the position is the offset between the centres
    /// of element and parent.
    /// </summary>
    public SceneObject Centered(SceneObject parent, string name, Vector2 pos, Vector2 size) =>
        Element(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size);

    /// <summary>
    /// Sets only the window size; elements move to their new places on the next Step.
    /// </summary>
    public void Resize(int w, int h)
    {
        Engine.Screen.Width = w;
        Engine.Screen.Height = h;
    }

    public void Dispose() => Engine.Dispose();
}
