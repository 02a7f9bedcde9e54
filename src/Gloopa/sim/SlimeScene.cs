using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// Builds the scene the slime lives in: the main camera, the slime node with its mesh holder and
/// decoration parent, the slime light and the slime's seven sound sources.
/// </summary>
public static class SlimeScene
{
    public const string MainCameraName = "MainCamera";
    public const string SlimeNodeName = "Slime";
    public const string SlimeMeshName = "SlimeMesh";
    public const string SlimeChildrenName = "SlimeChildren";
    public const string SlimeLightName = "DirectionalLight";

    public static void Build(EngineContext ctx)
    {
        var root = ctx.scene.root;
        var camNode = new Node(MainCameraName, root) { localPosition = new Vector3(0, 0, -10) };
        var cam = camNode.AddComponent(new Camera { pixelWidth = ctx.screenWidth, pixelHeight = ctx.screenHeight });
        ctx.scene.mainCamera = cam;

        var slime = new Node(SlimeNodeName, root);
        var meshNode = new Node(SlimeMeshName, slime);
        meshNode.AddComponent(new MeshRenderer());
        new Node(SlimeChildrenName, slime);
        // Move, start, stop, bubble, pop, drip, pour: the order the controller binds them in.
        for (int k = 0; k < 7; k++) slime.AddComponent(ctx.audio.Source());
        slime.GetComponent<AudioSource>()!.loop = true;

        // Lit from the upper left, slightly from the viewer's side.
        var lightNode = new Node(SlimeLightName, root)
        {
            localRotation = MathUtil.LookRotation(new Vector3(0.45f, -0.55f, 0.7f)),
        };
        lightNode.AddComponent(new Light { type = LightType.Directional, intensity = 1f });
        FitToScreen(ctx, 10f, 10f);
    }

    /// <summary>
    /// The slime fills the window edge to edge: the camera shows the grid's width, and the slime node
    /// is stretched vertically to the window's height. Physics works in the node's local space, so the
    /// stretch changes nothing there.
    /// </summary>
    public static void FitToScreen(EngineContext ctx, float xSize, float ySize)
    {
        var cam = ctx.scene.mainCamera;
        var slime = ctx.scene.root.Find(SlimeNodeName);
        if (cam == null || slime == null) return;
        cam.pixelWidth = ctx.screenWidth;
        cam.pixelHeight = ctx.screenHeight;
        float aspect = cam.aspect <= 0 ? 1 : cam.aspect;
        cam.orthographicSize = xSize / 2f / aspect;
        slime.localScale = new Vector3(1f, 2f * cam.orthographicSize / ySize, 1f);
    }
}
