using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

public partial class Slimer
{
    /// <summary>The fingers processed this step: the touch layer's plus the demo finger. Reused every frame.</summary>
    private readonly List<TouchFinger> _frameFingers = new();

    /// <summary>Sum of the vertices' speeds at the start of the last integration (local units per frame).</summary>
    public float lastTotalSlimeVelocity { get; private set; }

    private float now => ctx.time.time;
    private float deltaTime => ctx.time.deltaTime;

    /// <summary>True when neither the wait nor the selection panel is visible and the share panel is not.</summary>
    public bool isPlayMode() =>
        !(WaitPanel?.activeInHierarchy ?? false) &&
        !(SlimeSelectPanel?.activeInHierarchy ?? false) &&
        !(SharePanel?.activeInHierarchy ?? false);

    /// <summary>The frame rate rounded to the tiers the reports use: 30, 20, 15 or 5.</summary>
    public int GetRoundedFPS()
    {
        float fps = 1f / avgFrameDuration;
        if (fps > 25) return 30;
        if (fps > 20) return 20;
        if (fps >= 10) return 15;
        return 5;
    }

    /// <summary>One frame of the slime, in a fixed order that later steps depend on.</summary>
    public void FrameStep()
    {
        targetSlimeMoveAudioVol = 0;
        StorageUpkeep();

        if (SharePanel?.activeInHierarchy ?? false) recorder.TurnPreview(now);

        UpdateChallengeData();
        UpdateNewProtoData();

        if (!isPlayMode())
        {
            if (audioSlimeMove != null && audioSlimeMove.isPlaying)
            {
                audioSlimeMove.volume = 0;
                audioSlimeMove.Stop();
            }
            if ((OnboardPanel?.activeInHierarchy ?? false) && !guideManager.guided)
                HoldOnboardingAtFirstFrame();
            return;
        }

        avgFrameDuration = MathUtil.Lerp(deltaTime, avgFrameDuration, 0.05f);

        if (ctx.devMode && ctx.input.GetKeyDown(Key.Tab) && SavePanel != null)
            SavePanel.SetActive(!SavePanel.activeSelf);

        if (ctx.scene.ambientLight != ambientLightColor) ctx.scene.ambientLight = ambientLightColor;

        if (audioSlimeMove != null)
        {
            var clipName = audioSlimeMove.clip?.name ?? "";
            if (clipName != slimeMoveClipName)
            {
                audioSlimeMove.Stop();
                slimeMoveClipName = clipName;
            }
            if (!audioSlimeMove.isPlaying) audioSlimeMove.Play();
        }

        HandleDeviceShake();

        int n = vecData.Length;
        for (int i = 0; i < n; i++)
        {
            ref var vd = ref vecData[i];
            if (!vd.isBubble) vd.isCurrentlyFixed = vd.isPermanentlyFixed;
        }

        ProcessFingers();

        CreateBubbleEffect();

        SwapBuffers();
        Array.Copy(prevPos, newPos, newPos.Length);

        float totalSlimeVelocity = Integrate();
        lastTotalSlimeVelocity = totalSlimeVelocity;

        for (int j = 0; j < ymax; j++)
        {
            int y = ymid - j >= 0 ? ymid - j : j;
            for (int k = 0; k < xmax; k++)
            {
                int x = xmid - k >= 0 ? xmid - k : k;
                ApplyMaterialStretch(vi(x, y));
            }
        }

        ApplySpecialEffects();
        CalculateCredits(totalSlimeVelocity);
        ReportFirstFrameRate();
        if (ctx.devMode) EditorTextureHueUpkeep();
        UpdateChildSlimes();
        RecalcNormals();

        if (audioSlimeMove != null)
        {
            float v = audioSlimeMove.volume, target = targetSlimeMoveAudioVol;
            float keep = v >= target ? movementSoundDecayDuration : 0.8f;
            audioSlimeMove.volume = MathUtil.Lerp(target, v, keep);
        }

        currentPhysicsSpeed = MathUtil.Lerp(physicsSpeed, currentPhysicsSpeed, GameUtils.LerpTimeFactor(0.8f, ctx.time.deltaTime));
    }

    /// <summary>prevPos takes the buffer just written; newPos becomes the other one.</summary>
    private void SwapBuffers()
    {
        prevPos = newPos;
        newPos = ReferenceEquals(newPos, newPos1) ? newPos2 : newPos1;
    }

    private float Integrate()
    {
        float decay = currentPhysicsSpeed <= 1.1f * physicsSpeed ? velocityDecay : 0.3f;
        float s2 = currentPhysicsSpeed * currentPhysicsSpeed;
        physicsStrength = s2 * s2;
        float zRate = Math.Clamp(physicsSpeed * physicsSpeed * 0.02f, 0f, 1f);
        float total = 0;
        var pos = newPos;
        var orig = origPos;
        for (int i = 0; i < vecData.Length; i++)
        {
            ref var vd = ref vecData[i];
            total += vd.velocity.Length();
            if (vd.isCurrentlyFixed)
            {
                vd.velocity = Vector3.Zero;
                continue;
            }
            var v = vd.velocity * (1f - decay);
            vd.velocity = v;
            ref var p = ref pos[i];
            float z = p.Z + (orig[i].Z - p.Z) * zRate;
            p = new Vector3(p.X + v.X, p.Y + v.Y, z + v.Z);
        }
        return total;
    }

    private void ReportFirstFrameRate()
    {
        if (!isFingerActive || slimeMoveTime <= 3 || !isFirstRun || now <= 10) return;
        int fps = GetRoundedFPS();
        var record = WithDeviceInfo(new Dictionary<string, object> { ["fps"] = fps, ["slime"] = slimeName });
        // The frame step's own reports go to analytics like every other event.
        AnalyticsEvent("FirstFPS", record);
        AnalyticsEvent(fps == 30 ? "FirstFPS-Fast" : "FirstFPS-Slow", record);
        isFirstRun = false;
    }

    /// <summary>The record with the device's graphics tier, driver and model added after what it holds.</summary>
    private Dictionary<string, object> WithDeviceInfo(Dictionary<string, object> record)
    {
        var info = ctx.device;
        record["activeTier"] = info.activeTier;
        record["shaderLevel"] = info.shaderLevel;
        record["graphicsDevType"] = info.graphicsDevType;
        record["graphicsDevName"] = info.graphicsDevName;
        record["devName"] = info.devName;
        record["devModel"] = info.devModel;
        return record;
    }
}
