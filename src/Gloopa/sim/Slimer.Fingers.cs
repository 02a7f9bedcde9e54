/*
 * Turns the frame's touches into deformation of the slime's vertex grid, with the sounds, credits
 * and hints that go with them. ProcessFingers gathers the fingers, ProcessFinger filters each one
 * and converts its motion to slime-local space, and SweepFinger applies CalculateFingerTouch to
 * the interior vertices at points along the path. The vertex rule reads positions from prevPos and
 * puts results in newPos, with SwapBuffers called once per finger before its sweeps. Bubble and
 * hold flags in vecData are shared with CreateBubbleEffect.
 */
using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

public partial class Slimer
{
    /// <summary>Credits for lifting a finger or popping a bubble, per coin-speed level.</summary>
    public const int FINGER_UP_CREDIT = 120;

    /// <summary>Gathers this frame's fingers and lets each deform the grid in turn.</summary>
    private void ProcessFingers()
    {
        var fingers = _frameFingers;
        // Copied into a reused list, so the two calls below work on this list and not on the touch
        // layer's own.
        fingers.Clear();
        fingers.AddRange(ctx.touch.currentFingers);
        UpdateDemoFinger(fingers);
        AddShowFingers(fingers);
        isFingerActive = false;
        for (int k = 0; k < fingers.Count; k++) ProcessFinger(fingers[k]);
    }

    private void ProcessFinger(TouchFinger finger)
    {
        if (finger.startedOverUi) return;
        bool isDemo = ReferenceEquals(finger, demoFinger) || IsShowFinger(finger);
        // A panel that opened over the spot where this drag began (a dialog, an offer) takes the slime
        // away from it: the drag ends there, and neither moves the slime nor earns behind the panel.
        if (!isDemo && ctx.touch.IsCovered(finger.startScreenPosition))
        {
            // Latches the refusal: the check at the top then drops this finger on later frames
            // too.
            finger.startedOverUi = true;
            // Nor does the wobble the drag leaves behind count as the player's play under the panel.
            wallet.ForgetPlayerMove();
            return;
        }

        float distance = sceneCamera == null ? 0 : Vector3.Distance(slimeNode.position, sceneCamera.node.position);
        var toLocal = slimeNode.worldToLocalMatrix;
        var last = Vector3.Transform(finger.lastWorldPosition(distance, sceneCamera), toLocal);
        var cur = Vector3.Transform(finger.worldPosition(distance, sceneCamera), toLocal);
        var d = cur - last;
        float dLen = d.Length();

        if (finger.down)
        {
            targetSlimeMoveAudioVol = 1;
            if (audioSlimeMove != null) audioSlimeMove.volume = 1;
            if (isStartAudioPlaying && audioSlimeStart != null && !audioSlimeStart.isPlaying) audioSlimeStart.Play();
        }

        if (!isDemo && dLen > 0.05f)
        {
            // Has to come before the panel is hidden, because it tests that the panel is still
            // showing.
            if (!guideManager.guided && (OnboardPanel?.activeInHierarchy ?? false))
                guideManager.SetGuideMask(guideManager.guideRects.back_Btn, new Vector3(0.5f, -0.35f, 0), true);
            OnboardPanel?.SetActive(false);
        }

        if (!isDemo)
        {
            if (dLen > 0.05f) isFingerActive = true;
            // TakeLift is reached only for a real lift while earning is not paused.
            if (finger.up && !IsEarningPaused && wallet.TakeLift(now)) AddCredits(CoinSpeedLv * FINGER_UP_CREDIT);
            MaybeShowPinHint(finger);
        }

        // Full volume from about 0.33 local units a frame; a slower finger does not quieten what a
        // faster one set.
        targetSlimeMoveAudioVol = MathF.Min(1f, MathF.Max(targetSlimeMoveAudioVol, 3f * dLen));

        SwapBuffers();

        int count = SubStepCount(dLen);
        for (int k = 0; k < count; k++)
        {
            // Only the touch centre advances, from last to just short of cur; d stays the whole
            // frame's motion.
            var h = MathUtil.Lerp(last, cur, k / (float)count);
            SweepFinger(finger, h, d);
        }
    }

    /// <summary>Number of sub-steps a finger that moved <paramref name="distance"/> local units this frame gets.</summary>
    public static int SubStepCount(float distance) => Math.Max(1, Math.Min(5, (int)MathF.Ceiling(distance / 0.4f)));

    /// <summary>Visits the interior vertices, those ahead of the finger's motion first.</summary>
    private void SweepFinger(TouchFinger finger, Vector3 h, Vector3 d)
    {
        // Border vertices are left out because the vertex rule reads neighbours up to xmax + 1
        // indices away.
        bool rowsUp = d.Y <= 0, colsUp = d.X <= 0;
        for (int r = 0; r < ymax - 2; r++)
        {
            int y = rowsUp ? 1 + r : ymax - 2 - r;
            for (int c = 0; c < xmax - 2; c++)
            {
                int x = colsUp ? 1 + c : xmax - 2 - c;
                int i = x + y * xmax;
                CalculateFingerTouch(finger, i, ref prevPos[i], h, d);
                OnFingerVisit?.Invoke(i);
            }
        }
    }

