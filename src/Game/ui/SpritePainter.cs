/*
 * Turns a sprite recipe into an RGBA image by layering simple shapes on a float canvas. Paint
 * makes one Canvas per call and picks a picture method by the recipe's kind; that method calls
 * Fill once per layer, from back to front, so the order of the calls decides what covers what.
 * Fill runs over the whole texture, asks the shape for a distance and the painter for a colour at
 * each covered pixel, and blends the result into the canvas. Shapes are combined by arithmetic on
 * distances: the smaller of two joins them, the larger intersects them, a negated one cuts away,
 * and subtracting a constant grows the outline. Reading the canvas's Image at the end converts the
 * floats to bytes.
 */
using System.Numerics;
using OrbitMerge.Engine.Rendering;

namespace OrbitMerge.Game.UI;

/// <summary>
/// Paints sprite recipes into pixels. Every shape is a signed distance field (negative inside)
/// in a unit square from -1 to 1 with y up, and coverage comes from the distance in pixels, so
/// edges are anti-aliased at any texture size without Raylib's aliased image primitives.
/// </summary>
internal static class SpritePainter
{
    /// <summary>
    /// Takes a point of the picture before its rotation and returns a distance in the same units.
    /// Fill divides that by the pixel size, so a field that is scaled without being corrected would
    /// blur or harden its edges.
    /// </summary>
    private delegate float Shape(Vector2 p);
    private delegate Color Painter(Vector2 p);

    public static RgbaImage Paint(SpriteRecipe recipe)
    {
        var canvas = new Canvas(recipe.Size, recipe.Color, recipe.Rotation);
        switch (recipe.Kind)
        {
            case SpriteKind.Circle: canvas.Fill(p => Circle(p, Vector2.Zero, 0.94f), recipe.Color); break;
            case SpriteKind.Planet: PaintPlanet(canvas, recipe); break;
            case SpriteKind.Coin: PaintCoin(canvas, recipe); break;
            case SpriteKind.Gem: PaintGem(canvas, recipe); break;
            case SpriteKind.Ball: PaintBall(canvas, recipe); break;
            case SpriteKind.Lock: PaintLock(canvas, recipe); break;
            case SpriteKind.Arrow: PaintArrow(canvas, recipe); break;
            case SpriteKind.Star: PaintStar(canvas, recipe); break;
            case SpriteKind.Check: PaintCheck(canvas, recipe); break;
            case SpriteKind.Cross: PaintCross(canvas, recipe); break;
            case SpriteKind.Plus: PaintPlus(canvas, recipe); break;
            case SpriteKind.Rocket: PaintRocket(canvas, recipe); break;
            case SpriteKind.Heart: PaintHeart(canvas, recipe); break;
            case SpriteKind.Gift: PaintGift(canvas, recipe); break;
            // A kind without a picture of its own gets the plain disc, so a new enum member paints
            // something before it has a case here.
            default: canvas.Fill(p => Circle(p, Vector2.Zero, 0.94f), recipe.Color); break;
        }
        return canvas.Image;
    }

    // ---- the pictures ----

    private static void PaintPlanet(Canvas c, SpriteRecipe r)
    {
        // A ringed planet has a smaller body so that the ring, 0.98 from the centre at its widest,
        // still fits in the square.
        var radius = r.Ringed ? 0.6f : 0.9f;
        var tilt = -0.35f;
        Shape ring = p =>
        {
            // The sample is turned against the tilt, which turns the ring by the tilt: -0.35
            // radians, about 20 degrees clockwise, so its right end hangs lower. The two half-ring
            // fills must use the same turn to split the ring along its long axis.
            var q = Rotate(p, -tilt);
            var e = Ellipse(q, 0.98f, 0.3f);
            var inner = Ellipse(q, 0.74f, 0.19f);
            // The large ellipse with the small one cut out leaves a band 0.24 wide at the sides
            // and 0.11 at top and bottom, which makes it look like a flat ring seen at an angle.
            return MathF.Max(e, -inner);
        };
        if (r.Ringed)
        {
            // The far half of the ring goes behind the body, the near half in front of it.
            c.Fill(p => MathF.Max(ring(p), -Rotate(p, -tilt).Y), _ => r.SecondaryColor * 0.8f);
        }
        c.Fill(p => Circle(p, Vector2.Zero, radius), p =>
        {
            var n = SphereNormal(p / radius);
            // The sine of the height makes horizontal bands, and the inner sine of X bends them.
            // The result stays within 0 to 1, so the next line mixes in at most 35 percent of the
            // secondary colour.
            var band = 0.5f + 0.5f * MathF.Sin((p.Y / radius) * 7.5f + MathF.Sin(p.X * 3f) * 0.6f);
            var baseColor = Color.Lerp(r.Color, r.SecondaryColor, band * 0.35f);
            return Shade(baseColor, n, 0.35f);
        });
        if (r.Ringed)
            c.Fill(p => MathF.Max(ring(p), Rotate(p, -tilt).Y), p => Color.Lerp(r.SecondaryColor, Color.White, 0.25f));
    }

