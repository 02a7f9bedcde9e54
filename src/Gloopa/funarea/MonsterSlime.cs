using System.Collections;
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// The monster slime: two eyes and a mouth ride the slime's surface, and the monster answers a far
/// stretch, a tap, and five seconds of being left alone, each with its own sound and an open mouth.
/// </summary>
public sealed class MonsterSlime
{
    public const string MONSTER_SLIME = "__monster";
    /// <summary>A finger dragged further than this share of the screen width from where it went down stretches the monster.</summary>
    public const float STRETCH_SHARE = 0.2f;
    public const float IDLE_SECONDS = 5f;
    /// <summary>A press lifted within this time, having moved less than <see cref="TAP_SLOP"/> of the screen width, is a tap.</summary>
    public const float TAP_SECONDS = 0.3f;
    public const float TAP_SLOP = 0.03f;
    public const string OPEN_TRIGGER = "Open";

    public readonly Slimer slimer;
    public AudioSource? audioStretch, audioYawn, audioOuch;
    public bool isActive;
    public Node? MainPanel, MonsterEye, MonsterMouth;
    public Node? Eye1, Eye2, Mouth;
    /// <summary>The mouth's animation controller, on the copy placed on the slime.</summary>
    public Animator? mouthAnimator;
    public FrameTask? reactionTask;
    /// <summary>Game time of the last touch, as the reaction loop keeps it.</summary>
    public float lastTouch { get; private set; }

    private bool _started;

    public MonsterSlime(Slimer slimer) => this.slimer = slimer;

    private EngineContext ctx => slimer.ctx;

    public void Start(Node? canvas)
    {
        var root = ctx.scene.root;
        MonsterEye = GameUtils.FindDeepChild(root, "MonsterEye") ?? MonsterParts.BuildEye(ctx.resources, root);
        MonsterMouth = GameUtils.FindDeepChild(root, "MonsterMouth") ?? MonsterParts.BuildMouth(ctx.resources, root);
        MonsterEye.SetActive(false);
        MonsterMouth.SetActive(false);
        MainPanel = GameUtils.FindDeepChild(canvas, "MonsterPanel");
        MainPanel?.SetActive(false);
        if (_started) return;
        _started = true;
        var voice = GameUtils.FindDeepChild(root, "MonsterVoice") ?? new Node("MonsterVoice", root);
        audioStretch = Source(voice, "Monster-stretch");
        audioYawn = Source(voice, "Monster-yawn");
        audioOuch = Source(voice, "Monster-ouch");
    }

    private AudioSource Source(Node holder, string clip)
    {
        var src = holder.AddComponent(ctx.audio.Source());
        src.clip = AudioClips.Load(ctx.resources, clip);
        if (src.clip == null) Log.Warning("Missing monster sound: " + AudioClips.AUDIO_PATH + clip);
        return src;
    }

    /// <summary>Opens the mode: the monster slime with its face, and the reactions running.</summary>
    public void Init()
    {
        // Closed, the monster goes back to where it was opened, as the other two games do.
        _openedFromFunArea = slimer.FunAreaPanel?.activeInHierarchy ?? false;
        slimer.EnableSlimeGraphics();
        slimer.ChangeSlime(slimer.SlimeNameToElement(MONSTER_SLIME));
        CreateChildObjects();
        slimer.DisableMainUI();
        isActive = true;
        MainPanel?.SetActive(true);
        reactionTask = ctx.tasks.Start(Reactions(), "MonsterReactions");
    }

    private bool _openedFromFunArea;

    /// <summary>
    /// Closes the mode; the player's own slime comes back with its decorations, and the fun area with
    /// it when the monster was opened from there.
    /// </summary>
    public void OnClose()
    {
        isActive = false;
        MainPanel?.SetActive(false);
        slimer.ChangeToSavedSlime();
        if (_openedFromFunArea) ctx.tasks.Start(BackToFunArea(), "MonsterBackToFunArea");
    }

    private System.Collections.IEnumerator BackToFunArea()
    {
        // The switch ends in play, and the close button's own actions follow this one: the fun area
        // goes back on top a frame later, once both are done.
        do yield return null; while (slimer.IsChangeInProgress);
        slimer.FunShow();
        slimer.OnFunState(true);
    }

    /// <summary>The slime's decorations give way to the eyes and the mouth.</summary>
    public void CreateChildObjects()
    {
        foreach (var c in slimer.children) c.Destroy();
        slimer.children.Clear();
        var list = new List<ChildSlime>(3);
        if (MonsterEye == null || MonsterMouth == null) return;
        Eye1 = Clone(MonsterEye);
        Eye2 = Clone(MonsterEye);
        Mouth = Clone(MonsterMouth);
        mouthAnimator = MonsterParts.AddMouthAnimator(Mouth);

        var face = FaceLayout(slimer.xmax, slimer.ymax, slimer.xSize, slimer.ySize, slimer.slimeNode.localScale.Y);
        list.Add(CreateChild(Eye1, face.eye1, face.scale, -0.7f, 0f));
        list.Add(CreateChild(Eye2, face.eye2, face.scale, -0.8f, 180f));
        list.Add(CreateChild(Mouth, face.mouth, face.scale, -0.52f, 0f));
        slimer.children = list;
    }

