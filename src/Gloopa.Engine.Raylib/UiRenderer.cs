using System.Numerics;
using Gloopa.Engine.UI;
using Raylib_cs;
using Image = Gloopa.Engine.UI.Image;
using Texture = Raylib_cs.Texture2D;
using Texture2D = Gloopa.Engine.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Gloopa.Engine.Raylib;

/// <summary>
/// Draws the interface over the scene: rounded, soft, translucent controls with drop shadows and a
/// light rim, pictures, vector icons and text in Latin and Chinese.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly Dictionary<Texture2D, (Texture tex, int version, int used)> _textures = new();
    private readonly List<Texture2D> _stale = new();
    private int _frame;
    /// <summary>A picture not drawn for this many frames gives back its GPU copy (and the cache lets go of it).</summary>
    public const int TextureIdleFrames = 600;
    private readonly UiSystem _ui;
    private UiRect _clip = UiRect.Infinite;
    private float _blink;

    public UiRenderer(UiSystem ui, Fonts fonts)
    {
        _ui = ui;
        this.fonts = fonts;
        ui.measurer = fonts;
    }

    public Fonts fonts { get; }

    /// <summary>Collects every character that the interface may show, so the atlases are built once.</summary>
    public void RequireTexts(IEnumerable<string> texts)
    {
        foreach (var t in texts) fonts.Require(t);
    }

    /// <summary>Runs the interface frame (input, behaviours, layout); every frame, drawn or not.</summary>
    public void Update()
    {
        // Only texts that changed since the last frame can bring characters the atlases lack.
        var texts = _ui.texts;
        for (int i = 0; i < texts.Count; i++) RequireChanged(texts[i], texts[i].text);
        var fields = _ui.inputFields;
        for (int i = 0; i < fields.Count; i++)
        {
            // Keyed by the field itself: a key made each frame (the display's tuple, boxed) would be
            // new every time, so every frame would add an entry and ask the fonts again.
            RequireChanged(_required, fields[i], fields[i].display.text);
            RequireChanged(_requiredPlaceholders, fields[i], fields[i].placeholder);
        }
        _ui.Update();
        PrepareHiddenPanels();
    }

    private readonly List<Node> _ahead = new();
    private readonly List<UiDrawItem> _aheadItems = new();
    private int _updates, _aheadDue, _aheadW, _aheadH;
    /// <summary>How often (interface frames) a panel prepared ahead is gone over again while hidden.</summary>
    public const int AheadEveryFrames = 300;
    /// <summary>How soon it is gone over again while pictures it shows first are still on their way.</summary>
    public const int AheadRetryFrames = 10;

    /// <summary>
    /// A big panel the game shows later (the slime list) whose first frame should cost what any other
    /// does. While it is hidden, every few seconds and whenever the window changes size, it is laid out
    /// as it will stand, its texts' font sizes are made and the pictures it shows first are uploaded
    /// (a few at a time, as drawing does). Done here, before the frame draws anything, a font's mip
    /// levels cost little; made mid-frame at the first draw, a software GL first finishes the picture
    /// so far. Going over it again keeps those pictures from being let go as idle.
    /// </summary>
    public void PrepareAhead(Node panel)
    {
        if (!_ahead.Contains(panel)) _ahead.Add(panel);
        _aheadDue = _updates;
    }

    private void PrepareHiddenPanels()
    {
        _updates++;
        if (_ahead.Count == 0) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (_updates < _aheadDue && w == _aheadW && h == _aheadH) return;
        (_aheadW, _aheadH) = (w, h);
        _aheadDue = _updates + AheadEveryFrames;
        foreach (var panel in _ahead)
        {
            _ui.LayOutHidden(panel, _aheadItems);
            int uploads = 0;
            bool waiting = false;
            for (int i = 0; i < _aheadItems.Count; i++)
            {
                var item = _aheadItems[i];
                if (!Overlaps(item.rect, item.clip)) continue;
                switch (item.control)
                {
                    case Text t when t.layout is { } l:
                        float px = l.fontSize * _ui.scale * (t.node.GetComponent<RectTransform>()?.canvasScale.Y ?? 1);
                        for (int k = 0; k < l.lines.Count; k++) fonts.Prepare(l.lines[k], px, t.bold);
                        break;
                    case RawImage raw when raw.texture == null:
                        // An icon still being decoded: look again soon.
                        waiting |= raw.placeholderColor != null;
                        break;
                    case RawImage raw:
                        if (IsUploaded(raw.texture) || uploads++ < DeferredUploadsPerFrame) Gpu(raw.texture);
                        else waiting = true;
                        break;
                    case Image img when img.sprite != null:
                        Gpu(img.sprite);
                        break;
                }
            }
            _aheadItems.Clear();
            if (waiting) _aheadDue = Math.Min(_aheadDue, _updates + AheadRetryFrames);
        }
    }

    // Held weakly: the slime list's buttons come and go, and their texts must go with them.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, string> _required = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, string> _requiredPlaceholders = new();

    private void RequireChanged(object owner, string? text) => RequireChanged(_required, owner, text);

    private void RequireChanged(System.Runtime.CompilerServices.ConditionalWeakTable<object, string> table, object owner, string? text)
    {
        if (text == null || (table.TryGetValue(owner, out var last) && (ReferenceEquals(last, text) || last == text))) return;
        table.AddOrUpdate(owner, text);
        fonts.Require(text);
    }

    public void Draw()
    {
        // The caret and the tour's breathing ring follow the game's clock when one is given (scripted
        // runs, so a replay draws them alike); otherwise the time between drawn frames.
        _blink = clock != null ? clock() : _blink + RL.GetFrameTime();
        if (++_frame % 120 == 0) ReleaseIdleTextures();
        _deferredThisFrame = 0;
        _waitedThisFrame = false;
        _s = _ui.scale;
        _o = Vector2.Zero;
        DrawItems(_ui.drawList, clip: true);
        picturesWaiting = _waitedThisFrame;
    }

    private readonly List<UiDrawItem> _offscreenItems = new();

    /// <summary>
    /// Draws one panel into the render target now bound, its rectangle filling width × height: the
    /// part of a recording the interface supplies. Scroll clipping is left out (no recorded panel
    /// scrolls), and the window's own draw list is untouched.
    /// </summary>
    public void DrawOffscreen(Node root, int width, int height)
    {
        _ui.CollectSubtree(root, _offscreenItems);
        var rect = RectTransform.Of(root).worldRect;
        if (rect.width <= 0 || rect.height <= 0) return;
        foreach (var item in _offscreenItems)
            if (item.control is Text t) fonts.Require(t.text);
        _s = MathF.Min(width / rect.width, height / rect.height);
        _o = rect.min;
        try
        {
            DrawItems(_offscreenItems, clip: false);
        }
        finally
        {
            _s = _ui.scale;
            _o = Vector2.Zero;
            _offscreenItems.Clear();
        }
    }

    private void DrawItems(IReadOnlyList<UiDrawItem> items, bool clip)
    {
        float s = _s;
        // By index: a foreach through the read-only list would box its enumerator every frame.
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Whatever a scroll view has moved out of sight is neither drawn nor uploaded: a list of
            // sixty cards draws the few on screen.
            if (clip && !Overlaps(item.rect, item.clip)) continue;
            if (clip) SetClip(item.clip);
            var r = Px(item.rect, item.pressScale);
            switch (item.control)
            {
                case Image img: DrawImage(img, r, item.alpha, item.tint, s); break;
                case GuideMask mask: DrawMask(mask, r, item.alpha, s); break;
                case RawImage raw: DrawRaw(raw, r, item.alpha); break;
                case Text text: DrawText(text, r, item.alpha, s); break;
                case Slider slider: DrawSlider(slider, r, item.alpha, item.tint); break;
                case InputField field: DrawField(field, r, item.alpha, s); break;
            }
        }
        if (clip) SetClip(UiRect.Infinite);
    }

    private static bool Overlaps(UiRect a, UiRect b) => a.x <= b.xMax && b.x <= a.xMax && a.y <= b.yMax && b.y <= a.yMax;

    // Window pixels per canvas unit and the canvas point at the target's top-left corner.
    private float _s = 1;
    private Vector2 _o;

    private Rectangle Px(UiRect r, float press)
    {
        float s = _s;
        var c = (r.center - _o) * s;
        float w = r.width * s * press, h = r.height * s * press;
        return new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
    }

    private void SetClip(UiRect clip)
    {
        if (clip == _clip) return;
        if (_clip != UiRect.Infinite) RL.EndScissorMode();
        _clip = clip;
        if (clip == UiRect.Infinite) return;
        float s = _ui.scale;
        RL.BeginScissorMode((int)(clip.x * s), (int)(clip.y * s), (int)MathF.Ceiling(clip.width * s), (int)MathF.Ceiling(clip.height * s));
    }

    private static Color C(ColorF c, float alpha, ColorF? tint = null)
    {
        var t = tint ?? ColorF.White;
        return RaylibHost.ToColor(new ColorF(Mix(c.r, t.r), Mix(c.g, t.g), Mix(c.b, t.b), c.a * t.a * alpha));
        // A tint up to 1 darkens by multiplying; above 1 it lightens towards white by the excess, so a
        // hover glow works on white cards and coral buttons alike.
        static float Mix(float c, float t) => t <= 1 ? c * t : c + (1 - c) * MathF.Min(1, t - 1);
    }

    /// <summary>A rounded rectangle with raylib's roundness from a radius in pixels.</summary>
    private static void Rounded(Rectangle r, float radius, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float shorter = MathF.Min(r.Width, r.Height);
        float roundness = shorter <= 0 ? 0 : Math.Clamp(2 * radius / shorter, 0, 1);
        RL.DrawRectangleRounded(r, roundness, 16, color);
    }

    private void DrawImage(Image img, Rectangle r, float alpha, ColorF tint, float s)
    {
        float radius = img.cornerRadius * MathF.Min(r.Width, r.Height);
        if (img.sprite != null)
        {
            var tex = Gpu(img.sprite);
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            var dst = r;
            if (img.preserveAspect && tex.Height > 0)
            {
                float ar = (float)tex.Width / tex.Height;
                if (r.Width / r.Height > ar) { float w = r.Height * ar; dst = new Rectangle(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
                else { float h = r.Width / ar; dst = new Rectangle(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
            }
            RL.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, C(img.color, alpha, tint));
        }
        else if (img.color.a > 0)
        {
            if (img.shadow)
            {
                // Two soft layers below the control: a wide faint one and a tighter one.
                float off = MathF.Max(2, 10 * s);
                Rounded(new Rectangle(r.X - off * 0.3f, r.Y + off * 0.6f, r.Width + off * 0.6f, r.Height + off * 0.6f), radius + off * 0.3f, new Color(90, 60, 110, (int)(28 * alpha * img.color.a)));
                Rounded(new Rectangle(r.X, r.Y + off * 0.35f, r.Width, r.Height), radius, new Color(90, 60, 110, (int)(36 * alpha * img.color.a)));
            }
            var fill = r;
            if (img.type == ImageType.Filled) fill.Width = r.Width * Math.Clamp(img.fillAmount, 0, 1);
            if (img.rim)
            {
                var light = new ColorF(MathF.Min(1, img.color.r + 0.25f), MathF.Min(1, img.color.g + 0.25f), MathF.Min(1, img.color.b + 0.25f), img.color.a);
                Rounded(fill, radius, C(light, alpha, tint));
                float rimPx = MathF.Max(1, 3 * s);
                Rounded(new Rectangle(fill.X, fill.Y + rimPx, fill.Width, fill.Height - rimPx), radius, C(img.color, alpha, tint));
            }
            else Rounded(fill, radius, C(img.color, alpha, tint));
        }
        if (img.icon != null) UiIcons.Draw(img.icon, r, C(img.iconColor, alpha, tint), img.iconAngle);
    }

    /// <summary>The veil as four bands around the hole, and a soft breathing rim that draws the eye to it.</summary>
    private void DrawMask(GuideMask mask, Rectangle r, float alpha, float s)
    {
        var color = C(mask.color, alpha);
        if (mask.hole is not { } h)
        {
            RL.DrawRectangleRec(r, color);
            return;
        }
        float x0 = Math.Clamp(h.x * s, r.X, r.X + r.Width), x1 = Math.Clamp(h.xMax * s, r.X, r.X + r.Width);
        float y0 = Math.Clamp(h.y * s, r.Y, r.Y + r.Height), y1 = Math.Clamp(h.yMax * s, r.Y, r.Y + r.Height);
        RL.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, y0 - r.Y), color);
        RL.DrawRectangleRec(new Rectangle(r.X, y1, r.Width, r.Y + r.Height - y1), color);
        RL.DrawRectangleRec(new Rectangle(r.X, y0, x0 - r.X, y1 - y0), color);
        RL.DrawRectangleRec(new Rectangle(x1, y0, r.X + r.Width - x1, y1 - y0), color);
        // The hole has the control's shape: the veil fills each corner up to a quarter circle as
        // round as the control's own corners (a round button gets a round hole).
        float radius = mask.holeRoundness * MathF.Min(x1 - x0, y1 - y0);
        HoleCorner(new Vector2(x0, y0), new Vector2(x0 + radius, y0 + radius), radius, 180, color);
        HoleCorner(new Vector2(x1, y0), new Vector2(x1 - radius, y0 + radius), radius, 270, color);
        HoleCorner(new Vector2(x1, y1), new Vector2(x1 - radius, y1 - radius), radius, 0, color);
        HoleCorner(new Vector2(x0, y1), new Vector2(x0 + radius, y1 - radius), radius, 90, color);
        float breath = 0.5f + 0.5f * MathF.Sin(_blink * 3.2f);
        float pad = (4 + 6 * breath) * s, thick = MathF.Max(1.5f, 5 * s);
        var ring = new Rectangle(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
        float shorter = MathF.Max(1, MathF.Min(ring.Width, ring.Height));
        RL.DrawRectangleRoundedLinesEx(ring, Math.Clamp(2 * (radius + pad) / shorter, 0, 1), 16, thick, new Color(255, 200, 61, (int)(255 * alpha * (0.55f + 0.45f * breath))));
    }

    /// <summary>Fills the piece between a corner and the quarter circle about <paramref name="centre"/> that starts at <paramref name="fromDeg"/>.</summary>
    private static void HoleCorner(Vector2 corner, Vector2 centre, float radius, float fromDeg, Color color)
    {
        if (radius < 0.5f) return;
        const int steps = 10;
        for (int k = 0; k < steps; k++)
        {
            float a0 = (fromDeg + 90f * k / steps) * MathF.PI / 180f, a1 = (fromDeg + 90f * (k + 1) / steps) * MathF.PI / 180f;
            var p0 = centre + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var p1 = centre + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // Raylib fills counter-clockwise triangles only; order the points so that each one shows.
            float cross = (p0.X - corner.X) * (p1.Y - corner.Y) - (p0.Y - corner.Y) * (p1.X - corner.X);
            if (cross < 0) RL.DrawTriangle(corner, p0, p1, color);
            else RL.DrawTriangle(corner, p1, p0, color);
        }
    }

    private void DrawRaw(RawImage raw, Rectangle r, float alpha)
    {
        if (raw.texture == null) { Rounded(r, raw.cornerRadius * MathF.Min(r.Width, r.Height), C(raw.color, alpha)); return; }
        if (raw.placeholderColor is { } wait && !IsUploaded(raw.texture))
        {
            if (_deferredThisFrame >= DeferredUploadsPerFrame)
            {
                _waitedThisFrame = true;
                Rounded(r, raw.cornerRadius * MathF.Min(r.Width, r.Height), C(wait, alpha));
                return;
            }
            _deferredThisFrame++;
        }
        var tex = Gpu(raw.texture);
        var uv = raw.uvRect;
        var src = new Rectangle(uv.x * tex.Width, uv.y * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
        DrawTextureRounded(tex, src, r, raw.cornerRadius * MathF.Min(r.Width, r.Height), C(raw.color, alpha));
    }

    /// <summary>
    /// A texture drawn inside a rounded rectangle: a picture in a round frame is cut to the frame
    /// instead of showing its square corners. Square pictures take raylib's own quad.
    /// </summary>
    private static void DrawTextureRounded(Raylib_cs.Texture2D tex, Rectangle src, Rectangle dst, float radius, Color color)
    {
        radius = MathF.Min(radius, MathF.Min(dst.Width, dst.Height) / 2);
        if (radius < 0.75f || dst.Width <= 0 || dst.Height <= 0)
        {
            RL.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, color);
            return;
        }
        // The outline as a fan around the centre: each corner a quarter circle.
        const int steps = 8;
        Span<Vector2> ring = stackalloc Vector2[4 * (steps + 1)];
        int n = 0;
        // Drawn every frame for every rounded picture on screen (the list's cards): nothing on the heap.
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = corner is 0 or 1 ? dst.X + dst.Width - radius : dst.X + radius;
            float cy = corner is 1 or 2 ? dst.Y + dst.Height - radius : dst.Y + radius;
            float from = -90 + 90 * corner;
            for (int k = 0; k <= steps; k++)
            {
                float a = (from + 90f * k / steps) * MathF.PI / 180f;
                ring[n++] = new Vector2(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
            }
        }
        var centre = new Vector2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2);
        void Corner(Vector2 p)
        {
            Rlgl.TexCoord2f((src.X + (p.X - dst.X) / dst.Width * src.Width) / tex.Width,
                (src.Y + (p.Y - dst.Y) / dst.Height * src.Height) / tex.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        // A new draw mode starts raylib's next batch entry on its default (white) texture: the
        // picture is bound after the mode, or the triangles come out blank.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < n; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % n];
            // Screen y points down: centre, next, this is the counter-clockwise order raylib fills.
            Corner(centre);
            Corner(b);
            Corner(a);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(Text t, Rectangle r, float alpha, float s)
    {
        var l = t.layout;
        if (l == null || l.lines.Count == 0) return;
        var rt = t.node.GetComponent<RectTransform>();
        float k = s * (rt?.canvasScale.Y ?? 1);
        float px = l.fontSize * k, lineH = l.lineHeight * k;
        float total = lineH * l.lines.Count;
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float y = r.Y + (r.Height - total) * row / 2f;
        var color = C(t.color, alpha);
        for (int i = 0; i < l.lines.Count; i++)
        {
            float w = l.widths[i] * k;
            float x = r.X + (r.Width - w) * col / 2f;
            fonts.DrawLine(l.lines[i], new Vector2(x, y + (lineH - px) / 2), px, k, l.fontSize, t.bold, color);
            y += lineH;
        }
    }

    private void DrawSlider(Slider sl, Rectangle r, float alpha, ColorF tint)
    {
        // A bar without a knob is drawn thicker: the bar itself is what the player reads.
        float h = r.Height, trackH = MathF.Max(4, h * (sl.showHandle ? 0.34f : 0.5f)), inset = h / 2;
        var track = new Rectangle(r.X + inset * 0.4f, r.Y + (h - trackH) / 2, r.Width - inset * 0.8f, trackH);
        Rounded(track, trackH / 2, C(sl.backgroundColor, alpha, tint));
        float hx = r.X + inset + (r.Width - 2 * inset) * Math.Clamp(sl.normalizedValue, 0, 1);
        if (!sl.showHandle)
        {
            // A progress bar: the fill runs the whole track, and at zero nothing shows.
            float w = track.Width * Math.Clamp(sl.normalizedValue, 0, 1);
            if (w > 0) Rounded(new Rectangle(track.X, track.Y, MathF.Max(w, trackH), trackH), trackH / 2, C(sl.fillColor, alpha, tint));
            return;
        }
        Rounded(new Rectangle(track.X, track.Y, hx - track.X, trackH), trackH / 2, C(sl.fillColor, alpha, tint));
        float rad = h * 0.42f;
        RL.DrawCircleV(new Vector2(hx, r.Y + h / 2 + h * 0.06f), rad, new Color(90, 60, 110, (int)(50 * alpha)));
        RL.DrawCircleV(new Vector2(hx, r.Y + h / 2), rad, C(sl.handleColor, alpha, tint));
        RL.DrawCircleV(new Vector2(hx, r.Y + h / 2), rad * 0.42f, C(sl.fillColor, alpha * 0.9f, tint));
    }

    private void DrawField(InputField f, Rectangle r, float alpha, float s)
    {
        bool empty = f.text.Length == 0;
        var (shown, caret) = empty ? (f.placeholder, 0) : f.display;
        float pad = 24 * s;
        var l = TextLayout.Build(shown, f.fontSize, (r.Width - 2 * pad) / s, r.Height / s, false, true, 28, 1, false, fonts);
        float px = l.fontSize * s;
        float y = r.Y + (r.Height - px * TextLayout.LineHeightFactor) / 2 + (px * TextLayout.LineHeightFactor - px) / 2;
        var line = l.lines.Count > 0 ? l.lines[0] : "";
        float w = (l.widths.Count > 0 ? l.widths[0] : 0) * s;
        float x = r.X + (r.Width - w) / 2;
        fonts.DrawLine(line, new Vector2(x, y), px, s, l.fontSize, false, C(empty ? f.placeholderColor : f.textColor, alpha));
        if (f.isFocused && (_blink % 1f) < 0.55f)
        {
            float before = 0;
            if (!empty)
                foreach (var rune in shown[..Math.Clamp(caret, 0, shown.Length)].EnumerateRunes())
                    before += fonts.Advance(rune.Value, l.fontSize, false);
            float cw = MathF.Max(2, 4 * s);
            float cx = InputField.CaretX(x, w, before * s, empty, caret >= shown.Length, cw, 2 * s);
            RL.DrawRectangleRec(new Rectangle(cx, y, cw, px), C(f.textColor, alpha));
        }
    }

    /// <summary>
    /// Pictures come and go (every recording brings twenty previews); the ones nobody draws any more
    /// must not stay on the GPU, nor be kept alive by this cache, for the rest of the session.
    /// </summary>
    private void ReleaseIdleTextures() =>
        IdleTextures.Release(_textures, _stale, _frame, TextureIdleFrames, static e => (e.tex, e.used));

    private byte[] _upload = Array.Empty<byte>();

    /// <summary>
    /// Pictures that may wait (a list's icons) go up this many a frame: opening a list of sixty cards
    /// is then an ordinary frame, the icons following over the next few.
    /// </summary>
    public const int DeferredUploadsPerFrame = 4;
    private int _deferredThisFrame;
    private bool _waitedThisFrame;

    /// <summary>The last frame drew some picture's place instead of the picture: the window must draw again soon.</summary>
    public bool picturesWaiting { get; private set; }
    /// <summary>Seconds of game time for the interface's own animations; null follows the wall clock.</summary>
    public Func<float>? clock { get; set; }

    private bool IsUploaded(Texture2D t) => _textures.TryGetValue(t, out var e) && e.version == t.version;

    private Texture Gpu(Texture2D t)
    {
        if (_textures.TryGetValue(t, out var e) && e.version == t.version)
        {
            if (e.used != _frame) _textures[t] = (e.tex, e.version, _frame);
            return e.tex;
        }
        if (_textures.TryGetValue(t, out e)) RL.UnloadTexture(e.tex);
        // Interface pictures are drawn top row first: flip into one scratch buffer kept for every upload.
        int stride = t.width * 4, size = stride * t.height;
        if (_upload.Length < size) _upload = new byte[size];
        var src = System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.pixelsUnsafe.AsSpan());
        for (int y = 0; y < t.height; y++)
            src.Slice((t.height - 1 - y) * stride, stride).CopyTo(_upload.AsSpan(y * stride, stride));
        Texture tex;
        unsafe
        {
            fixed (byte* p = _upload)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.LoadTextureFromImage(img);
            }
        }
        t.ReleaseCpuPixels();
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[t] = (tex, t.version, _frame);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (tex, _, _) in _textures.Values) RL.UnloadTexture(tex);
        _textures.Clear();
        fonts.Dispose();
    }
}