    private static void PaintCoin(Canvas c, SpriteRecipe r)
    {
        c.Fill(p => Circle(p, Vector2.Zero, 0.94f), r.SecondaryColor);
        // Dividing by 1.6 rather than by the disc's radius takes the normals from the middle of a
        // larger sphere. The face looks slightly domed and does not fall into shadow at its edge
        // as a ball does.
        c.Fill(p => Circle(p, new Vector2(0, 0.03f), 0.82f), p => Shade(r.Color, SphereNormal(p / 1.6f), 0.1f));
        // The absolute value of a disc's distance is the distance to its edge line, so this is a
        // ring of radius 0.64 and width 0.07.
        c.Fill(p => MathF.Abs(Circle(p, new Vector2(0, 0.03f), 0.64f)) - 0.035f, r.SecondaryColor * 0.95f);
        c.Fill(p => StarShape(p - new Vector2(0, 0.03f), 0.42f, 0.19f), r.SecondaryColor);
        // A disc minus an equal disc shifted down and right leaves a crescent glint at the upper
        // left, the side LightDirection comes from.
        c.Fill(p => MathF.Max(Circle(p, new Vector2(-0.3f, 0.38f), 0.2f), -Circle(p, new Vector2(-0.22f, 0.3f), 0.2f)), Color.White.WithAlpha(0.55f));
    }

    private static void PaintGem(Canvas c, SpriteRecipe r)
    {
        Vector2[] outline = { new(-0.5f, 0.62f), new(0.5f, 0.62f), new(0.92f, 0.18f), new(0f, -0.88f), new(-0.92f, 0.18f) };
        // The whole outline is laid down in the secondary colour first. The facets after it leave
        // two lower side triangles uncovered, and those become the gem's darker or lighter flanks.
        c.Fill(p => Polygon(p, outline), r.SecondaryColor);
        Vector2[] crown = { new(-0.5f, 0.62f), new(0.5f, 0.62f), new(0.92f, 0.18f), new(-0.92f, 0.18f) };
        c.Fill(p => Polygon(p, crown), Color.Lerp(r.Color, Color.White, 0.25f));
        Vector2[] table = { new(-0.3f, 0.62f), new(0.3f, 0.62f), new(0.45f, 0.18f), new(-0.45f, 0.18f) };
        c.Fill(p => Polygon(p, table), Color.Lerp(r.Color, Color.White, 0.55f));
        Vector2[] pavilion = { new(-0.45f, 0.18f), new(0.45f, 0.18f), new(0f, -0.88f) };
        c.Fill(p => Polygon(p, pavilion), r.Color);
        c.Fill(p => MathF.Abs(Polygon(p, outline)) - 0.025f, Color.White.WithAlpha(0.6f));
    }

    private static void PaintBall(Canvas c, SpriteRecipe r)
    {
        c.Fill(p => Circle(p, Vector2.Zero, 0.9f), p => Shade(r.Color, SphereNormal(p / 0.9f), 0.55f));
        c.Fill(p => Circle(p, new Vector2(-0.32f, 0.34f), 0.16f), r.SecondaryColor.WithAlpha(0.8f));
    }

    private static void PaintLock(Canvas c, SpriteRecipe r)
    {
        var center = new Vector2(0, 0.22f);
        c.Fill(p =>
        {
            // The shackle is a ring of radius 0.4 and width 0.2, cut to its part above the centre.
            // The legs have the same width, from 0.3 to 0.5 on either side, and reach from just
            // inside the arc down to -0.13, below the body's top at 0.12, so no gap shows at
            // either end.
            var arc = MathF.Abs(Circle(p, center, 0.4f)) - 0.1f;
            var upper = MathF.Max(arc, center.Y - p.Y);
            var legs = MathF.Min(Box(p, new Vector2(-0.4f, 0.05f), new Vector2(0.1f, 0.18f), 0f), Box(p, new Vector2(0.4f, 0.05f), new Vector2(0.1f, 0.18f), 0f));
            return MathF.Min(upper, legs);
        }, r.SecondaryColor);
        c.Fill(p => Box(p, new Vector2(0, -0.38f), new Vector2(0.66f, 0.5f), 0.14f), p => Color.Lerp(r.Color, Color.White, MathF.Max(0, p.Y + 0.3f) * 0.3f));
        c.Fill(p => MathF.Min(Circle(p, new Vector2(0, -0.28f), 0.13f), Box(p, new Vector2(0, -0.5f), new Vector2(0.05f, 0.18f), 0.03f)), r.SecondaryColor);
    }