    /// <summary>
    /// Where the face sits, in grid coordinates (column, row, fractions between vertices), and how big
    /// its parts are. The face was drawn for the tall window: eyes on the row a third of the way up,
    /// the mouth a quarter of the way up, the eyes a tenth of the grid either side of the middle. The
    /// sheet fills the window, so in a wide window it is short and those rows crowd together while
    /// the parts stay as wide as ever (the eyes stood on the mouth). Instead the face keeps the tall
    /// window's proportions: it is sized by the window's shorter side, and it sits at the same share
    /// of the window's height.
    /// </summary>
    public static (Vector2 eye1, Vector2 eye2, Vector2 mouth, float scale) FaceLayout(int xmax, int ymax, float xSize, float ySize, float stretchY)
    {
        if (stretchY <= 0) stretchY = 1;
        float tallHeight = xSize / Slimer.TEXTURE_REFERENCE_ASPECT;
        float height = ySize * stretchY;
        float Row(int r) => (r / (float)(ymax - 1) - 0.5f) * tallHeight;
        float eyeY = Row(ymax / 3), mouthY = Row(ymax / 4);
        float eyeX = xSize * (xmax / 10) / (xmax - 1);
        float scale = MathF.Min(1f, height / xSize);
        float eyesAt = eyeY * height / tallHeight;
        float mouthAt = eyesAt + (mouthY - eyeY) * scale;
        Vector2 Grid(float x, float y) => new(
            Snap((x / xSize + 0.5f) * (xmax - 1)),
            Snap((y / stretchY / ySize + 0.5f) * (ymax - 1)));
        return (Grid(eyeX * scale, eyesAt), Grid(-eyeX * scale, eyesAt), Grid(0, mouthAt), scale);
    }

    // The tall window's face lands on vertices; rounding must not tip it into the cell below.
    private static float Snap(float g) => MathF.Abs(g - MathF.Round(g)) < 1e-3f ? MathF.Round(g) : g;

    /// <summary>A face part pinned to a point of the grid given in columns and rows.</summary>
    public ChildSlime CreateChild(Node go, Vector2 at, float scale, float zdelta, float zrotation)
    {
        int xmax = slimer.xmax, ymax = slimer.ymax;
        int cx = Math.Clamp((int)MathF.Floor(at.X), 0, xmax - 2), cy = Math.Clamp((int)MathF.Floor(at.Y), 0, ymax - 2);
        var child = new ChildSlime(slimer.random, go, cx + cy * xmax, xmax, scale, false, zdelta, zrotation);
        child.PinInCell(at.X - cx, at.Y - cy, xmax);
        child.Update(slimer.newPos, slimer.restCell);
        return child;
    }

