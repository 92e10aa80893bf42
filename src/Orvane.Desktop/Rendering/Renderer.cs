/*
 * Turns a frame's list of draw commands into Raylib calls, replaying the whole list when the fonts
 * ask for a redraw. Draw opens and closes the frame on the shared textures and fonts, and DrawPass
 * walks the commands in order, so later ones land on top. Clip commands keep a stack that sets the
 * GL scissor, and every other kind goes to its own method. Pictures end in DrawPicture or
 * DrawRadial, spriteless images in DrawPlain, and text and carets take their positions from a
 * shared TextLayout.
 */
using System.Numerics;
using Orvane.Core.Rendering;
using Orvane.Core.UI;
using Raylib_cs;
using CoreColor = Orvane.Core.UI.Color;
using RColor = Raylib_cs.Color;

namespace Orvane.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="DrawList"/> with Raylib. It reads the nodes' widgets and holds no game state:
/// only the textures, atlases and text layouts that make drawing cheap. Blending is straight alpha
/// throughout (pictures, glyph atlases and tints), so a fade is the same multiply everywhere.
/// </summary>
sealed class Renderer : IDisposable
{
    readonly Textures textures;
    readonly Fonts fonts;
    /// <summary>
    /// Each entry is already intersected with the ones below it, so the top entry alone is the clip
    /// in force. clipDepth counts the open clips.
    /// </summary>
    readonly RectF[] clips = new RectF[64];
    int clipDepth;

    public Renderer(Textures textures, Fonts fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    public Textures Textures => textures;
    public Fonts Fonts => fonts;

    public void Draw(ReadOnlySpan<DrawCommand> list, int width, int height)
    {
        // The frame counter, the freeing of released textures and the fonts' BeginFrame come once
        // per frame, before any pass, so a repeated pass still counts as the same frame.
        textures.DrawFrame++;
        textures.FreeReleased();
        fonts.BeginFrame();
        // A text drawn before its atlas grew for a later text of the frame is drawn again from the new one.
        for (int pass = 0; pass < 3; pass++)
        {
            DrawPass(list, width, height);
            if (!fonts.TakeRedraw()) break;
        }
        fonts.EndFrame();
    }

    void DrawPass(ReadOnlySpan<DrawCommand> list, int width, int height)
    {
        // Each pass replays the whole list, so it has to start from an empty clip stack and a
        // cleared screen.
        clipDepth = 0;
        framebufferHeight = height;
        Raylib.ClearBackground(RColor.Black);
        int hiddenBefore = HiddenBefore(list);
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var c = ref list[i];
            // Under an opaque picture that fills the whole viewport nothing shows; only clips and clears still count.
            if (i < hiddenBefore && c.Kind is not (DrawKind.PushClip or DrawKind.PopClip or DrawKind.Clear)) continue;
            switch (c.Kind)
            {
                case DrawKind.Clear: Clear(c.Rect, c.Color); break;
                case DrawKind.PushClip: PushClip(c.Rect); break;
                case DrawKind.PopClip: PopClip(); break;
                case DrawKind.Image: DrawImage(c); break;
                // A raw image without a sprite draws nothing, whereas DrawImage fills the
                // rectangle with plain colour. Fill 1 means the fill method 0 cuts nothing.
                case DrawKind.RawImage: DrawPicture(c.Asset as Sprite, c.Rect, c.Color, 1f, 0); break;
                case DrawKind.Text: DrawText(c); break;
                case DrawKind.Caret: DrawCaret(c); break;
                case DrawKind.Particles: DrawParticles(c); break;
            }
        }
        // A list that leaves clips open would otherwise keep the scissor on, and the next pass's
        // clear would reach only part of the screen.
        if (clipDepth > 0) EndScissor();
        clipDepth = 0;
    }

    /// <summary>
    /// Set at the start of each pass, because Scissor needs it to turn top-down rows into GL's
    /// bottom-up ones.
    /// </summary>
    int framebufferHeight;