    private static void PaintArrow(Canvas c, SpriteRecipe r)
    {
        Vector2[] head = { new(0.05f, 0.66f), new(0.92f, 0f), new(0.05f, -0.66f) };
        Shape arrow = p => MathF.Min(Box(p, new Vector2(-0.35f, 0), new Vector2(0.5f, 0.22f), 0.08f), Polygon(p, head) - 0.04f);
        // The same shape grown by 0.07 goes underneath, so what the main colour leaves uncovered
        // forms an even rim. The check, cross, plus and heart get their rims in the same way.
        c.Fill(p => arrow(p) - 0.07f, r.SecondaryColor);
        c.Fill(arrow, r.Color);
    }

    private static void PaintStar(Canvas c, SpriteRecipe r)
    {
        c.Fill(p => StarShape(p, 0.95f, 0.42f) - 0.03f, r.SecondaryColor);
        // Adding to the sample moves the shape the other way, so the inner star sits 0.03 lower
        // than the outer one.
        c.Fill(p => StarShape(p + new Vector2(0, 0.03f), 0.78f, 0.34f), p => Color.Lerp(r.Color, Color.White, MathF.Max(0, p.Y) * 0.35f));
    }

    private static void PaintCheck(Canvas c, SpriteRecipe r)
    {
        // A segment's distance is zero on the line itself, so subtracting 0.15 gives a stroke 0.3
        // wide with round ends and a round joint.
        Shape mark = p => MathF.Min(Segment(p, new Vector2(-0.62f, 0.02f), new Vector2(-0.2f, -0.42f)), Segment(p, new Vector2(-0.2f, -0.42f), new Vector2(0.66f, 0.52f))) - 0.15f;
        c.Fill(p => mark(p) - 0.06f, r.SecondaryColor);
        c.Fill(mark, r.Color);
    }

    private static void PaintCross(Canvas c, SpriteRecipe r)
    {
        Shape mark = p => MathF.Min(Segment(p, new Vector2(-0.6f, -0.6f), new Vector2(0.6f, 0.6f)), Segment(p, new Vector2(-0.6f, 0.6f), new Vector2(0.6f, -0.6f))) - 0.15f;
        c.Fill(p => mark(p) - 0.06f, r.SecondaryColor);
        c.Fill(mark, r.Color);
    }

    private static void PaintPlus(Canvas c, SpriteRecipe r)
    {
        Shape mark = p => MathF.Min(Box(p, Vector2.Zero, new Vector2(0.72f, 0.17f), 0.06f), Box(p, Vector2.Zero, new Vector2(0.17f, 0.72f), 0.06f));
        c.Fill(p => mark(p) - 0.06f, r.SecondaryColor);
        c.Fill(mark, r.Color);
    }

    private static void PaintRocket(Canvas c, SpriteRecipe r)
    {
        // Flame and fins come before the hull because their inner edges lie beneath it: the fins
        // start at 0.2 from the middle while the hull is up to 0.27 wide on each side.
        Vector2[] flame = { new(-0.16f, -0.55f), new(0.16f, -0.55f), new(0f, -0.98f) };
        c.Fill(p => Polygon(p, flame) - 0.04f, Color.FromHex("#FFB23A"));
        Vector2[] finL = { new(-0.2f, -0.05f), new(-0.2f, -0.55f), new(-0.55f, -0.62f), new(-0.5f, -0.3f) };
        Vector2[] finR = { new(0.2f, -0.05f), new(0.5f, -0.3f), new(0.55f, -0.62f), new(0.2f, -0.55f) };
        c.Fill(p => MathF.Min(Polygon(p, finL), Polygon(p, finR)) - 0.03f, r.SecondaryColor);
        c.Fill(p => Ellipse(p - new Vector2(0, 0.05f), 0.27f, 0.8f), p => Color.Lerp(r.Color, Color.Black, MathF.Max(0, p.X) * 0.6f));
        // The hull's own ellipse, limited to heights above 0.58, gives a nose cap that follows the
        // hull's edge exactly. Its offset and radii must match those of the fill before it.
        c.Fill(p => MathF.Max(Ellipse(p - new Vector2(0, 0.05f), 0.27f, 0.8f), 0.58f - p.Y), r.SecondaryColor);
        c.Fill(p => Circle(p, new Vector2(0, 0.22f), 0.13f), r.SecondaryColor * 0.7f);
        c.Fill(p => Circle(p, new Vector2(0, 0.22f), 0.09f), Color.FromHex("#7FD8FF"));
    }