    /// <summary>Test probe: called after each vertex a finger visits.</summary>
    internal Action<int>? OnFingerVisit;

    /// <summary>The per-vertex finger rule: drag, press, lift, pop.</summary>
    public void CalculateFingerTouch(TouchFinger finger, int i, ref Vector3 pos, Vector3 fingerPos, Vector3 fingerDistance)
    {
        var p = pos;
        float ddx = p.X - fingerPos.X, ddy = p.Y - fingerPos.Y;
        float q = (ddx * ddx + ddy * ddy) / (fingerRadius * fingerRadius);
        if (q > 1) { newPos[i] = p; return; }

        float s = MathF.Sqrt(q);
        // Logistic falloff: with fingerStrength 0, w is about 0.99 at the centre and 0.01 at the
        // rim, and the 0.25 cut-off falls near 62% of the radius.
        float w = 1f / (1f + MathF.Exp(-9f * ((1f - s) * (fingerStrength + 1f) - 0.5f)));
        if (w <= 0.25f) { newPos[i] = p; return; }

        ref var vd = ref vecData[i];

        if (finger.up)
        {
            newPos[i] = p;
            // Negative z points to the viewer, so a lifted finger pulls the surface up after it.
            vd.velocity += new Vector3(0, 0, -2f * currentPhysicsSpeed * materialStickiness);
            if (audioSlimeStop != null && !audioSlimeStop.isPlaying)
            {
                audioSlimeStop.volume = audioSlimeStopVolume * random.Range(0.8f, 1.2f);
                audioSlimeStop.pitch = audioSlimeStopPitch * random.Range(0.85f, 1.15f);
                audioSlimeStop.Play();
            }
            return;
        }

        if (vd.childBubbles != null)
        {
            // Only a sticky bubble's centre carries childBubbles; clearing it makes the pop sound
            // and credit happen once.
            foreach (var b in vd.childBubbles) vecData[b].isBubble = false;
            vd.isBubble = false;
            vd.childBubbles = null;
            pos.Z = 0;
            audioBubblePop?.Play();
            if (!(OnboardPanel?.activeInHierarchy ?? false) && !IsEarningPaused)
                AddCredits(CoinSpeedLv * FINGER_UP_CREDIT);
            return;
        }

        // A ring vertex of an unpopped bubble stays put until a finger reaches the centre.
        if (vd.isBubble) { newPos[i] = p; return; }

        // Also ends the hold CreateBubbleEffect set, since popping clears only isBubble.
        vd.isCurrentlyFixed = vd.isPermanentlyFixed || isFixedDuringSwipe;

        var prev = prevPos;
        var R = prev[i + 1];
        var B = prev[i - xmax];
        var BL = prev[i - xmax - 1];
        var L = prev[i - 1];
        var A = prev[i + xmax];
        var AR = prev[i + xmax + 1];

        var P = new Vector3(p.X + w * fingerDistance.X, p.Y + w * fingerDistance.Y, p.Z);

        float c = relativeMovementConstraint;
        // If any edge would stretch past its limit, the sideways move is dropped whole, but the
        // press below still applies.
        if (Dist2(P, R) > c * xSize || Dist2(P, L) > c * xSize || Dist2(P, A) > c * ySize || Dist2(P, B) > c * ySize)
        {
            P.X = p.X;
            P.Y = p.Y;
        }

        float f = fingerPressStrength;
        float target = (0.5f * w + 0.5f) * 3.4f * f;
        // Steps towards the target depth without passing it; a negative strength mirrors this.
        // With w = 1, f = 1 and everything flat at 0, z1 is 1, z2 is 0.3 and the smoothed depth is
        // 0.18.
        float z1 = f > 0 ? MathF.Min(target, p.Z + w * f) : MathF.Max(target, p.Z + w * f);
        float z2 = MathUtil.Lerp(z1, p.Z, 0.7f);
        P.Z = (6f * z2 + R.Z + L.Z + A.Z + B.Z) / 10f;

        int level = (int)flipProtectionLevel;
        // Levels 50 to 75 correct each of the six surrounding triangles; 75 and up cancel the
        // entire move if one still flips, so 75 does both.
        if (level >= 50 && level <= 75)
        {
            P = HandleTriangleFlip(p, P, R, B);
            P = HandleTriangleFlip(p, P, B, BL);
            P = HandleTriangleFlip(p, P, BL, L);
            P = HandleTriangleFlip(p, P, L, A);
            P = HandleTriangleFlip(p, P, A, AR);
            P = HandleTriangleFlip(p, P, AR, R);
        }
        if (level >= 75)
        {
            if (IsFlip(R - P, B - P) || IsFlip(B - P, BL - P) || IsFlip(BL - P, L - P) ||
                IsFlip(L - P, A - P) || IsFlip(A - P, AR - P) || IsFlip(AR - P, R - P))
                P = p;
        }

        newPos[i] = P;
    }

    private static float Dist2(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
