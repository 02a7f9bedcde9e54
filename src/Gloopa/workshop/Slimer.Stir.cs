using System.Collections;
using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

// The three stir steps of a creation. Each step's clock runs only while the player rubs the slime;
// each loosens the slime while it runs and, in its finally block, puts back what it saved and shows
// the next choice, so the ending runs exactly once however the step ends.
public partial class Slimer
{
    /// <summary>The spot of colour dropped onto the slime, drawn as one more pass over its mesh.</summary>
    public MeshRenderer? spotRenderer { get; private set; }

    /// <summary>
    /// A logistic curve through (0, 0) and (1, 1): steepness <paramref name="s"/>, centre <paramref name="c"/>.
    /// <paramref name="t"/> is not clamped.
    /// </summary>
    public static float EaseSigmoid(float t, float s, float c)
    {
        double L(double x) => 1.0 / (1.0 + Math.Exp(-s * (x - c)));
        return (float)((L(t) - L(0)) / (L(1) - L(0)));
    }

    /// <summary>Whether the player is rubbing the slime this frame.</summary>
    private bool Stirring => isFingerActive;

    /// <summary>Development only: Shift fast-forwards the steps.</summary>
    private bool FastForward => IsEditorKey(Key.LeftShift);

    private void SetStirProgress(float v) => StirSlider?.SetValueWithoutNotify(Math.Clamp(v, 0, 1));

    /// <summary>
    /// The slime's place in the bowl. Our camera looks straight down without perspective, so the pour
    /// from above is shown by size as well: the slime spreads from about three quarters of its size
    /// at the start of the pour to the full bowl at rest.
    /// </summary>
    private void SetCreatePosition(Vector3 p)
    {
        slimeNode.localPosition = p;
        float s = CREATE_SLIME_SCALE * Math.Clamp(1f - 0.04f * p.Z, 0.2f, 1f);
        slimeNode.localScale = new Vector3(s, s, 1);
    }

    /// <summary>
    /// While it pours the base is smaller than the bowl, so its square sheet would show its corners
    /// on the bowl's floor: it is cut to a disc as wide as the sheet. At rest the bowl's wall already
    /// hides everything outside that disc (the wall rises in front of the sheet from 7.3 of the
    /// 7.5 world units), so lifting the cut then changes nothing on screen. 0 lifts it.
    /// </summary>
    private void SetPourClip(float radius)
    {
        if (slimeMat1 != null) slimeMat1.viewClipRadius = radius;
        if (slimeMat2 != null) slimeMat2.viewClipRadius = radius;
    }

    /// <summary>The pour's cut: the disc inscribed in the sheet, in the sheet's own units.</summary>
    public float PourClipRadius => MathF.Min(xSize, ySize) / 2f;

    // ---- base ----

