using Gloopa.Engine;

namespace Gloopa;

public sealed partial class SlimeData
{
    /// <summary>A recipe of the live slime, its sub-records made fresh.</summary>
    public static SlimeData Capture(Slimer s)
    {
        var d = new SlimeData
        {
            version = SlimeStorage.currentVersion,
            slimeUUID = s.slimeUUID,
            ambientLightColor = s.ambientLightColor,
            specialEffect = s.specialEffect,
            overrideTextureHue = s.hue.overrideTextureHue,
            textureOverrideColor = s.hue.textureOverrideColor,
            applyInitialForces = s.applyInitialForces,
            refractionLevel = s.refractionLevel,
            velocityDecay = s.velocityDecay,
            stretchFactor = s.stretchFactor,
            tightnessFactor = s.tightnessFactor,
            physicsSpeed = s.physicsSpeed,
            materialStickiness = s.materialStickiness,
            relativeMovementConstraint = s.relativeMovementConstraint,
            isFixedDuringSwipe = s.isFixedDuringSwipe,
            flipProtectionLevel = s.flipProtectionLevel,
            fingerPressStrength = s.fingerPressStrength,
            fingerRadius = s.fingerRadius,
            fingerStrength = s.fingerStrength,
            isStickyBubble = s.isStickyBubble,
            bubbleFrequency = s.bubbleFrequency,
        };
        d.audioMove = s.audioSlimeMove == null ? null : AudioSourceData.Capture(s.audioSlimeMove);
        d.audioStart = s.audioSlimeStart == null ? null : AudioSourceData.Capture(s.audioSlimeStart);
        d.audioStop = s.audioSlimeStop == null ? null : AudioSourceData.Capture(s.audioSlimeStop);
        d.movementSoundDecayDuration = s.movementSoundDecayDuration;
        d.isStartAudioPlaying = s.isStartAudioPlaying;
        d.lightData = s.slimelight == null ? null : LightData.Capture(s.slimelight);
        d.slimeMat1 = MaterialData.Capture(s.slimeMat1);
        d.slimeMat2 = s.slimeMat2 == null ? null : MaterialData.Capture(s.slimeMat2);
        d.childObject = s.childObject == null ? "" : GameUtils.CleanObjName(s.childObject.name);
        d.childMaterials = s.childMaterials == null || s.childMaterials.Count == 0
            ? null
            : s.childMaterials.Select(m => (MaterialData?)MaterialData.Capture(m)).ToArray();
        d.childCount = s.childCount;
        d.allowChild3dRotation = s.allowChild3dRotation;
        d.allowChildStretch = s.allowChildStretch;
        d.childScale = s.childScale;
        d.childHeight = s.childHeight;
        return d;
    }

