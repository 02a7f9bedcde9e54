/*
 * Tests a check that decides whether a frame has to be drawn, by calling NeedsDraw with a scene,
 * interface items or null, and a pixel size. The check has memory: an answer of true makes the
 * present state the one later calls compare with, so the tests often ask twice and expect false
 * the second time. One test moves a simulated slime, one edits the small scene from OneQuad, and
 * one changes interface items built by hand.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Sim;

namespace Gloopa.Tests.Engine;

public class RedrawCheckTests
{
    [Fact]
    public void A_slime_left_alone_stops_asking_for_frames_and_a_touch_wakes_it_at_once()
    {
        var rig = new SlimeRig();
        var check = new RedrawCheck();
        bool Needs() => check.NeedsDraw(rig.ctx.scene, null, 540, 960);
        rig.Step();
        Assert.True(Needs());

        rig.Drag(0, new Vector2(200, 400), new Vector2(340, 560), 20);
        int lastDrawn = 0;
        // The last of 1200 steps that asked for a frame is kept. The upper limit of 900 means the
        // final 300 steps were quiet; the lower limit of 30 means the wobble was not cut off
        // early.
        for (int f = 1; f <= 60 * 20; f++)
        {
            rig.Step();
            if (Needs()) lastDrawn = f;
        }
        // The wobble after a drag is drawn to its end, and then the window goes quiet.
        Assert.InRange(lastDrawn, 30, 60 * 15);

        rig.Down(0, 270, 480);
        rig.Step();
        Assert.True(Needs());
    }

    [Fact]
    public void Scene_changes_below_a_fraction_of_a_pixel_are_not_drawn_until_they_add_up()
    {
        var (scene, mesh, node) = OneQuad();
        var check = new RedrawCheck();
        Assert.True(check.NeedsDraw(scene, null, 100, 100));
        Assert.False(check.NeedsDraw(scene, null, 100, 100));

        // The camera shows 10 units over 100 pixels: 0.01 units is a tenth of a pixel.
        var v = mesh.vertices;
        // After two rounds the corner is 0.2 pixels from where it was last drawn, and the answer
        // is still false. A check that remembered the new position on a false answer would never
        // notice slow drift.
        for (int k = 1; k <= 2; k++)
        {
            v[0].X += 0.01f;
            mesh.MarkVerticesChanged();
            Assert.False(check.NeedsDraw(scene, null, 100, 100));
        }
        // The third step makes it 0.3 pixels, so the threshold is passed somewhere after 0.2.
        v[0].X += 0.01f;
        Assert.True(check.NeedsDraw(scene, null, 100, 100));
        Assert.False(check.NeedsDraw(scene, null, 100, 100));

        // The same drift on a node drawn four times larger is visible at once.
        node.localScale = new Vector3(4, 4, 1);
        // This call takes in the new scale, so the next one answers for the vertex alone: 0.01
        // units times 4 is 0.4 pixels.
        Assert.True(check.NeedsDraw(scene, null, 100, 100));
        v[1].Y += 0.01f;
        Assert.True(check.NeedsDraw(scene, null, 100, 100));

        var material = node.GetComponent<MeshRenderer>()!.material!;
        int w = 100;
        // The changes pile up on one scene, so hiding the node comes last: the entries before it
        // need the quad in view. The window entry works through w, which the loop passes as the
        // width.
        var changes = new (string what, Action change)[]
        {
            ("node moved a pixel", () => node.localPosition += new Vector3(0.1f, 0, 0)),
            ("material colour", () => material.color = new ColorF(0, 1, 0, 1)),
            ("uv shifted", () => mesh.uv[2] += new Vector2(0.01f, 0)),
            ("vertex colour", () => mesh.colors[3] = new ColorF(0.9f, 0, 0, 1)),
            ("ambient light", () => scene.ambientLight = new ColorF(0.5f, 0.5f, 0.5f, 1)),
            ("window size", () => w = 120),
            ("node hidden", () => node.SetActive(false)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(check.NeedsDraw(scene, null, w, 100), what);
            Assert.False(check.NeedsDraw(scene, null, w, 100), what + " (again)");
        }
    }

    [Fact]
    public void The_interface_is_drawn_when_anything_it_shows_changes()
    {
        var scene = new Scene();
        var canvas = new Node("Canvas");
        var text = canvas.AddComponent(new Text { text = "12:00" });
        var image = new Node("Pic", canvas).AddComponent(new Image());
        var picture = new Texture2D(2, 2);
        image.sprite = picture;
        var items = new List<UiDrawItem>
        {
            new(text, new UiRect(0, 0, 100, 40), UiRect.Infinite, 1, ColorF.White, 1),
            new(image, new UiRect(0, 50, 100, 100), UiRect.Infinite, 1, ColorF.White, 1),
        };
        var check = new RedrawCheck();
        Assert.True(check.NeedsDraw(scene, items, 100, 200));
        Assert.False(check.NeedsDraw(scene, items, 100, 200));

        // Order matters here too: the pixels of picture change while the image still shows it,
        // before the swap, and the entries that use items[1] run before it is removed.
        var changes = new (string what, Action change)[]
        {
            ("timer text", () => text.text = "11:59"),
            ("text colour", () => text.color = new ColorF(1, 0, 0, 1)),
            ("picture pixels", () => picture.Apply()),
            ("picture swapped", () => image.sprite = new Texture2D(2, 2)),
            ("fading", () => items[1] = items[1] with { alpha = 0.5f }),
            ("pressed", () => items[1] = items[1] with { pressScale = 0.95f }),
            ("hover tint", () => items[1] = items[1] with { tint = new ColorF(0.9f, 0.9f, 0.9f, 1) }),
            ("moved", () => items[0] = items[0] with { rect = new UiRect(1, 0, 100, 40) }),
            ("panel closed", () => items.RemoveAt(1)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(check.NeedsDraw(scene, items, 100, 200), what);
            Assert.False(check.NeedsDraw(scene, items, 100, 200), what + " (again)");
        }
        // An unchanged text set again is the same picture.
        text.text = new string("11:59".ToCharArray());
        // The string is a new object with equal characters, so the check has to compare text by
        // content, not by reference.
        Assert.False(check.NeedsDraw(scene, items, 100, 200));
    }

    /// <summary>
    /// An orthographic size of 5 is half the view's height, which gives the 10 units that the pixel
    /// sums in the test rest on.
    /// </summary>
    private static (Scene, Mesh, Node) OneQuad()
    {
        var scene = new Scene();
        var camNode = new Node("MainCamera", scene.root);
        var cam = camNode.AddComponent(new Camera { orthographicSize = 5 });
        scene.mainCamera = cam;
        var node = new Node("Quad", scene.root);
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) },
            uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY },
            colors = new[] { ColorF.White, ColorF.White, ColorF.White, ColorF.White },
            triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };
        node.AddComponent(new MeshRenderer { mesh = mesh, material = new Material("Standard") });
        return (scene, mesh, node);
    }
}