    public IEnumerator CreateProtoWithAnimation(string slimename, float duration)
    {
        CreateProtoPanel?.SetActive(false);
        // The frame that only hides the tray also decodes the base's pictures, so the switch in the
        // next frame finds them ready instead of doing everything at once.
        PrewarmRecipe(slimename);
        yield return null;
        try
        {
            ChangeSlime(SlimeNameToElement(slimename));
        }
        catch (Exception e) when (e is FormatException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // A base that cannot be read: back to the choice, with a word why.
            Log.Error("Unable to pour the base " + slimename + ": " + e.Message);
            ShowNotification(localization.Text("create.error.proto", "This base could not be loaded. Please pick another one."));
            if (isCreateActive)
            {
                creation.At("ProtoSelect");
                CreateProtoPanel?.SetActive(true);
            }
            yield break;
        }
        creation.Poured(slimename);
        if (slimename != GREENSCREEN_PROTO)
        {
            // Loading the base and recolouring its texture are each a good part of a frame; the slime
            // still waits behind the bowl, so the colour can take the next frame of its own.
            yield return null;
            ChangeSlimeColor(ConvertSlimeTextureHSVToColor(0.63f, -0.4f, 0));
        }

        float savedRefraction = refractionLevel;
        float pitch = audioSlimeMove?.pitch ?? 1f;
        float savedTightness = tightnessFactor;
        float startPitch = 0.8f * pitch;
        var rest = Vector3.Zero;

        SetStirProgress(0);
        CreateStirExamplePanel?.SetActive(true);
        if (audioSlimeMove != null) audioSlimeMove.pitch = startPitch;
        var start = rest + new Vector3(0, 0, 6.5f);
        float part = duration / 3f;
        var fill = Vector3.Lerp(start, rest, 0.75f);
        var kept = OverrideSwipePhysics(0.06f, speed: 1f);
        float savedSpeed = kept.physicsSpeed;
        refractionLevel = 1.2f;
        tightnessFactor = 1f;
        float d = 0;
        audioPour?.Play();
        // Until the stirring has spread it to the bowl's wall, the base is a round puddle.
        SetPourClip(PourClipRadius);
        try
        {
            while (d < 2f && isCreateActive)
            {
                d += deltaTime;
                SetCreatePosition(Vector3.Lerp(start, fill, MathF.Sqrt(Math.Clamp(d / 2f, 0, 1))));
                yield return null;
            }

            InitCreateStirPanel(true, "TextProto");
            d = 0;
            float total = 0;
            while (d < part && isCreateActive)
            {
                if (Stirring)
                {
                    d += deltaTime;
                    total += deltaTime;
                    CreateStirExamplePanel?.SetActive(false);
                }
                if (FastForward) d += 5f;
                SetStirProgress(total / duration);
                yield return null;
            }

            d = 0;
            var middle = (rest + fill) / 2f;
            while (d < part && isCreateActive)
            {
                if (Stirring) { d += deltaTime; total += deltaTime; }
                if (FastForward) d += 5f;
                float p = Math.Clamp(d / part, 0, 1);
                refractionLevel = MathUtil.Lerp(1.2f, savedRefraction, p);
                SetCreatePosition(Vector3.Lerp(fill, middle, Math.Clamp(EaseSigmoid(p, 10, 0.5f), 0, 1)));
                if (audioSlimeMove != null) audioSlimeMove.pitch = MathUtil.Lerp(startPitch, pitch, 0.5f * p);
                SetStirProgress(total / duration);
                yield return null;
            }

            refractionLevel = savedRefraction;
            d = 0;
            while (d < part && isCreateActive)
            {
                if (Stirring) { d += deltaTime; total += deltaTime; }
                if (FastForward) d += 5f;
                float p = Math.Clamp(d / part, 0, 1);
                physicsSpeed = MathUtil.Lerp(1f, MathF.Max(savedSpeed, MIN_STIR_PHYSICS_SPEED), p);
                if (audioSlimeMove != null) audioSlimeMove.pitch = MathUtil.Lerp(startPitch, pitch, 0.5f + 0.5f * p);
                tightnessFactor = MathUtil.Lerp(1f, savedTightness, p);
                SetCreatePosition(Vector3.Lerp(middle, rest, Math.Clamp(EaseSigmoid(p, 10, 0.5f), 0, 1)));
                SetStirProgress(total / duration);
                yield return null;
            }
        }
        finally
        {
            RestoreSwipePhysics(kept);
            refractionLevel = savedRefraction;
            tightnessFactor = savedTightness;
            if (audioSlimeMove != null) audioSlimeMove.pitch = pitch;
            SetCreatePosition(rest);
            SetPourClip(0);
            InitCreateStirPanel(false, "");
            CreateStirExamplePanel?.SetActive(false);
            DisableFingers();
            // An ended creation keeps the state it ended in, so the cancel report says where.
            if (slimename != GREENSCREEN_PROTO)
            {
                if (isCreateActive)
                {
                    creation.At("ColorSelect");
                    CreateColorPanel?.SetActive(true);
                    ShowChild(CreateColorPanel, "CloseBtn", tutorialComplete);
                    if (!tutorialComplete) guideManager.SetGuideMask(guideManager.guideRects.select_2, new Vector3(0.8f, 1.75f, 0), false);
                }
            }
            else if (isCreateActive)
            {
                OnCreateGreenscreen();
            }
        }
    }

    // ---- colour ----

    /// <summary>Largest brightening or darkening of the base's own values by a stirred-in colour.</summary>
    private const float STIR_VALUE_SHIFT_LIMIT = 0.35f;