    /// <summary>
    /// Writes the whole recipe onto the live slime and rebuilds it. Everything that can fail (a hole in
    /// the decoration materials, a damaged picture) is found before the first field changes and is a
    /// <see cref="FormatException"/>: a recipe that cannot be applied leaves the slime as it was.
    /// </summary>
    public void Apply(Slimer s)
    {
        var res = s.ctx.resources;
        // Pictures decoded ahead by Preload are used once; a recipe applied again decodes afresh.
        var pictures = _preloadedPictures ?? new RecipePictures();
        var recolour = _preloadedRecolour;
        (_preloadedPictures, _preloadedRecolour) = (null, null);
        var audio = PrepareAudio(res);
        var children = PrepareChildren(res, s.renderQuality, pictures);
        var mat1 = slimeMat1?.GetMaterial(res, s.renderQuality, pictures);
        var mat2 = slimeMat2?.GetMaterial(res, s.renderQuality, pictures);

        s.slimeUUID = slimeUUID ?? "";
        s.ambientLightColor = ambientLightColor;
        s.specialEffect = specialEffect;
        s.hue.SetOverride(overrideTextureHue, textureOverrideColor.ToColor());
        s.hue.Offer(recolour);
        s.applyInitialForces = applyInitialForces;
        s.refractionLevel = refractionLevel;
        s.velocityDecay = velocityDecay;
        s.stretchFactor = stretchFactor;
        s.tightnessFactor = tightnessFactor;
        s.physicsSpeed = Slimer.StablePhysicsSpeed(physicsSpeed);
        // The player's own squishiness wins over the recipe's, but not in the workshop: the base slime's
        // liveliness is part of what the player makes there and is saved with it.
        if (!s.isCreateActive && s.squishSetting is { } squish) s.physicsSpeed = squish;
        s.materialStickiness = materialStickiness;
        s.relativeMovementConstraint = relativeMovementConstraint;
        s.isFixedDuringSwipe = isFixedDuringSwipe;
        s.flipProtectionLevel = flipProtectionLevel;
        s.fingerPressStrength = fingerPressStrength;
        s.fingerRadius = fingerRadius;
        s.fingerStrength = fingerStrength;
        s.isStickyBubble = isStickyBubble;
        s.bubbleFrequency = bubbleFrequency;

        CommitAudio(s, audio);

        s.movementSoundDecayDuration = movementSoundDecayDuration == 0f ? 0.8f : movementSoundDecayDuration;
        s.isStartAudioPlaying = isStartAudioPlaying;

        if (lightData != null)
        {
            lightData.Apply(s.PointLight);
            lightData.Apply(s.DirectionalLight);
            lightData.Apply(s.childLight);
        }

        // The mesh holder shows one material, or two when the recipe has a second.
        s.slimeMat1 = mat1;
        s.slimeMat2 = mat2;

        CommitChildren(s, children);

        s.Init();
        // Taken by the picture's analysis in Init, or not meant for what it met: either way spent.
        s.hue.Offer(null);
    }

    private RecipePictures? _preloadedPictures;
    private PreparedRecolour? _preloadedRecolour;

    /// <summary>
    /// Reads what <see cref="Apply"/> will ask for (materials and their textures, the decoration model,
    /// the sounds, the recipe's own pictures) without touching the recipe or any slime, so that a worker
    /// can do the slow part before the switch: the resources land in the cache, the pictures stay with
    /// this recipe for its next apply. Whatever fails here is left for the apply to meet and report.
    /// </summary>
    internal void Preload(ResourceStore res, RenderQuality quality, TextureHue? hue = null)
    {
        var pictures = new RecipePictures();
        PreparedRecolour? recolour = null;
        try
        {
            foreach (var a in new[] { audioMove, audioStart, audioStop }) a?.LoadClip(res);
            PrepareChildren(res, quality, pictures);
            var main = slimeMat1?.GetMaterial(res, quality, pictures)?.mainTexture;
            slimeMat2?.GetMaterial(res, quality, pictures);
            // A slime with an override colour is recoloured as it is applied: worked out here, that
            // is left out of the switch's frame (the apply checks it is for the picture it meets).
            if (hue != null && overrideTextureHue && main != null) recolour = hue.PrepareRecolour(main, textureOverrideColor.ToColor());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return;
        }
        (_preloadedPictures, _preloadedRecolour) = (pictures, recolour);
    }

    /// <summary>Only the three sounds.</summary>
    public void ApplyAudio(Slimer s) => CommitAudio(s, PrepareAudio(s.ctx.resources));

    /// <summary>Only the decoration settings.</summary>
    public void ApplyChildren(Slimer s) => CommitChildren(s, PrepareChildren(s.ctx.resources, s.renderQuality, new RecipePictures()));

    private (AudioClip? move, AudioClip? start, AudioClip? stop) PrepareAudio(ResourceStore res)
    {
        // A file may lack a sound record (older writers, or damage the format cannot see). The slime
        // plays on without that sound, as a freshly created record would have it: no clip, silent.
        audioMove ??= MissingSound("movement");
        audioStart ??= MissingSound("start");
        audioStop ??= MissingSound("stop");
        return (audioMove.LoadClip(res), audioStart.LoadClip(res), audioStop.LoadClip(res));
    }

    private static AudioSourceData MissingSound(string which)
    {
        Log.Warning("The recipe has no " + which + " sound; the slime stays silent there");
        return new AudioSourceData();
    }

