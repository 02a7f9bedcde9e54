/*
 * Runs a real UiSystem without a window. Down, Move and Up edit a list of scripted touches and
 * then step a frame; before each frame the host's hook copies that list into ctx.input, and the
 * host calls Update, which runs the interface. Touches therefore stay down across frames until Up
 * removes them.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Engine.UI;

/// <summary>A canvas on a 540 × 960 window (half the reference), stepped frame by frame with scripted fingers.</summary>
internal sealed class UiHarness : IGame
{
    public readonly EngineContext ctx = new(EmptyResources.Root);
    public readonly Node canvas;
    public readonly UiSystem ui;
    public readonly HeadlessHost host;
    private readonly List<RawTouch> _touches = new();

    public UiHarness(int width = 540, int height = 960)
    {
        // The size must be set before the first frame, which works out the scale that Px uses.
        ctx.screenWidth = width;
        ctx.screenHeight = height;
        canvas = new Node("Canvas", ctx.scene.root);
        ui = new UiSystem(ctx, canvas);
        host = new HeadlessHost(ctx, this);
        host.BeforeFrame = _ =>
        {
            ctx.input.touches.Clear();
            ctx.input.touches.AddRange(_touches);
        };
        // One frame so the scale from canvas to window is known before a test places fingers.
        Frame();
    }

    public void Start() { }
    public void Update() => ui.Update();

    public void Frame(int n = 1) => host.Step(n);

    /// <summary>Window pixel of a canvas point.</summary>
    public Vector2 Px(Vector2 canvasPoint) => canvasPoint * ui.scale;

    /// <summary>
    /// The old touch with this id is dropped first, so an id has one touch at a time and Move can
    /// be the same call.
    /// </summary>
    public void Down(Vector2 canvasPoint, int id = 0) { _touches.RemoveAll(t => t.id == id); _touches.Add(new RawTouch(id, Px(canvasPoint))); Frame(); }
    public void Move(Vector2 canvasPoint, int id = 0) => Down(canvasPoint, id);
    public void Up(int id = 0) { _touches.RemoveAll(t => t.id == id); Frame(); }

    public void Tap(Vector2 canvasPoint) { Down(canvasPoint); Up(); }

    public TouchFinger Finger(int id = 0) => ctx.touch.currentFingers.First(f => f.index == id);

    public Node Add(string name, Node? parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var n = new Node(name, parent ?? canvas);
        RectTransform.Of(n).SetFixed(anchor, pivot ?? new Vector2(0.5f, 0.5f), pos, size);
        return n;
    }

    /// <summary>
    /// The centre is measured from the parent's top-left corner. The Image gives the button an area
    /// that can be hit.
    /// </summary>
    public (Node node, Button button) AddButton(string name, Vector2 center, Vector2 size, Node? parent = null)
    {
        var n = Add(name, parent, Vector2.Zero, center, size);
        n.AddComponent(new Image());
        return (n, n.AddComponent(new Button()));
    }
}
