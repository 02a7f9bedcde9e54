/*
 * Draws small interface icons at any size out of raylib's filled primitives, so no picture has to
 * be loaded for them. UiRenderer.DrawImage calls the overload with an angle, which sets up a turn
 * when needed and passes on to the plain Draw, where a switch on the name picks the shapes.
 * Lengths there are multiples of one half-size unit measured from the control's centre, so an icon
 * scales as a whole. Later shapes cover earlier ones, which makes the order of calls part of each
 * picture. Gaps are painted in the paler colour from Hole, not cut out. No state is kept between
 * calls.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gloopa.Engine.Raylib;

/// <summary>The interface's icons as simple filled shapes, drawn in the centre square of a control.</summary>
public static class UiIcons
{
    /// <summary>
    /// The name is matched exactly, case included, and one that has no case here draws nothing and
    /// raises no error.
    /// </summary>
    public static void Draw(string name, Rectangle r, Color c)
    {
        // The shorter side sets the scale, so a wide button gets an undistorted icon: a 100 by 60
        // control gives size 33.6 and u 16.8, centred at 50, 30 from its corner. Some shapes reach
        // a little past u, such as the hand's fingertip at 1.15 u.
        float size = MathF.Min(r.Width, r.Height) * 0.56f;
        var m = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float u = size / 2;
        switch (name)
        {
            case "gear":
                // Four bars through the centre, 45 degrees apart, make eight teeth. The origin is
                // half the bar's size, so each turns about its middle; the bars reach 1.05 u and
                // the disc 0.72 u, which leaves 0.33 u of tooth showing.
                for (int k = 0; k < 4; k++)
                    RL.DrawRectanglePro(new Rectangle(m.X, m.Y, u * 0.46f, u * 2.1f), new Vector2(u * 0.23f, u * 1.05f), k * 45f, c);
                RL.DrawCircleV(m, u * 0.72f, c);
                RL.DrawCircleV(m, u * 0.32f, Hole(c));
                break;
            case "record":
                RL.DrawCircleV(m, u * 0.8f, c);
                break;
            case "close":
                RL.DrawRectanglePro(new Rectangle(m.X, m.Y, u * 0.3f, u * 1.9f), new Vector2(u * 0.15f, u * 0.95f), 45, c);
                RL.DrawRectanglePro(new Rectangle(m.X, m.Y, u * 0.3f, u * 1.9f), new Vector2(u * 0.15f, u * 0.95f), -45, c);
                break;
            case "coin":
                // The coin keeps its own golds whatever the icon colour is; only the alpha of c is
                // used, so it still fades with its control.
                RL.DrawCircleV(m, u * 0.9f, new Color(255, 200, 61, (int)c.A));
                RL.DrawCircleV(m, u * 0.62f, new Color(255, 224, 130, (int)c.A));
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.12f, m.Y - u * 0.4f, u * 0.24f, u * 0.8f), 1, 8, new Color(230, 160, 30, (int)c.A));
                break;
            case "bag":
                // Angles run clockwise on screen because y points down, so 180 to 360 is the upper
                // half of the ring. Its ends lie 0.05 u below the top of the body, which covers
                // them.
                RL.DrawRing(new Vector2(m.X, m.Y - u * 0.35f), u * 0.3f, u * 0.46f, 180, 360, 24, c);
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.8f, m.Y - u * 0.4f, u * 1.6f, u * 1.3f), 0.35f, 8, c);
                break;
            case "palette":
                RL.DrawCircleV(m, u * 0.9f, c);
                RL.DrawCircleV(new Vector2(m.X + u * 0.35f, m.Y + u * 0.35f), u * 0.22f, Hole(c));
                RL.DrawCircleV(new Vector2(m.X - u * 0.4f, m.Y - u * 0.2f), u * 0.16f, new Color(255, 111, 97, (int)c.A));
                RL.DrawCircleV(new Vector2(m.X - u * 0.05f, m.Y - u * 0.5f), u * 0.16f, new Color(120, 190, 255, (int)c.A));
                RL.DrawCircleV(new Vector2(m.X + u * 0.38f, m.Y - u * 0.25f), u * 0.16f, new Color(255, 200, 61, (int)c.A));
                break;
            case "gift":
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.8f, m.Y - u * 0.2f, u * 1.6f, u * 1.0f), 0.2f, 6, c);
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.9f, m.Y - u * 0.55f, u * 1.8f, u * 0.4f), 0.3f, 6, c);
                // The ribbon runs from the lid's top at -0.55 u to the box's bottom at 0.8 u, so
                // it must come after both.
                RL.DrawRectangleRec(new Rectangle(m.X - u * 0.1f, m.Y - u * 0.55f, u * 0.2f, u * 1.35f), Hole(c));
                RL.DrawCircleV(new Vector2(m.X - u * 0.3f, m.Y - u * 0.75f), u * 0.22f, c);
                RL.DrawCircleV(new Vector2(m.X + u * 0.3f, m.Y - u * 0.75f), u * 0.22f, c);
                break;
            case "games":
            {
                // A round little gamepad: the fun area's mini-games, apart from the gift button's box.
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.95f, m.Y - u * 0.45f, u * 1.9f, u * 0.95f), 0.9f, 12, c);
                RL.DrawCircleV(new Vector2(m.X - u * 0.55f, m.Y + u * 0.3f), u * 0.36f, c);
                RL.DrawCircleV(new Vector2(m.X + u * 0.55f, m.Y + u * 0.3f), u * 0.36f, c);
                var hole = Hole(c);
                // This bar and the next share the centre -0.52 u, 0.01 u and have their sides
                // swapped, which makes an even cross; move both together.
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.74f, m.Y - u * 0.06f, u * 0.44f, u * 0.14f), 1, 6, hole);
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.59f, m.Y - u * 0.21f, u * 0.14f, u * 0.44f), 1, 6, hole);
                RL.DrawCircleV(new Vector2(m.X + u * 0.42f, m.Y - u * 0.08f), u * 0.1f, new Color(255, 200, 61, (int)c.A));
                RL.DrawCircleV(new Vector2(m.X + u * 0.64f, m.Y + u * 0.1f), u * 0.1f, new Color(120, 190, 255, (int)c.A));
                break;
            }
            case "star":
            {
                // Five points, drawn as a fan of triangles around the centre, counter-clockwise on screen.
                var c0 = new Vector2(m.X, m.Y + u * 0.08f);
                // Ten triangles, one for each edge between a tip and a notch. The last ends at 90
                // + 360 degrees, back on the first tip, so the outline closes.
                for (int k = 0; k < 10; k++)
                {
                    // Starts at 90 degrees, straight up once the sine is negated for a downward y,
                    // and goes on in steps of 36.
                    float a0 = MathF.PI / 2 + k * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
                    // Even steps go from a tip to a notch and odd ones back, so the end radius of
                    // one step must equal the start radius of the next.
                    float r0 = k % 2 == 0 ? u * 1.0f : u * 0.44f, r1 = k % 2 == 0 ? u * 0.44f : u * 1.0f;
                    RL.DrawTriangle(c0, c0 + new Vector2(MathF.Cos(a0), -MathF.Sin(a0)) * r0, c0 + new Vector2(MathF.Cos(a1), -MathF.Sin(a1)) * r1, c);
                }
                break;
            }
            case "plus":
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.15f, m.Y - u * 0.8f, u * 0.3f, u * 1.6f), 1, 6, c);
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.8f, m.Y - u * 0.15f, u * 1.6f, u * 0.3f), 1, 6, c);
                break;
            case "drop":
                RL.DrawCircleV(new Vector2(m.X, m.Y + u * 0.25f), u * 0.6f, c);
                // The points go top, left, right because raylib fills only counter-clockwise
                // triangles. At the height of the base the circle is about 0.57 u wide to each
                // side, so the corners at 0.55 u stay hidden inside it.
                RL.DrawTriangle(new Vector2(m.X, m.Y - u * 0.9f), new Vector2(m.X - u * 0.55f, m.Y + u * 0.05f), new Vector2(m.X + u * 0.55f, m.Y + u * 0.05f), c);
                break;
            case "globe":
                RL.DrawRing(m, u * 0.72f, u * 0.9f, 0, 360, 32, c);
                RL.DrawRectangleRec(new Rectangle(m.X - u * 0.85f, m.Y - u * 0.08f, u * 1.7f, u * 0.16f), c);
                RL.DrawRing(m, u * 0.0f, u * 0.12f, 0, 360, 8, c);
                // The ellipse takes a whole-pixel centre, so it can sit up to a pixel off the
                // ring, which keeps the fraction.
                RL.DrawEllipseLines((int)m.X, (int)m.Y, u * 0.35f, u * 0.85f, c);
                break;
            case "film":
                // A video: a rounded screen with a play triangle cut out of it.
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.9f, m.Y - u * 0.62f, u * 1.8f, u * 1.24f), 0.3f, 8, c);
                RL.DrawTriangle(new Vector2(m.X - u * 0.25f, m.Y - u * 0.38f), new Vector2(m.X - u * 0.25f, m.Y + u * 0.38f), new Vector2(m.X + u * 0.42f, m.Y), Hole(c));
                break;
            case "lock":
                RL.DrawRing(new Vector2(m.X, m.Y - u * 0.2f), u * 0.34f, u * 0.52f, 180, 360, 24, c);
                // The two legs carry the half ring down into the body: each spans 0.34 u to 0.52 u
                // from the centre, the ring's own inner and outer radius, so a change to one needs
                // the other.
                RL.DrawRectangleRec(new Rectangle(m.X - u * 0.52f, m.Y - u * 0.22f, u * 0.18f, u * 0.2f), c);
                RL.DrawRectangleRec(new Rectangle(m.X + u * 0.34f, m.Y - u * 0.22f, u * 0.18f, u * 0.2f), c);
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.75f, m.Y - u * 0.05f, u * 1.5f, u * 1.0f), 0.3f, 8, c);
                RL.DrawCircleV(new Vector2(m.X, m.Y + u * 0.4f), u * 0.14f, Hole(c));
                break;
            case "hand":
                // A pointing hand, index finger up, white with an outline in the icon colour so it reads
                // on the dark veil and on the pale screens alike.
                Hand(m, u, u * 0.09f, c);
                // The second pass at growth 0 covers all but the outer 0.09 u of the first, and
                // that rim is the outline.
                Hand(m, u, 0, new Color(255, 255, 255, (int)c.A));
                break;
            case "arrow":
                // Colours the other way round from the hand: a white rim around a body in the icon
                // colour.
                Arrow(m, u, u * 0.1f, new Color(255, 255, 255, (int)c.A));
                Arrow(m, u, 0, c);
                break;
            case "back":
                RL.DrawTriangle(new Vector2(m.X - u * 0.7f, m.Y), new Vector2(m.X + u * 0.2f, m.Y + u * 0.7f), new Vector2(m.X + u * 0.2f, m.Y - u * 0.7f), c);
                RL.DrawRectangleRounded(new Rectangle(m.X, m.Y - u * 0.18f, u * 0.75f, u * 0.36f), 1, 6, c);
                break;
            case "sparkle":
            {
                // A four-pointed glint: a fan of eight points, long on the axes, short between them.
                Span<Vector2> v = stackalloc Vector2[9];
                for (int k = 0; k < 8; k++)
                {
                    // Begins straight up and goes counter-clockwise on screen, the order in which
                    // the triangles below are filled.
                    float a = -MathF.PI / 2 - k * MathF.PI / 4;
                    float rr = k % 2 == 0 ? u : u * 0.26f;
                    v[k] = new Vector2(m.X + MathF.Cos(a) * rr, m.Y + MathF.Sin(a) * rr);
                }
                // Repeats the first point so that v[k + 1] is valid for the last triangle, k = 7.
                v[8] = v[0];
                for (int k = 0; k < 8; k++) RL.DrawTriangle(m, v[k], v[k + 1], c);
                break;
            }
            case "heart":
                RL.DrawCircleV(new Vector2(m.X - u * 0.42f, m.Y - u * 0.25f), u * 0.46f, c);
                RL.DrawCircleV(new Vector2(m.X + u * 0.42f, m.Y - u * 0.25f), u * 0.46f, c);
                // The upper corners lie almost on the outer edges of the two circles, so the sides
                // run on from the lobes without a step.
                RL.DrawTriangle(new Vector2(m.X - u * 0.86f, m.Y - u * 0.1f), new Vector2(m.X, m.Y + u * 0.85f), new Vector2(m.X + u * 0.86f, m.Y - u * 0.1f), c);
                break;
            case "save":
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.14f, m.Y - u * 0.9f, u * 0.28f, u * 0.95f), 0.5f, 6, c);
                RL.DrawTriangle(new Vector2(m.X - u * 0.5f, m.Y - u * 0.05f), new Vector2(m.X, m.Y + u * 0.5f), new Vector2(m.X + u * 0.5f, m.Y - u * 0.05f), c);
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.9f, m.Y + u * 0.62f, u * 1.8f, u * 0.26f), 1, 6, c);
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.9f, m.Y + u * 0.2f, u * 0.26f, u * 0.68f), 1, 6, c);
                RL.DrawRectangleRounded(new Rectangle(m.X + u * 0.64f, m.Y + u * 0.2f, u * 0.26f, u * 0.68f), 1, 6, c);
                break;
            case "open":
                // An eye: look at the file in the desktop's viewer.
                RL.DrawEllipse((int)m.X, (int)m.Y, u * 0.95f, u * 0.58f, c);
                RL.DrawCircleV(m, u * 0.42f, Hole(c));
                RL.DrawCircleV(m, u * 0.24f, c);
                break;
            case "copy":
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.85f, m.Y - u * 0.85f, u * 1.15f, u * 1.3f), 0.25f, 6, c);
                // A gap-coloured card a little larger than the front one separates it from the one
                // behind: 0.12 u shows at the left and top, 0.08 u at the right and bottom. It has
                // to be drawn between the two.
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.4f, m.Y - u * 0.5f, u * 1.3f, u * 1.45f), 0.25f, 6, Hole(c));
                RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.28f, m.Y - u * 0.38f, u * 1.1f, u * 1.25f), 0.25f, 6, c);
                break;
        }
    }

    /// <summary>Draws the icon turned about its centre (degrees, clockwise on screen).</summary>
    public static void Draw(string name, Rectangle r, Color c, float angle)
    {
        if (angle == 0) { Draw(name, r, c); return; }
        var m = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Rlgl.PushMatrix();
        // Vertices meet these transforms last call first: the centre moves to the origin, the turn
        // is made there, then it moves back. Without the two shifts the icon would swing around
        // the window's corner.
        Rlgl.Translatef(m.X, m.Y, 0);
        Rlgl.Rotatef(angle, 0, 0, 1);
        Rlgl.Translatef(-m.X, -m.Y, 0);
        Draw(name, r, c);
        // Must match the push above, or what is drawn next would be turned as well.
        Rlgl.PopMatrix();
    }

    // The hand's parts grown by g on every side, so a first pass in another colour outlines the second.
    private static void Hand(Vector2 m, float u, float g, Color c)
    {
        // Index finger up, two folded fingers as knuckles beside it, the thumb out to the left.
        RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.22f - g, m.Y - u * 1.15f - g, u * 0.44f + 2 * g, u * 1.3f + 2 * g), 1, 12, c);
        // Moving the corner by -g and adding 2g to each side grows the part about its own middle:
        // with u = 100 and g = 9 the width goes from 112 to 130. Circles and the thumb only add g
        // to the radius.
        RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.5f - g, m.Y - u * 0.22f - g, u * 1.12f + 2 * g, u * 1.1f + 2 * g), 0.55f, 12, c);
        RL.DrawCircleV(new Vector2(m.X + u * 0.34f, m.Y - u * 0.2f), u * 0.19f + g, c);
        RL.DrawCircleV(new Vector2(m.X + u * 0.55f, m.Y - u * 0.04f), u * 0.17f + g, c);
        Capsule(new Vector2(m.X - u * 0.38f, m.Y + u * 0.35f), new Vector2(m.X - u * 0.76f, m.Y - u * 0.02f), u * 0.16f + g, c);
    }

    /// <summary>
    /// The line has flat ends and is 2 × radius thick, so a disc of the same radius at each end
    /// rounds it off.
    /// </summary>
    private static void Capsule(Vector2 a, Vector2 b, float radius, Color c)
    {
        RL.DrawLineEx(a, b, 2 * radius, c);
        RL.DrawCircleV(a, radius, c);
        RL.DrawCircleV(b, radius, c);
    }

    private static void Arrow(Vector2 m, float u, float g, Color c)
    {
        // Points up; callers turn it by the angle. The tip and the sideways reach grow by 1.6 g
        // because pushing sloping edges outwards moves the point where they meet farther than the
        // edges: with u = 100 and g = 10 the tip goes from 100 to 116 above the centre.
        RL.DrawTriangle(new Vector2(m.X, m.Y - u * 1.0f - 1.6f * g), new Vector2(m.X - u * 0.8f - 1.6f * g, m.Y - u * 0.05f + g), new Vector2(m.X + u * 0.8f + 1.6f * g, m.Y - u * 0.05f + g), c);
        RL.DrawRectangleRounded(new Rectangle(m.X - u * 0.32f - g, m.Y - u * 0.2f - g, u * 0.64f + 2 * g, u * 1.1f + 2 * g), 0.4f, 8, c);
    }

    /// <summary>
    /// A third of each channel plus a fixed lift gives a pale tint of the icon colour: black
    /// becomes 150, 130, 160 and white 235, 215, 245. Alpha is kept, so gaps fade together with the
    /// icon.
    /// </summary>
    private static Color Hole(Color c) => new((byte)Math.Min(255, c.R / 3 + 150), (byte)Math.Min(255, c.G / 3 + 130), (byte)Math.Min(255, c.B / 3 + 160), (int)c.A);
}