    private void CommitAudio(Slimer s, (AudioClip? move, AudioClip? start, AudioClip? stop) clips)
    {
        audioMove!.Apply(s.audioSlimeMove, clips.move);
        audioStart!.Apply(s.audioSlimeStart, clips.start);
        audioStop!.Apply(s.audioSlimeStop, clips.stop);
    }

    private (Node? model, List<Material>? materials) PrepareChildren(ResourceStore res, RenderQuality quality, RecipePictures pictures)
    {
        Node? model = string.IsNullOrEmpty(childObject) ? null : RecipeResources.LoadModel(res, SlimeStorage.MESH_PATH + childObject);
        List<Material>? materials = null;
        if (childMaterials != null)
        {
            materials = new List<Material>(childMaterials.Length);
            // A record the file refers to many times is one material here too; the decorations make
            // their own copies of it when they are built.
            var made = new Dictionary<MaterialData, Material?>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < childMaterials.Length; i++)
            {
                var m = childMaterials[i] ?? throw new FormatException($"Decoration material {i} of the recipe is missing");
                if (!made.TryGetValue(m, out var material)) made[m] = material = m.GetMaterial(res, quality, pictures);
                // A material that cannot be loaded leaves its place empty, as the slime's own would.
                materials.Add(material!);
            }
        }
        return (model, materials);
    }

    private void CommitChildren(Slimer s, (Node? model, List<Material>? materials) prepared)
    {
        s.childObject = prepared.model;
        s.childMaterials = prepared.materials;
        s.childCount = childCount;
        s.allowChild3dRotation = allowChild3dRotation;
        s.allowChildStretch = allowChildStretch;
        s.childHeight = childHeight;
        s.childScale = childScale == 0f ? 1f : childScale;
    }
}

public sealed partial class AudioSourceData
{
    /// <summary>The sound resource "Audio/" + clip name, or none.</summary>
    public AudioClip? LoadClip(ResourceStore res) =>
        string.IsNullOrEmpty(clipName) ? null : RecipeResources.LoadAudioClip(res, SlimeStorage.AUDIO_PATH + clipName);

    public void Apply(AudioSource? source, ResourceStore res) => Apply(source, LoadClip(res));

    internal void Apply(AudioSource? source, AudioClip? clip)
    {
        if (source == null) return;
        source.clip = clip;
        source.pitch = pitch;
        source.volume = volume;
    }
}

public sealed partial class LightData
{
    /// <summary>
    /// Puts the stored light onto a scene light. A light of another kind gets an intensity converted to
    /// look alike: point and directional lights fall off differently with distance.
    /// </summary>
    public void Apply(Light? l)
    {
        if (l == null) return;
        l.color = lightColor.ToColor();
        l.node.localPosition = lightLocalPos.ToVector3();
        l.node.localRotation = lightLocalRotation.ToQuaternion();
        float intensity;
        if (lightType == l.type)
            intensity = lightIntensity;
        else if (lightType == LightType.Point && l.type == LightType.Directional)
        {
            // A point light stored without a rotation would shine nowhere in particular as a directional
            // one; give it the usual slant from the upper left.
            if (System.Numerics.Quaternion.Dot(lightLocalRotation.ToQuaternion(), System.Numerics.Quaternion.Identity) > 0.999999f)
                l.node.localRotation = EulerDegrees(10f, -8f, 0f);
            float d = l.node.position.Length();
            intensity = Math.Clamp(lightIntensity * 4f / MathF.Max(d, 0.1f), 0.5f, 1.7f);
        }
        else if (lightType == LightType.Directional && l.type == LightType.Point)
        {
            float d = l.node.position.Length();
            intensity = MathF.Max(0.5f, lightIntensity * MathF.Min(d, 0.1f) * 0.25f);
        }
        else
        {
            Log.Error("Unsupported light types: (lightType=" + lightType + ", l.type=" + l.type);
            intensity = lightIntensity;
        }
        l.intensity = intensity;
    }

    /// <summary>Rotation by Euler angles in degrees, applied about z, then x, then y.</summary>
    private static System.Numerics.Quaternion EulerDegrees(float x, float y, float z) =>
        System.Numerics.Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);
}