    /// <summary>
    /// The index of the last opaque picture that covers the whole viewport of the only camera that draws
    /// nodes: everything drawn before it (a stage under a full-screen illustration) is hidden. 0 when none.
    /// </summary>
    int HiddenBefore(ReadOnlySpan<DrawCommand> list)
    {
        // For PushClip, picture A, picture B, where both cover the viewport, the result is 2 and A
        // is skipped. A cover must sit directly in the camera's clip (depth 1), since a nested
        // clip could cut it, and must be untinted by alpha, unfilled, free to stretch and already
        // uploaded as opaque.
        int cover = 0, depth = 0, cameras = 0;
        RectF viewport = default;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var c = ref list[i];
            if (c.Kind == DrawKind.PushClip)
            {
                // A clip pushed at depth 0 is taken as a camera's viewport, and each one counts as
                // another camera.
                if (depth == 0) { viewport = c.Rect; cameras++; }
                depth++;
            }
            else if (c.Kind == DrawKind.PopClip) depth--;
            else if (c.Kind == DrawKind.Image && depth == 1 && c.Color.a >= 1f && c.ImageType == ImageType.Simple && !c.PreserveAspect
                && c.Asset is Sprite cs && textures.Uploaded(cs) is { Opaque: true }
                && c.Rect.X <= viewport.X && c.Rect.Y <= viewport.Y && c.Rect.Right >= viewport.Right && c.Rect.Bottom >= viewport.Bottom)
                cover = i;
        }
        // With several cameras drawing, what one covers another may still show.
        return cameras == 1 ? cover : 0;
    }

    /// <summary>
    /// Channels are clamped before the byte cast, so 1.2 becomes 255 instead of overflowing; 0.5
    /// gives 127.5, which rounds to 128.
    /// </summary>
    static RColor ToRaylib(CoreColor c) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.g, 0, 1) * 255),
        (byte)MathF.Round(Math.Clamp(c.b, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.a, 0, 1) * 255));

    static Rectangle ToRaylib(in RectF r) => new(r.X, r.Y, r.Width, r.Height);

    void Clear(in RectF r, CoreColor c)
    {
        // The scissor confines ClearBackground to the rectangle, since a GL clear obeys the
        // scissor test. Restore then puts the enclosing clip back.
        Scissor(r);
        // A clear replaces what was there: no blending, whatever the colour's alpha.
        Raylib.ClearBackground(ToRaylib(c with { a = 1 }));
        Restore();
    }

    void PushClip(in RectF r)
    {
        // Intersect compares left with right edges, so sizes must be positive first: X 100 with
        // width -40 becomes X 60 with width 40.
        var rect = r.Width < 0 ? r with { X = r.X + r.Width, Width = -r.Width } : r;
        if (rect.Height < 0) rect = rect with { Y = rect.Y + rect.Height, Height = -rect.Height };
        // A nested clip can only narrow its parent, never draw outside it.
        if (clipDepth > 0) rect = Intersect(rect, clips[clipDepth - 1]);
        if (clipDepth < clips.Length) clips[clipDepth] = rect;
        clipDepth++;
        Scissor(rect);
    }

    void PopClip()
    {
        // A pop without a matching push is ignored, so the depth stays at zero or above.
        if (clipDepth == 0) return;
        clipDepth--;
        Restore();
    }

    void Restore()
    {
        if (clipDepth > 0) Scissor(clips[Math.Min(clipDepth, clips.Length) - 1]);
        else EndScissor();
    }

    // What is batched so far is drawn under the old clip before the new one applies. GL counts rows from the bottom.
    void Scissor(in RectF r)
    {
        // The edges are rounded, not the size, so clips that share an edge meet on the same pixel.
        // From 10.4 to 30.8 gives 10 to 31, 21 pixels wide.
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        int x1 = (int)MathF.Round(r.Right), y1 = (int)MathF.Round(r.Bottom);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // With a framebuffer 720 high, a clip from row 20 to row 100 starts at 620 from the bottom
        // and is 80 high.
        Rlgl.Scissor(x0, framebufferHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static void EndScissor()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    static RectF Intersect(in RectF a, in RectF b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.Right, b.Right), y1 = Math.Min(a.Bottom, b.Bottom);
        // Rectangles that do not meet give a size of zero rather than a negative one, so nothing
        // shows through such a clip.
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void DrawImage(in DrawCommand c)
    {
        var type = c.ImageType;
        var method = c.FillMethod;
        bool preserve = c.PreserveAspect;
        float fill = c.Fill;
        if (type == ImageType.Filled && fill <= 0) return;
        var sprite = c.Asset as Sprite;
        if (sprite == null)
        {
            DrawPlain(c.Rect, c.Color, type == ImageType.Filled ? fill : 1f, method, c.CornerRadius);
            return;
        }
        var rect = c.Rect;
        if (preserve && sprite.Width > 0 && sprite.Height > 0)
        {
            // Fit inside the rectangle, centred, keeping the picture's proportions (flips survive in the signs).
            float w = Math.Abs(rect.Width), h = Math.Abs(rect.Height);
            // The smaller ratio wins: a 200x100 picture in a 100x100 rectangle gets k = 0.5 and is
            // drawn 100x50, 25 pixels below the top.
            float k = Math.Min(w / sprite.Width, h / sprite.Height);
            float fw = sprite.Width * k, fh = sprite.Height * k;
            rect = new RectF(rect.Center.X - Math.Sign(rect.Width) * fw / 2, rect.Center.Y - Math.Sign(rect.Height) * fh / 2,
                Math.Sign(rect.Width) * fw, Math.Sign(rect.Height) * fh);
        }
        // A partial sweep is no rectangle, so it needs the triangle fan. A full one falls through
        // to the ordinary picture below.
        if (type == ImageType.Filled && method == FillMethod.Radial360 && fill < 1f)
        {
            var t = textures.Get(sprite, Math.Abs(rect.Width), Math.Abs(rect.Height));
            if (t != null) DrawRadial(t.Texture.Id, rect, c.Color, fill);
            return;
        }
        DrawPicture(sprite, rect, c.Color, type == ImageType.Filled ? fill : 1f, type == ImageType.Filled ? (int)method : -1);
    }

    /// <summary>A picture over a rectangle; <paramref name="fillMethod"/> 0 cuts it from the left, 1 from the bottom.</summary>
    void DrawPicture(Sprite? sprite, RectF dst, CoreColor color, float fill, int fillMethod)
    {
        if (sprite == null) return;
        // The texture is asked for at the size of the whole picture, before any fill cut, so a
        // moving bar does not change the request.
        var t = textures.Get(sprite, Math.Abs(dst.Width), Math.Abs(dst.Height));
        if (t == null) return;
        var tex = t.Texture;
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (fill < 1f && fillMethod == 0)
        {
            // Source and target shrink by the same factor, so the picture is cut and not squashed:
            // at fill 0.25 a 400-wide texture gives its left 100 texels to a quarter of the width.
            src.Width *= fill;
            dst = dst with { Width = dst.Width * fill };
        }
        else if (fill < 1f && fillMethod == 1)
        {
            // At fill 0.25 the top 0.75 is skipped in both rectangles, leaving the bottom quarter
            // in place. Y has to move before the height shrinks, as it uses the full height.
            float cut = 1 - fill;
            src.Y += src.Height * cut;
            src.Height *= fill;
            dst = dst with { Y = dst.Y + dst.Height * cut, Height = dst.Height * fill };
        }
        // A negative size is a mirrored picture.
        if (dst.Width < 0) { dst = dst with { X = dst.X + dst.Width, Width = -dst.Width }; src.Width = -src.Width; }
        if (dst.Height < 0) { dst = dst with { Y = dst.Y + dst.Height, Height = -dst.Height }; src.Height = -src.Height; }
        if (dst.Width < 0.01f || dst.Height < 0.01f) return;
        // Mipmaps are made only for a texture of 256 or more on a side that shrinks below half in
        // both directions: 1024x1024 drawn at 400x400 qualifies, at 600x600 does not. Math.Abs is
        // needed because a mirrored source has a negative size.
        if (!t.Mipmapped && !textures.SmallCopyComing(sprite) && (tex.Width >= 256 || tex.Height >= 256) && dst.Width < Math.Abs(src.Width) * 0.5f && dst.Height < Math.Abs(src.Height) * 0.5f)
            Textures.EnsureMipmaps(t);
        Raylib.DrawTexturePro(tex, src, ToRaylib(dst), Vector2.Zero, 0, ToRaylib(color));
    }

    static void DrawPlain(RectF r, CoreColor color, float fill, FillMethod method, float radius)
    {
        if (r.Width < 0) r = r with { X = r.X + r.Width, Width = -r.Width };
        if (r.Height < 0) r = r with { Y = r.Y + r.Height, Height = -r.Height };
        if (fill < 1f)
        {
            if (method == FillMethod.Radial360)
            {
                // Raylib's default texture is a single white pixel, so the textured fan comes out
                // in plain colour.
                DrawRadial(Rlgl.GetTextureIdDefault(), r, color, fill);
                return;
            }
            if (method == FillMethod.Horizontal) r = r with { Width = r.Width * fill };
            else r = r with { Y = r.Y + r.Height * (1 - fill), Height = r.Height * fill };
        }
        if (r.Width <= 0 || r.Height <= 0) return;
        var c = ToRaylib(color);
        if (radius > 0.5f)
        {
            // Raylib takes roundness as a share of half the shorter side: radius 10 on 100x40
            // gives 0.5, and anything from 20 up is capped at 1.
            float roundness = Math.Min(1f, 2 * radius / Math.Min(r.Width, r.Height));
            Raylib.DrawRectangleRounded(ToRaylib(r), roundness, Math.Clamp((int)(radius / 2), 4, 16), c);
        }
        else Raylib.DrawRectangleRec(ToRaylib(r), c);
    }

    /// <summary>
    /// The part of a rectangle swept clockwise from twelve o'clock through <paramref name="fill"/> of a
    /// turn (a timer ring, a cooldown), as a fan of triangles from the centre.
    /// </summary>
    static void DrawRadial(uint texture, RectF r, CoreColor color, float fill)
    {
        if (r.Width < 0) r = r with { X = r.X + r.Width, Width = -r.Width };
        if (r.Height < 0) r = r with { Y = r.Y + r.Height, Height = -r.Height };
        float hw = r.Width / 2, hh = r.Height / 2;
        var centre = r.Center;
        // Six points are the most there can be: the start, four corners and the end.
        Span<Vector2> points = stackalloc Vector2[8];
        int n = 0;
        // Y grows downwards, so a growing angle turns clockwise, and -90 degrees is twelve
        // o'clock. The last corner gets a full turn added to fall inside this range.
        float start = -MathF.PI / 2, end = start + fill * 2 * MathF.PI;
        points[n++] = Edge(start);
        // The rectangle's corners, clockwise from the top right, wherever the sweep passes them.
        Span<float> corners = stackalloc float[] { MathF.Atan2(-hh, hw), MathF.Atan2(hh, hw), MathF.Atan2(hh, -hw), MathF.Atan2(-hh, -hw) + 2 * MathF.PI };
        foreach (var a in corners)
            if (a > start && a < end) points[n++] = Edge(a);
        points[n++] = Edge(end);

        var c = ToRaylib(color);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // A quarter sweep of a square has three points (top middle, top right corner, right
        // middle) and so two triangles.
        for (int i = 0; i + 1 < n; i++)
        {
            Vertex(centre);
            Vertex(points[i]);
            Vertex(points[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        Vector2 Edge(float angle)
        {
            float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
            // The ray stops at whichever side it meets first. With half sizes 50 and 20, angle 0
            // gives 50; the near-zero direction counts as never reaching its side, which avoids a
            // division by zero.
            float t = Math.Min(Math.Abs(dx) > 1e-6f ? hw / Math.Abs(dx) : float.MaxValue, Math.Abs(dy) > 1e-6f ? hh / Math.Abs(dy) : float.MaxValue);
            return new Vector2(centre.X + dx * t, centre.Y + dy * t);
        }

        void Vertex(Vector2 p)
        {
            // Texture coordinates follow the position in the full rectangle, so the sweep uncovers
            // the picture without moving it.
            Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>
    /// Text and caret both come through here with the same normalised rectangle, so the caret
    /// stands among the letters as drawn. The result is null when the fonts give no face.
    /// </summary>
    TextLayout? Layout(in DrawCommand c, Text t, out RectF rect)
    {
        rect = c.Rect;
        if (rect.Width < 0) rect = rect with { X = rect.X + rect.Width, Width = -rect.Width };
        if (rect.Height < 0) rect = rect with { Y = rect.Y + rect.Height, Height = -rect.Height };
        return TextLayout.For(t, c.Asset as Orvane.Core.UI.Font, c.Style, c.Text ?? "", rect.Width, rect.Height, c.Scale, fonts);
    }

    void DrawText(in DrawCommand c)
    {
        if (c.Source is not Text t) return;
        var layout = Layout(c, t, out var rect);
        if (layout?.Atlas == null) return;
        if (c.Outline.a > 0)
        {
            // An outline is the text drawn around itself in the outline colour, under the text.
            int d = Math.Max(1, (int)MathF.Round(1.5f * c.Scale));
            // The eight neighbours at distance d surround the text; d is 1.5 pixels times the
            // scale, rounded and at least 1, so scale 2 gives 3.
            var oc = ToRaylib(c.Outline);
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if (dx != 0 || dy != 0) DrawRuns(layout, rect, oc, dx * d, dy * d);
        }
        DrawRuns(layout, rect, ToRaylib(c.Color), 0, 0);
    }

    static void DrawRuns(TextLayout layout, in RectF rect, RColor color, float dx, float dy)
    {
        var atlas = layout.Atlas!;
        var cps = layout.Codepoints;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            var (x, y) = layout.LineOrigin(li, rect.X, rect.Y);
            x += dx; y += dy;
            for (int k = 0; k < line.Count; k++)
            {
                // k counts within the line, while i indexes the whole text, as the codepoints,
                // sources and shifts do.
                int i = line.Start + k, cp = cps[i];
                var from = layout.Sources[i];
                if (from != null) from.Draw(cp, x, y + layout.Shifts[i], color);
                else atlas.Draw(cp, x, y, color);
                // The advance comes from the atlas that drew the letter, as it did when the line
                // was measured, so alignment and wrapping hold for fallback letters too.
                x += layout.AdvanceAt(i, atlas);
            }
        }
    }

    void DrawCaret(in DrawCommand c)
    {
        if (c.Source is not Text t) return;
        var layout = Layout(c, t, out var rect);
        if (layout?.Atlas == null) return;
        // CaretAt clamps the index to the text, so a caret past the end stands after the last
        // letter.
        var (x, y) = layout.CaretAt(c.Caret, rect.X, rect.Y);
        int w = Math.Max(1, (int)MathF.Round(2.5f * c.Scale));
        Raylib.DrawRectangle((int)x, (int)y, w, layout.Atlas.LineHeight, ToRaylib(c.Color));
    }

    void DrawParticles(in DrawCommand c)
    {
        if (c.Source is not ParticleEmitter e) return;
        var ps = e.Particles;
        var sprite = c.Asset as Sprite;
        // One texture, requested for a nominal 64 units, serves all particles whatever their own
        // sizes.
        var t = sprite != null ? textures.Get(sprite, c.Scale * 64, c.Scale * 64) : null;
        bool streaks = c.Streaks;
        // Horizontal positions scale by the drawn width over the node's world width, so they
        // follow a stretched or mirrored rectangle. Vertical positions and sizes use the plain
        // scale, which also stands in when the ratio is zero or NaN.
        float sx = c.Rect.Width / Math.Max(1e-3f, e.Node.Rect.WorldRect.Width);
        float s = c.Scale;
        if (float.IsNaN(sx) || sx == 0) sx = s;
        foreach (ref readonly var p in ps)
        {
            // Fade in over the first tenth of a life and out over the last quarter.
            float life = Math.Max(1e-3f, p.Life);
            // With a life of 2, the fade in lasts until age 0.2 and the fade out starts at 1.5, so
            // ages 0.1 and 1.75 both give half strength. At age 0 the result is 0 and the particle
            // is skipped.
            float k = Math.Clamp(p.Age / (0.1f * life), 0, 1) * Math.Clamp((life - p.Age) / (0.25f * life), 0, 1);
            if (k <= 0) continue;
            var col = ToRaylib(c.Color with { a = c.Color.a * k });
            var pos = new Vector2(c.Rect.X + p.Position.X * sx, c.Rect.Y + p.Position.Y * s);
            float size = p.Size * s;
            if (streaks)
            {
                float speed = p.Velocity.Length();
                // A streak grows with speed but is never shorter than the particle: speed 500 and
                // size 8 at scale 1 give a length of 20 and a thickness of 1.44.
                float length = Math.Max(size, speed * 0.04f * s), thick = Math.Max(1f, size * 0.18f);
                // The streak's rectangle is long along Y, hence the 90 degrees taken off: movement
                // straight down has angle 90 and needs no rotation.
                float angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 180 / MathF.PI - 90;
                var dst = new Rectangle(pos.X, pos.Y, thick, length);
                var origin = new Vector2(thick / 2, length / 2);
                if (t != null) Raylib.DrawTexturePro(t.Texture, new Rectangle(0, 0, t.Texture.Width, t.Texture.Height), dst, origin, angle, col);
                else Raylib.DrawRectanglePro(dst, origin, angle, col);
            }
            else if (t != null)
            {
                // Raylib places the origin at the target position, so half the size centres the
                // particle there and turns it about its middle.
                var dst = new Rectangle(pos.X, pos.Y, size, size);
                Raylib.DrawTexturePro(t.Texture, new Rectangle(0, 0, t.Texture.Width, t.Texture.Height), dst, new Vector2(size / 2, size / 2), p.Rotation, col);
            }
            else Raylib.DrawRectanglePro(new Rectangle(pos.X, pos.Y, size, size), new Vector2(size / 2, size / 2), p.Rotation, col);
        }
    }

    public void Dispose()
    {
        // The renderer owns the fonts and textures it was given, so whoever passed them in must
        // not use them after this.
        fonts.Dispose();
        textures.Dispose();
    }
}