    /// <summary>
    /// The recolour that makes the base read as the picked swatch. A recolour shifts the texture's
    /// saturation and value by the colour's own saturation and value measured from one half; a
    /// swatch taken as it is would shift a pale pearl base by less than nothing (bright pink FF8FC7
    /// has saturation 0.44, a shift of −0.12) and leave it white. So the shifts are what takes the
    /// base's mean saturation and value to the swatch's, and the hue turns to the swatch's: the
    /// texture's own pattern rides on top, and the material keeps its gloss. The value shift is
    /// bounded so light and dark parts of the pattern do not all clip to one.
    /// </summary>
    public ColorF StirredInColor(ColorF swatch)
    {
        var hsv = GameUtils.RGBToHSV(swatch);
        var record = hue.defaultHSVs;
        if (record.Length == 0) return swatch;
        double ms = 0, mv = 0;
        for (int i = 0; i < record.Length; i++) { ms += record[i].s; mv += record[i].v; }
        float s = Math.Clamp(hsv.s - (float)(ms / record.Length), -1f, 1f);
        float v = Math.Clamp(hsv.v - (float)(mv / record.Length), -STIR_VALUE_SHIFT_LIMIT, STIR_VALUE_SHIFT_LIMIT);
        return ConvertSlimeTextureHSVToColor(hsv.h, s, v);
    }