    /// <summary>
    /// A shown copy of a template under the slime's decorations. The slime is stretched to the
    /// window's height; the copy is squeezed back so that round eyes stay round.
    /// </summary>
    public Node Clone(Node template)
    {
        var parent = slimer.SlimeChildren ?? slimer.slimeNode;
        var copy = ChildSlime.CopyTemplate(template, parent);
        float sy = slimer.slimeNode.localScale.Y;
        if (sy > 0) copy.localScale = new Vector3(copy.localScale.X, copy.localScale.Y / sy, copy.localScale.Z);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Plays a sound unless it is still playing, at a random high pitch; true when it started.</summary>
    public bool PlayAudio(AudioSource? source)
    {
        if (source == null || source.isPlaying) return false;
        source.pitch = slimer.random.Range(1.4f, 1.8f);
        source.Play();
        return source.isPlaying;
    }

    /// <summary>The reaction loop: stretch, tap and the idle yawn, each opening the mouth when its sound starts.</summary>
    public IEnumerator Reactions()
    {
        try
        {
            lastTouch = ctx.time.time;
            while (isActive)
            {
                ReactionFrame();
                yield return null;
            }
        }
        finally
        {
            slimer.DisableFingers();
        }
    }

    /// <summary>One frame of the reaction loop.</summary>
    public void ReactionFrame()
    {
        float now = ctx.time.time;
        bool stretched = false, tapped = false;
        float width = ctx.screenWidth;
        var fingers = ctx.touch.currentFingers;
        for (int k = 0; k < fingers.Count; k++)
        {
            var f = fingers[k];
            if (f.startedOverUi) continue;
            stretched |= Vector2.Distance(f.startScreenPosition, f.screenPosition) > STRETCH_SHARE * width;
            tapped |= IsTap(f, width);
            lastTouch = now;
        }
        if (stretched && PlayAudio(audioStretch)) mouthAnimator?.SetTrigger(OPEN_TRIGGER);
        if (tapped && PlayAudio(audioOuch)) mouthAnimator?.SetTrigger(OPEN_TRIGGER);
        if (now - lastTouch > IDLE_SECONDS)
        {
            lastTouch = now;
            if (PlayAudio(audioYawn)) mouthAnimator?.SetTrigger(OPEN_TRIGGER);
        }
        // The mouth rides the slime, outside the interface that steps the screens' animations.
        mouthAnimator?.Step(ctx.time.deltaTime);
    }

    /// <summary>Lifted this frame after a short press that stayed where it went down.</summary>
    public static bool IsTap(TouchFinger f, float screenWidth) =>
        f.up && f.age <= TAP_SECONDS && f.totalDeltaMagnitude <= TAP_SLOP * screenWidth;
}

/// <summary>
/// The monster's face parts, built from the shipped models when the scene brings none: an eye (a
/// white ball with a dark pupil and a glint) and a mouth (a smile line, and an open mouth with a
/// tongue that the "Open" trigger pops open and closes again).
/// </summary>
public static class MonsterParts
{
    public static Node BuildEye(ResourceStore res, Node parent)
    {
        var eye = new Node("MonsterEye", parent);
        Part(res, eye, "Sclera", "MonsterEyeball", new ColorF(1f, 1f, 1f, 1f), Vector3.Zero, 0.92f);
        // Looking a little towards the nose: the mirrored eye turns half a turn, so its pupil does too.
        Part(res, eye, "Pupil", "MonsterPupil", new ColorF(0.13f, 0.09f, 0.16f, 1f), new Vector3(-0.11f, 0.04f, -0.24f), 0.35f);
        Part(res, eye, "Glint", "MonsterPupil", new ColorF(1f, 1f, 1f, 1f), new Vector3(-0.2f, 0.13f, -0.36f), 0.4f, 0.3f);
        return eye;
    }

    public static Node BuildMouth(ResourceStore res, Node parent)
    {
        var mouth = new Node("MonsterMouth", parent);
        Part(res, mouth, "Smile", "MonsterSmile", new ColorF(0.22f, 0.07f, 0.14f, 1f), Vector3.Zero, 0.6f);
        var open = Part(res, mouth, "MouthOpen", "MonsterMouthOpen", new ColorF(0.36f, 0.05f, 0.14f, 1f), new Vector3(0, 0.02f, -0.12f), 0.5f);
        Part(res, open, "Tongue", "MonsterPupil", new ColorF(1f, 0.45f, 0.6f, 1f), new Vector3(0, -0.2f, -0.07f), 0.5f, 1.1f);
        open.localScale = new Vector3(MouthClosedScale, MouthClosedScale, 1);
        return mouth;
    }

    /// <summary>The open mouth's size while closed: all but gone behind the smile.</summary>
    public const float MouthClosedScale = 0.05f;

    /// <summary>The "Open" trigger: the mouth pops open, stays a moment and closes.</summary>
    public static Animator? AddMouthAnimator(Node mouthCopy)
    {
        var open = GameUtils.FindDeepChild(mouthCopy, "MouthOpen");
        if (open == null) return null;
        var anim = open.AddComponent(new Animator());
        anim.AddState("Closed").scale = new AnimCurve().Key(0, MouthClosedScale);
        anim.AddState("Open").scale = new AnimCurve().Key(0, MouthClosedScale).Key(0.1f, 1.1f).Key(0.18f, 1f).Key(0.6f, 1f).Key(0.85f, MouthClosedScale);
        anim.defaultState = "Closed";
        anim.transitions.Add(new AnimatorTransition { to = "Open", conditions = { (MonsterSlime.OPEN_TRIGGER, ConditionMode.Trigger) } });
        anim.transitions.Add(new AnimatorTransition { from = "Open", to = "Closed", hasExitTime = true });
        return anim;
    }

    private static Node Part(ResourceStore res, Node parent, string name, string model, ColorF color, Vector3 at, float gloss, float scale = 1f)
    {
        var n = new Node(name, parent) { localPosition = at, localScale = new Vector3(scale, scale, scale) };
        var mesh = RecipeResources.LoadModel(res, SlimeStorage.MESH_PATH + model)?.GetComponent<MeshRenderer>()?.mesh;
        if (mesh == null) Log.Warning("Missing monster model: " + SlimeStorage.MESH_PATH + model);
        var mat = new Material("Decoration/Glossy", "Monster" + name) { renderQueue = 2500 };
        mat.SetColor("_Color", color);
        mat.SetFloat("_Glossiness", gloss);
        mat.tags["RenderType"] = "Opaque";
        n.AddComponent(new MeshRenderer { mesh = mesh, material = mat });
        return n;
    }
}