    private static void PaintHeart(Canvas c, SpriteRecipe r)
    {
        Vector2[] tip = { new(-0.8f, 0.12f), new(0.8f, 0.12f), new(0f, -0.86f) };
        // Two discs make the lobes and a triangle the point. The three overlap, so their union has
        // no seam.
        Shape heart = p => MathF.Min(MathF.Min(Circle(p, new Vector2(-0.38f, 0.3f), 0.44f), Circle(p, new Vector2(0.38f, 0.3f), 0.44f)), Polygon(p, tip));
        c.Fill(p => heart(p) - 0.05f, r.SecondaryColor);
        c.Fill(heart, p => Color.Lerp(r.Color, Color.White, MathF.Max(0, p.Y - 0.2f) * 0.5f));
    }

    private static void PaintGift(Canvas c, SpriteRecipe r)
    {
        // The loops turn in opposite directions so that their outer ends rise and their inner ends
        // meet low in the middle, where the lid painted later covers them.
        c.Fill(p => MathF.Min(Ellipse(Rotate(p - new Vector2(-0.22f, 0.56f), 0.5f), 0.26f, 0.14f), Ellipse(Rotate(p - new Vector2(0.22f, 0.56f), -0.5f), 0.26f, 0.14f)), r.SecondaryColor);
        c.Fill(p => Box(p, new Vector2(0, -0.3f), new Vector2(0.7f, 0.56f), 0.06f), r.Color);
        c.Fill(p => Box(p, new Vector2(0, 0.32f), new Vector2(0.82f, 0.16f), 0.06f), Color.Lerp(r.Color, Color.White, 0.2f));
        c.Fill(p => MathF.Max(Box(p, new Vector2(0, -0.12f), new Vector2(0.13f, 0.62f), 0f), -0.86f - p.Y), r.SecondaryColor);
    }

    // ---- shading ----

