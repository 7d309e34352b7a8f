/*
 * Gives the UI tests their common setup and a draw target whose calls can be inspected afterwards.
 * A test creates a UiFixture, adds boxes below its root, moves the host on and, where drawing
 * matters, passes a RecordingDraw to the canvas. Disposing the fixture disposes the host.
 */
using System.Numerics;
using Oche.Engine.Testing;
using Oche.Engine.UI;

namespace Oche.Engine.Tests.UI;

/// <summary>A headless engine with one screen canvas, and a draw target that records what it is asked to draw.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 450, int height = 800)
    {
        Host = TestHost.Start(width: width, height: height);
        Canvas = UiFactory.ScreenCanvas("Canvas");
        Host.Frame();
    }

    public TestHost Host { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.transform;

    public RectTransform Box(string name, Vector2 anchor, Vector2 size, Vector2 pos, Transform? parent = null, Color? color = null)
    {
        var rt = UiFactory.Rect(parent ?? Root, name, anchor, size, pos);
        UiFactory.Image(rt, color ?? Color.white);
        return rt;
    }

    public static Vector2 Center(RectTransform rt) => rt.GetScreenRect().center;

    public void Dispose() => Host.Dispose();
}

internal sealed class RecordingDraw : IDraw2D
{
    public RecordingDraw(int w, int h) { Width = w; Height = h; }
    public int Width { get; }
    public int Height { get; }
    public readonly List<UiVertex[]> Triangles = new();
    public readonly List<(string text, Vector2 at, float size, Color color)> Texts = new();
    public readonly List<Rect> Clips = new();
    /// <summary>
    /// The span is copied into an array because a span can't be kept in a list and is only good
    /// during the call.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<UiVertex> vertices, Texture2D? texture) => Triangles.Add(vertices.ToArray());
    public void DrawText(FontAsset? font, string text, Vector2 bottomLeft, float sizePx, Color color) => Texts.Add((text, bottomLeft, sizePx, color));
    /// <summary>
    /// Sizes come from an approximation that takes no font, so the font passed in makes no
    /// difference to the result.
    /// </summary>
    public Vector2 MeasureText(FontAsset? font, string text, float sizePx) => ApproximateTextMeasure.Measure(text, sizePx);
    public void PushClip(Rect pixels) => Clips.Add(pixels);
    /// <summary>
    /// Nothing is removed here, so Clips lists each clip that was pushed, not those still in force.
    /// </summary>
    public void PopClip() { }
}