    public IEnumerator CreateColorWithAnimation(ColorF newColor, float duration)
    {
        var kept = swipePhysics;
        SetStirProgress(0);
        CreateColorPanel?.SetActive(false);
        CreateStirExamplePanel?.SetActive(true);
        bool colourDone = false;
        Material? spot = null;
        try
        {
            if (slimeMat2 != null)
            {
                Log.Warning("Expected material count is 1");
                colourDone = true;
                yield break;
            }
            OverrideSwipePhysics(0.06f);

            var spotTemplate = RecipeResources.LoadMaterial(ctx.resources, "Materials/Spot", renderQuality);
            if (spotTemplate != null)
            {
                spot = new Material(spotTemplate);
                var hsv = GameUtils.RGBToHSV(newColor);
                var c = GameUtils.HSVToRGB(hsv.h, 1.7f * hsv.s, 2f * (hsv.v - 0.2f));
                spot.color = new ColorF(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), 1);
                spot.SetFloat("_AlphaFactor", 0.6f);
                ShowSpot(spot);
            }
            else Log.Warning("Missing material Materials/Spot: the colour goes in without its spot");

            float d = 0;
            float part = duration * 0.5f;
            int centre = vi(xmid, ymid);
            if (centre >= 0 && centre < vecData.Length) vecData[centre].velocity += new Vector3(0, 0, 0.2f);
            audioDrip?.Play();
            while (d < 1f && isCreateActive)
            {
                SetSpotSize(spot, MathUtil.Lerp(20f, 4f, MathF.Pow(d, 0.04f)));
                yield return null;
                d += deltaTime;
            }

            InitCreateStirPanel(true, "TextColor");
            d = 0;
            float total = 0;
            while (d < part && isCreateActive)
            {
                if (Stirring)
                {
                    d += deltaTime;
                    total += deltaTime;
                    CreateStirExamplePanel?.SetActive(false);
                }
                else
                {
                    // Left alone, the colour still creeps in, slowly.
                    d += 0.05f * deltaTime;
                    total += 0.05f * deltaTime;
                }
                if (FastForward) d += 5f;
                float p = d / part;
                SetSpotSize(spot, MathUtil.Lerp(4f, 0.6f, EaseSigmoid(p, 3, -1)));
                spot?.SetFloat("_AlphaFactor", MathUtil.Lerp(0.6f, 0.95f, Math.Clamp((d - 0.75f * part) / (0.25f * part), 0, 1)));
                SetStirProgress(total / duration);
                yield return null;
            }

            ChangeSlimeColor(StirredInColor(newColor));
            colourDone = true;
            d = 0;
            while (d < part && isCreateActive)
            {
                if (Stirring) { d += deltaTime; total += deltaTime; }
                if (FastForward) d += 5f;
                spot?.SetFloat("_AlphaFactor", MathUtil.Lerp(0.95f, 0f, EaseSigmoid(d / part, 8, 0.3f)));
                SetStirProgress(total / duration);
                yield return null;
            }
        }
        finally
        {
            // Stopped early or not, the slime ends with its colour and without the spot.
            if (!colourDone) ChangeSlimeColor(StirredInColor(newColor));
            HideSpot();
            RestoreSwipePhysics(kept);
            InitCreateStirPanel(false, "");
            CreateStirExamplePanel?.SetActive(false);
            if (isCreateActive)
            {
                creation.At("ChildrenSelect");
                CreateChildrenPanel?.SetActive(true);
                ShowChild(CreateChildrenPanel, "CloseBtn", tutorialComplete);
            }
            DisableFingers();
            if (isCreateActive && !tutorialComplete) guideManager.SetGuideMask(guideManager.guideRects.select_3, new Vector3(1f, 2.25f, 0), false);
        }
    }

    private void ShowSpot(Material spot)
    {
        spotRenderer ??= slimeMeshHolder.node.AddComponent(new MeshRenderer());
        spotRenderer.mesh = slimeMeshHolder.mesh;
        spotRenderer.material = spot;
        spotRenderer.enabled = true;
    }

    private void HideSpot()
    {
        if (spotRenderer == null) return;
        spotRenderer.enabled = false;
        spotRenderer.material = null;
        spotRenderer.mesh = null;
    }

    /// <summary>Scales the spot's texture about its centre: the spot shows at 1/k of its full size.</summary>
    private static void SetSpotSize(Material? spot, float k)
    {
        if (spot == null) return;
        spot.textureScales["_MainTex"] = new Vector2(k, k);
        spot.textureOffsets["_MainTex"] = new Vector2((1 - k) / 2, (1 - k) / 2);
    }

    // ---- decorations ----

    public IEnumerator CreateChildObjectsWithAnimation(string childname, int frames, bool autoColor, bool overrideSound)
    {
        CreateChildrenPanel?.SetActive(false);
        if (!string.IsNullOrEmpty(childname))
        {
            yield return null;
            try
            {
                var data = SlimeStorage.GetSlimeData(childname, ctx.resources);
                data.ApplyChildren(this);
                if (data.childCount >= 1)
                {
                    if (creation.allowCreateChildOverride)
                    {
                        if (overrideSound) data.ApplyAudio(this);
                        physicsSpeed = MathF.Min(physicsSpeed, MathUtil.Lerp(physicsSpeed, data.physicsSpeed, 0.7f));
                    }
                    else physicsSpeed = MathF.Min(physicsSpeed, MathUtil.Lerp(physicsSpeed, data.physicsSpeed, 0.3f));
                }
            }
            catch (Exception e) when (e is FormatException or IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                // The slime keeps the decorations it has; the step still runs, so the creation goes on.
                Log.Error("Unable to read the decorations " + childname + ": " + e.Message);
                ShowNotification(localization.Text("create.error.child", "These decorations could not be loaded."));
            }
        }

        float r = random.Range(0.8f, 1.2f);
        if (audioSlimeMove != null) audioSlimeMove.pitch *= r;
        if (audioSlimeStart != null) audioSlimeStart.pitch *= r;
        if (audioSlimeStop != null) audioSlimeStop.pitch *= r;
        creation.Decorated(childname);
        SetStirProgress(0);
        InitCreateStirPanel(true, "TextChildren");
        CreateStirExamplePanel?.SetActive(true);
        if (autoColor) AutoColorChildren();
        // While decorations rain in the sheet barely stretches and a press does not dent it, so they
        // land where they fall; the slime gets its own swipe and press back when the step ends,
        // before it is kept, or the kept slime would stay stiff for good.
        var kept = OverrideSwipePhysics(0.01f);
        float keptPress = fingerPressStrength;
        fingerPressStrength = 0;

        var spawn = CreateChildObjects(frames);
        bool spawning = true;
        float lastDrip = 0;
        try
        {
            while (true)
            {
                if (!(spawning = spawn.MoveNext())) break;
                if (audioDrip != null && !audioDrip.isPlaying && now - lastDrip > 1.2f)
                {
                    audioDrip.pitch = random.Range(0.8f, 1.2f);
                    audioDrip.Play();
                    lastDrip = now;
                }
                while (!Stirring && isCreateActive && !FastForward)
                {
                    if (AnyFingerWentDown())
                    {
                        // A tap beside the slime still sprinkles a handful.
                        for (int k = 0; k < frames / 40 + 1 && spawning && isCreateActive; k++) spawning = spawn.MoveNext();
                        break;
                    }
                    yield return null;
                }
                if (!spawning) break;
                CreateStirExamplePanel?.SetActive(false);
                if (children.Count > 0)
                {
                    int v = children[^1].v;
                    if (v >= 0 && v < vecData.Length) vecData[v].velocity += new Vector3(0, 0, 0.2f);
                }
                int n = ChildObjectCount;
                SetStirProgress(n == 0 ? 0 : children.Count / (float)n);
                if (isCreateActive && !FastForward) yield return null;
            }
        }
        finally
        {
            // Ended from outside: the rest of the decorations go on in this frame.
            while (spawning && (spawning = spawn.MoveNext())) { }
            (spawn as IDisposable)?.Dispose();
            RestoreSwipePhysics(kept);
            fingerPressStrength = keptPress;
            AddCredits(CREATE_CHILDREN_CREDITS);
            InitCreateStirPanel(false, "");
            CreateStirExamplePanel?.SetActive(false);
            ShowDonePanel();
            if (tutorialComplete) OnChangeState(3);
            else if (isCreateActive) guideManager.SetGuideMask(guideManager.guideRects.done_Btn, new Vector3(1.5f, -0.2f, 0), true);
        }
    }

    /// <summary>Loads a recipe's materials and pictures into the resource cache; failures are left to the switch.</summary>
    private void PrewarmRecipe(string name)
    {
        try
        {
            var data = SlimeStorage.GetSlimeData(name, ctx.resources);
            var res = ctx.resources;
            foreach (var m in new[] { data.slimeMat1, data.slimeMat2 }.Concat(data.childMaterials ?? Array.Empty<MaterialData?>()))
            {
                if (m == null || string.IsNullOrEmpty(m.name)) continue;
                RecipeResources.LoadMaterial(res, SlimeStorage.MaterialPath(renderQuality) + m.name, renderQuality);
                foreach (var tx in new[] { m.mainTx, m.normalTx, m.detailAlbedoTx, m.metallicTx })
                    if (!string.IsNullOrEmpty(tx)) RecipeResources.LoadTexture(res, tx, renderQuality);
            }
        }
        catch (Exception e) when (e is FormatException or IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Message("Not read ahead: " + name + " (" + e.Message + ")");
        }
    }

    private bool AnyFingerWentDown()
    {
        foreach (var f in ctx.touch.currentFingers) if (f.down) return true;
        return false;
    }

    /// <summary>The decorations take the slime's hue; the others keep their hue distance to the first.</summary>
    private void AutoColorChildren()
    {
        var mats = childMaterials;
        if (mats == null || mats.Count == 0) return;
        // A slime with no colour stirred in (a photo slime skips that step) has no override colour:
        // all zero, which read as a colour is black and took every decoration to black. Its own hue
        // at half saturation and value is the recolour that changes nothing but the hue.
        var slime = GameUtils.RGBToHSV(hue.overrideTextureHue ? hue.textureOverrideColor : GameUtils.HSVToRGB(hue.defaultTextureHue, 0.5f, 0.5f));
        float h0 = 0;
        for (int i = 0; i < mats.Count; i++)
        {
            if (mats[i] == null) continue;
            // The recipe's materials may be shared resources: colour copies, never the originals.
            var m = mats[i] = new Material(mats[i]);
            var c = m.color;
            var hsv = GameUtils.RGBToHSV(c);
            if (i == 0) h0 = hsv.h;
            float h = (hsv.h - h0 + slime.h) % 1f;
            if (h < 0) h += 1f;
            float s = Math.Clamp(hsv.s + 2 * slime.s - 1, 0, 1);
            float v = Math.Clamp(hsv.v + 2 * slime.v - 1, 0, 1);
            var rgb = GameUtils.HSVToRGB(h, s, v);
            m.color = new ColorF(rgb.r, rgb.g, rgb.b, c.a);
        }
    }

    /// <summary>The finished slime's picture on the done screen, the keep or finish button as the tutorial wants.</summary>
    private void ShowDonePanel()
    {
        try
        {
            var icon = RenderSlimeIcon();
            if (DoneSlimeImage != null) DoneSlimeImage.texture = icon;
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("No picture of the finished slime: " + e.Message);
        }
        // Keeping is always offered; during the tutorial the guide points at "Finish" beside it.
        ShowChild(CreateDonePanel, "CreateDoneButton", true);
        ShowChild(CreateDonePanel, "CreateCompleteButton", !tutorialComplete);
        // A finished slime can still be thrown away (with a confirmation), but not during the tour.
        ShowChild(CreateDonePanel, "CloseBtn", tutorialComplete);
        CreateDonePanel?.SetActive(true);
    }
}