    private static Vector3 SphereNormal(Vector2 q)
    {
        // Edge pixels can lie slightly outside the unit circle, where the root would be NaN. They
        // get a normal lying flat in the picture, the same as on the silhouette.
        var z2 = 1f - q.LengthSquared();
        return Vector3.Normalize(new Vector3(q.X, q.Y, z2 > 0 ? MathF.Sqrt(z2) : 0f));
    }

    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.55f, 0.6f, 0.6f));

    /// <summary>
    /// Lights a colour for a viewer looking straight along Z. The diffuse factor runs from 0.38 in
    /// shadow to 1.13 facing the light, the highlight is added as white, and the rim grows from
    /// nothing at the front to 0.25 at the silhouette, with blue taking the most of it. Sums are
    /// capped at 1 and alpha is passed through.
    /// </summary>
    private static Color Shade(Color baseColor, Vector3 n, float specular)
    {
        var diffuse = MathF.Max(0f, Vector3.Dot(n, LightDirection));
        // The direction midway between light and viewer: the highlight peaks where the normal
        // matches it, and the power of 24 keeps the spot small.
        var half = Vector3.Normalize(LightDirection + Vector3.UnitZ);
        var highlight = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, half)), 24f) * specular;
        var rim = MathF.Pow(1f - MathF.Max(0f, n.Z), 3f) * 0.25f;
        var k = 0.38f + 0.75f * diffuse;
        return new Color(
            MathF.Min(1f, baseColor.R * k + highlight + rim * 0.6f),
            MathF.Min(1f, baseColor.G * k + highlight + rim * 0.7f),
            MathF.Min(1f, baseColor.B * k + highlight + rim),
            baseColor.A);
    }

    // ---- distance fields ----

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// The half size includes the rounded corners: it is shrunk by the radius first and the radius
    /// is taken off the distance at the end. Half size 0.5 by 0.22 with radius 0.08 is a core of
    /// 0.42 by 0.14 grown by 0.08. The first term measures outside the core, the second inside it.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }

    /// <summary>
    /// Unsigned, unlike the other fields, so a caller must subtract a thickness to get anything
    /// solid. The ends must differ, since the squared length is a divisor.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>An approximate ellipse distance: exact enough near the edge, where coverage is decided.</summary>
    private static float Ellipse(Vector2 p, float rx, float ry)
    {
        var k0 = new Vector2(p.X / rx, p.Y / ry).Length();
        var k1 = new Vector2(p.X / (rx * rx), p.Y / (ry * ry)).Length();
        // k0 is 1 on the edge, and dividing by k1 corrects for how fast it changes there. With
        // equal radii r this reduces to the plain circle distance, length minus r. At the centre
        // both are zero, so the smaller radius stands in for the undefined quotient.
        return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
    }

    /// <summary>
    /// Finds the nearest edge for the size of the distance and counts edge crossings for its sign.
    /// Corners may run in either direction and the outline may be concave, as the star is, but two
    /// neighbouring corners must not coincide, because the edge's squared length is a divisor.
    /// </summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            // The sign flips for each edge that a ray from the point towards positive X crosses,
            // so an odd number means inside. One end of the height test is inclusive and the other
            // is not, so a ray through a shared corner is not counted twice.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    private static float StarShape(Vector2 p, float outer, float inner)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart from the top, even ones on the outer radius and odd
            // ones on the inner, which gives five points with one straight up.
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return Polygon(p, pts.ToArray());
    }

    /// <summary>
    /// Counter-clockwise with y up. To turn a shape rather than a point, callers rotate the sample
    /// by the opposite angle.
    /// </summary>
    private static Vector2 Rotate(Vector2 p, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    /// <summary>Layers painted one over another ("over" compositing, straight alpha).</summary>
    private sealed class Canvas
    {
        /// <summary>
        /// Four floats per pixel, rows from the top, colour not multiplied by alpha.
        /// </summary>
        private readonly float[] _rgba;
        private readonly int _size;
        /// <summary>
        /// Side of one pixel in picture units, such as 2 / 128 = 0.015625; it converts distances to
        /// pixels.
        /// </summary>
        private readonly float _pixel;
        private readonly float _rotation;

        public Canvas(int size, Color background, float rotationDegrees)
        {
            _size = size;
            _pixel = 2f / size;
            _rotation = -rotationDegrees * MathF.PI / 180f;
            _rgba = new float[size * size * 4];
            // Transparent pixels carry the main colour so bilinear filtering does not pull in a dark fringe.
            for (var i = 0; i < size * size; i++)
            {
                _rgba[i * 4] = background.R;
                _rgba[i * 4 + 1] = background.G;
                _rgba[i * 4 + 2] = background.B;
            }
        }

        public void Fill(Shape shape, Color color) => Fill(shape, _ => color);

        public void Fill(Shape shape, Painter paint)
        {
            for (var y = 0; y < _size; y++)
            for (var x = 0; x < _size; x++)
            {
                // Samples the pixel's centre and flips the rows, since row 0 is the top of the
                // image while y points up.
                var p = new Vector2((x + 0.5f) * _pixel - 1f, 1f - (y + 0.5f) * _pixel);
                // Shape and painter both receive the turned point, so bands, highlights and
                // shadows rotate with the picture.
                if (_rotation != 0) p = Rotate(p, _rotation);
                // An edge through the pixel's centre gives 0.5; half a pixel further in gives 1
                // and half a pixel further out gives 0.
                var coverage = Math.Clamp(0.5f - shape(p) / _pixel, 0f, 1f);
                if (coverage <= 0f) continue;
                var c = paint(p);
                var a = Math.Clamp(c.A, 0f, 1f) * coverage;
                var i = (y * _size + x) * 4;
                var dstA = _rgba[i + 3];
                // Half-opaque paint over a half-opaque pixel gives 0.5 + 0.5 * 0.5 = 0.75. The
                // colours are then weighted 0.5 and 0.25 and divided by 0.75, which keeps them
                // unmultiplied; the check below prevents dividing by zero when paint and pixel are
                // both clear.
                var outA = a + dstA * (1 - a);
                if (outA <= 1e-6f) continue;
                for (var k = 0; k < 3; k++)
                {
                    var src = k == 0 ? c.R : k == 1 ? c.G : c.B;
                    _rgba[i + k] = (Math.Clamp(src, 0f, 1f) * a + _rgba[i + k] * dstA * (1 - a)) / outA;
                }
                _rgba[i + 3] = outA;
            }
        }

        /// <summary>
        /// Builds a new image on each read, so layers filled afterwards do not appear in one
        /// already taken.
        /// </summary>
        public RgbaImage Image
        {
            get
            {
                var img = new RgbaImage(_size, _size);
                for (var i = 0; i < _rgba.Length; i++)
                    img.Pixels[i] = (byte)MathF.Round(Math.Clamp(_rgba[i], 0f, 1f) * 255f);
                return img;
            }
        }
    }
}
