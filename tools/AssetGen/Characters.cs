/*
 * Provides a fixed table of 21 toy figures, pairing a number and theme colour with a method that
 * paints the figure on a canvas. Reading the table paints nothing: a caller picks an entry and
 * invokes its Draw delegate. Every draw method builds paths from literal coordinates and hands
 * them to the Ink helpers, back to front, so a later call covers whatever it overlaps. Statement
 * order is therefore part of the picture, and moving a line can expose a joint or bury a detail.
 * The methods share a few static colours and keep nothing between calls.
 */
using SkiaSharp;
using static Quorvi.AssetGen.Ink;

namespace Quorvi.AssetGen;

/// <summary>One toy character drawn in a 512 × 512 space; theme colour is reused by its album page.</summary>
internal sealed record CharacterArt(int Index, SKColor Theme, Action<SKCanvas> Draw);

/// <summary>The twenty characters and the joker. Each has its own outline so that the album's
/// black silhouettes tell them apart.</summary>
internal static class Characters
{
    /// <summary>
    /// Side of the square drawing space. The draw methods hold literal coordinates that assume 512,
    /// with most figures centred on x = 256, so a different value here would not rescale or
    /// recentre them.
    /// </summary>
    public const int Size = 512;

    /// <summary>
    /// Static initialisers run in textual order, so this list is built before Orange, Gold, Red and
    /// Ink0 below it. That works because the entries hold only Hex results and method references,
    /// and the bodies run later. Using Gold as a theme here would store a default, fully
    /// transparent colour. The theme is also a separate literal from the matching colour inside
    /// each draw method, so a recolour has to change both.
    /// </summary>
    public static IReadOnlyList<CharacterArt> All { get; } =
    [
        new(1, Hex(0xFF8FB8), BubbaBloom),
        new(2, Hex(0xFF9A3C), TikoTumble),
        new(3, Hex(0xFFD23F), LumaLark),
        new(4, Hex(0x8FA7C9), PipPebble),
        new(5, Hex(0xA8E05F), ZuzuZing),
        new(6, Hex(0xB07A4F), MomoMaple),
        new(7, Hex(0x5CC67A), RoryRumble),
        new(8, Hex(0x6EC6F5), KikiComet),
        new(9, Hex(0xDDEBFA), NiloNimbus),
        new(10, Hex(0x3FB59A), FennaFern),
        new(11, Hex(0x9C6B4E), OzzyOtter),
        new(12, Hex(0xF4EBC0), SukiSprout),
        new(13, Hex(0x7D93B8), BoltBramble),
        new(14, Hex(0xB9A4F2), WiggoWisp),
        new(15, Hex(0x7CC36A), DaraDune),
        new(16, Hex(0xF58BD0), JunoJelly),
        new(17, Hex(0xA98365), HobbsHollow),
        new(18, Hex(0x9BE3D0), TansyTwirl),
        new(19, Hex(0xD9A066), QuillQuokka),
        new(20, Hex(0xF25C54), YaraYonder),
        new(21, Hex(0x8A4FD8), Joker),
    ];

    private static SKPoint P(float x, float y) => new(x, y);

    private static readonly SKColor Orange = Hex(0xFF9F1C);
    private static readonly SKColor Gold = Hex(0xFFC83D);
    private static readonly SKColor Red = Hex(0xE84855);
    private static readonly SKColor Ink0 = new(44, 30, 48);

    // 1: round pink buddy with a big flower on its head.
    private static void BubbaBloom(SKCanvas c)
    {
        var pink = Hex(0xFF8FB8);
        // Feet and arms go down before the ball so that it hides their inner ends. At x = 196 the
        // ball's edge lies near y = 437, while the foot spans 426 to 478, so only its lower part
        // shows.
        Body(c, Oval(196, 452, 46, 26), Darken(pink, 0.1f));
        Body(c, Oval(316, 452, 46, 26), Darken(pink, 0.1f));
        Body(c, Oval(92, 300, 44, 30, -35), pink);
        Body(c, Oval(420, 300, 44, 30, 35), pink);
        Body(c, Circle(256, 300, 150), pink, 11);
        for (var i = 0; i < 6; i++)
        {
            // Spaces six petals 60° apart on a circle of radius 62. Since y grows downwards, -90°
            // points up, so i = 0 lands at (256, 56). The same angle in degrees turns the oval,
            // which keeps its long axis pointing away from the centre.
            var a = (i * 60 - 90) * MathF.PI / 180;
            Body(c, Oval(256 + 62 * MathF.Cos(a), 118 + 62 * MathF.Sin(a), 44, 34, i * 60 - 90), Hex(0xFFE066), 8);
        }

        // Painted after the petals to cover their inner ends, which come within 62 - 44 = 18 units
        // of the centre, well inside this radius of 36.
        Body(c, Circle(256, 118, 36), Orange, 8);
        Shine(c, 200, 210, 36, 20);
        Face(c, 256, 300, 100, EyeKind.Dot, MouthKind.Open);
    }

    // 2: orange roly-poly with a propeller beanie and raised arms.
    private static void TikoTumble(SKCanvas c)
    {
        var orange = Hex(0xFF9A3C);
        Body(c, Oval(118, 220, 28, 58, 35), orange);
        Body(c, Oval(394, 220, 28, 58, -35), orange);
        // The circles span y 210 to 490 and 110 to 310, so they overlap by 100 units. Union makes
        // them one path, and Body then treats belly and head as a single shape without a seam.
        var body = Union(Circle(256, 350, 140), Circle(256, 210, 100));
        Body(c, body, orange, 11);
        Body(c, Oval(256, 375, 95, 75), Hex(0xFFE3B8), 0);
        // beanie
        var cap = new SKPath();
        // A sweep of 180° from 180° traces the upper half of the ellipse, from (166, 180) over the
        // top at y = 110 to (346, 180). Close then adds the straight lower edge of the beanie.
        cap.AddArc(new SKRect(166, 110, 346, 250), 180, 180);
        cap.Close();
        Body(c, cap, Hex(0x3D8BFF), 9);
        Line(c, Segment(256, 112, 256, 70), Ink0, 9);
        Body(c, Oval(206, 64, 56, 15, -6), Red, 7);
        Body(c, Oval(306, 64, 56, 15, 6), Gold, 7);
        Body(c, Circle(256, 66, 12), Hex(0x3D8BFF), 6);
        Shine(c, 205, 170, 22, 12);
        Face(c, 256, 215, 72, EyeKind.Happy, MouthKind.Grin);
    }

    // 3: yellow bird with wide wings, a head tuft and a red bow.
    private static void LumaLark(SKCanvas c)
    {
        var yellow = Hex(0xFFD23F);
        Line(c, Segment(220, 430, 214, 488), Orange, 10);
        Line(c, Segment(292, 430, 298, 488), Orange, 10);
        Line(c, Curve(P(190, 492), P(214, 480), P(238, 492)), Orange, 10);
        Line(c, Curve(P(274, 492), P(298, 480), P(322, 492)), Orange, 10);
        Body(c, Leaf(P(160, 290), P(26, 180), 60), Darken(yellow, 0.08f));
        Body(c, Leaf(P(352, 290), P(486, 180), 60), Darken(yellow, 0.08f));
        for (var i = -1; i <= 1; i++)
        {
            // For i = -1, 0, 1 the leaves start at x = 242, 256, 270 and spread to tips at 210,
            // 256, 302, with the middle tip 20 units higher. Their bases at y = 170 vanish behind
            // the body, whose top is at 150 and which is painted next.
            Body(c, Leaf(P(256 + i * 14, 170), P(256 + i * 46, 60 - (i == 0 ? 20 : 0)), 18), yellow, 8);
        }

        Body(c, Oval(256, 300, 130, 150), yellow, 11);
        Body(c, Oval(256, 350, 80, 78), Hex(0xFFF3C4), 0);
        Body(c, RoundPoly(6, P(232, 300), P(280, 300), P(256, 334)), Orange, 7);
        Body(c, Leaf(P(256, 168), P(210, 140), 18), Red, 6);
        Body(c, Leaf(P(256, 168), P(302, 140), 18), Red, 6);
        Body(c, Circle(256, 168, 12), Red, 6);
        Shine(c, 200, 220, 30, 16);
        Face(c, 256, 262, 80, EyeKind.Big, MouthKind.Small, look: 0.3f);
    }

    // 4: wide flat pebble in a tall top hat.
    private static void PipPebble(SKCanvas c)
    {
        var stone = Hex(0x8FA7C9);
        Body(c, Oval(176, 458, 40, 20), Darken(stone, 0.2f));
        Body(c, Oval(336, 458, 40, 20), Darken(stone, 0.2f));
        var pebble = Rounded(Poly(P(70, 360), P(120, 250), P(250, 220), P(400, 240), P(450, 340), P(400, 440), P(130, 440)), 70);
        Body(c, pebble, stone, 11);
        Body(c, Oval(370, 290, 20, 12), Lighten(stone, 0.3f), 0);
        Body(c, Oval(140, 400, 14, 9), Darken(stone, 0.15f), 0);
        var hat = Ink.Hex(0x3A3556);
        Body(c, Box(196, 70, 316, 232, 12), hat, 9);
        Flat(c, Box(196, 190, 316, 214, 0), Red, 0);
        // The brim comes last of the hat parts to cover the crown's lower edge at y = 232. Its top
        // in the middle is 234 - 20 = 214, exactly where the red band ends, so moving one means
        // moving the other.
        Body(c, Oval(256, 234, 96, 20), hat, 9);
        Shine(c, 160, 290, 40, 18);
        Face(c, 256, 320, 90, EyeKind.Happy, MouthKind.Smile);
    }

    // 5: lime five-point star in sunglasses.
    private static void ZuzuZing(SKCanvas c)
    {
        var lime = Hex(0xA8E05F);
        Body(c, Star(256, 285, 5, 232, 110, -90, 36), lime, 11);
        Shine(c, 210, 220, 30, 16);
        var glass = Hex(0x4A2A7A);
        Body(c, Box(176, 244, 246, 290, 18), glass, 7);
        Body(c, Box(266, 244, 336, 290, 18), glass, 7);
        // The bridge spans exactly the gap between the lenses, from the left one's right edge at
        // 246 to the right one's left edge at 266.
        Line(c, Segment(246, 258, 266, 258), glass, 8);
        Flat(c, Oval(200, 256, 14, 6, -20), new SKColor(255, 255, 255, 150), 0);
        Flat(c, Oval(290, 256, 14, 6, -20), new SKColor(255, 255, 255, 150), 0);
        Face(c, 256, 255, 70, EyeKind.Dot, MouthKind.Grin, blush: true);
    }

    // 6: brown bear blob with round ears, a scarf with a flying end and a leaf clip.
    private static void MomoMaple(SKCanvas c)
    {
        var brown = Hex(0xB07A4F);
        // The ears must overlap the head for the union to form one outline. Their centres lie
        // about 199 units from the head's centre and the radii add up to 216, which leaves only
        // some 17 units of overlap to play with.
        var body = Union(Circle(256, 300, 158), Circle(128, 148, 58), Circle(384, 148, 58));
        Body(c, body, brown, 11);
        Body(c, Circle(128, 148, 30), Hex(0xF2C7A5), 0);
        Body(c, Circle(384, 148, 30), Hex(0xF2C7A5), 0);
        Body(c, Oval(256, 300, 66, 48), Hex(0xF2D3B3), 0);
        Body(c, Oval(256, 282, 18, 12), Ink0, 0);
        var scarf = Hex(0xE8563F);
        Body(c, Rounded(Poly(P(130, 385), P(382, 385), P(470, 470), P(430, 492), P(360, 430), P(140, 430)), 18), scarf, 9);
        Line(c, Segment(405, 440, 430, 465), Lighten(scarf, 0.5f), 6);
        // maple leaf clip by the ear
        Body(c, Star(364, 110, 5, 34, 16, -90, 4), Hex(0xFF6B35), 6);
        Shine(c, 190, 200, 34, 18);
        Face(c, 256, 240, 96, EyeKind.Dot, MouthKind.Small);
    }

    // 7: green dino with back spikes and a long tail.
    private static void RoryRumble(SKCanvas c)
    {
        var green = Hex(0x5CC67A);
        var tail = new SKPath();
        tail.MoveTo(330, 360);
        tail.QuadTo(430, 420, 500, 330);
        tail.QuadTo(470, 460, 330, 450);
        tail.Close();
        Body(c, tail, green, 10);
        for (var i = 0; i < 5; i++)
        {
            // Angles run from 200° to 320° in steps of 30°, over the top of an ellipse slightly
            // wider than the body. Their middle is 260°, so the row leans left, away from the
            // tail. Passing the same angle to Star turns one of its three points outwards, and the
            // body painted afterwards hides the inner part of each spike.
            var a = (200 + i * 30) * MathF.PI / 180;
            var cx = 236 + 150 * MathF.Cos(a);
            var cy = 290 + 170 * MathF.Sin(a);
            Body(c, Star(cx, cy, 3, 46, 20, (200 + i * 30), 8), Orange, 7);
        }

        Body(c, Oval(236, 300, 140, 168), green, 11);
        Body(c, Oval(236, 360, 86, 90), Hex(0xD9F5C4), 0);
        Body(c, Oval(118, 340, 24, 40, 30), green, 8);
        Body(c, Oval(354, 340, 24, 40, -30), green, 8);
        Body(c, Oval(180, 462, 40, 22), Darken(green, 0.12f), 8);
        Body(c, Oval(292, 462, 40, 22), Darken(green, 0.12f), 8);
        Shine(c, 170, 200, 30, 16);
        Face(c, 236, 240, 86, EyeKind.Big, MouthKind.Open, look: 0.2f);
    }

    // 8: sky-blue ball flying right, a flaming comet tail behind and a star antenna.
    private static void KikiComet(SKCanvas c)
    {
        var tail = new SKPath();
        // The tail starts and ends at x = 300, at y = 160 and 420. Both points are about 131.5
        // units from the centre of the ball, whose radius is 138, so the straight closing edge
        // stays hidden once the ball is painted.
        tail.MoveTo(300, 160);
        tail.QuadTo(170, 150, 24, 190);
        tail.QuadTo(120, 230, 60, 280);
        tail.QuadTo(150, 300, 40, 390);
        tail.QuadTo(200, 390, 300, 420);
        tail.Close();
        Body(c, tail, Hex(0xFFB347), 10);
        var inner = new SKPath();
        inner.MoveTo(300, 210);
        inner.QuadTo(200, 210, 120, 240);
        inner.QuadTo(200, 290, 130, 340);
        inner.QuadTo(220, 360, 300, 370);
        inner.Close();
        Flat(c, inner, Hex(0xFFE36E), 0);
        Line(c, Curve(P(330, 150), P(340, 100), P(370, 70)), Ink0, 8);
        Body(c, Star(376, 62, 5, 40, 18, -90, 5), Gold, 7);
        Body(c, Circle(320, 290, 138), Hex(0x6EC6F5), 11);
        Line(c, Curve(P(186, 236), P(320, 196), P(454, 236)), Hex(0x3A3556), 12);
        Body(c, Circle(300, 218, 26), Hex(0xC8F0FF), 8, Hex(0xB07A4F));
        Body(c, Circle(366, 220, 26), Hex(0xC8F0FF), 8, Hex(0xB07A4F));
        Shine(c, 270, 270, 28, 14);
        // The face sits 18 units right of the ball's centre and uses a look of 1, against 0.2 or
        // 0.3 in the other calls that set it. Both agree with the tail streaming out to the left.
        Face(c, 338, 300, 84, EyeKind.Dot, MouthKind.Grin, look: 1f);
    }

    // 9: fluffy cloud in round glasses with two raindrops.
    private static void NiloNimbus(SKCanvas c)
    {
        var cloud = Union(Circle(140, 290, 88), Circle(250, 215, 118), Circle(370, 270, 98),
            Circle(200, 345, 80), Circle(330, 350, 80), Box(100, 280, 440, 410, 60));
        Body(c, cloud, Hex(0xDDEBFA), 11);
        var drop = Hex(0x59A5F0);
        foreach (var (x, y) in new[] { (190f, 470f), (330f, 482f) })
        {
            var d = new SKPath();
            d.MoveTo(x, y - 44);
            d.QuadTo(x + 24, y - 8, x + 20, y + 6);
            // The rectangle is centred on (x, y + 6) with radius 20, so its 0° point is where the
            // previous curve stopped and no joining line appears. The sweep of 180° runs through
            // the bottom to (x - 20, y + 6). For the second drop the lowest point is 482 + 26 =
            // 508, just 4 units inside the space.
            d.ArcTo(new SKRect(x - 20, y - 14, x + 20, y + 26), 0, 180, false);
            d.QuadTo(x - 24, y - 8, x, y - 44);
            d.Close();
            Body(c, d, drop, 7);
        }

        Face(c, 262, 300, 90, EyeKind.Dot, MouthKind.Smile);
        var frame = Hex(0x2F4B7C);
        // The frames follow Face so that they lie on top of it. Face is centred on 262, midway
        // between the rings at 218 and 306, and the bridge runs from 218 + 34 = 252 to 306 - 34 =
        // 272. These numbers have to move together.
        Line(c, Circle(218, 300, 34), frame, 8);
        Line(c, Circle(306, 300, 34), frame, 8);
        Line(c, Curve(P(252, 296), P(262, 288), P(272, 296)), frame, 7);
        Shine(c, 190, 180, 34, 16);
    }

    // 10: tall slim fern sprite with three fronds and waving arms.
    private static void FennaFern(SKCanvas c)
    {
        var teal = Hex(0x3FB59A);
        var frond = Hex(0x2E9E4F);
        Body(c, Leaf(P(250, 190), P(96, 40), 44), frond, 8);
        Body(c, Leaf(P(262, 190), P(416, 40), 44), frond, 8);
        Body(c, Leaf(P(256, 190), P(256, 14), 40), Lighten(frond, 0.15f), 8);
        Line(c, Segment(250, 190, 140, 80), Darken(frond, 0.3f), 4);
        Line(c, Segment(262, 190, 372, 80), Darken(frond, 0.3f), 4);
        Line(c, Segment(256, 190, 256, 50), Darken(frond, 0.3f), 4);
        Line(c, Curve(P(200, 300), P(140, 290), P(124, 230)), teal, 20);
        Line(c, Curve(P(312, 320), P(372, 340), P(390, 400)), teal, 20);
        // Painted after the fronds, their ribs and the arms, since its top at y = 170 has to cover
        // the bases, which meet at y = 190.
        Body(c, Box(186, 170, 326, 486, 70), teal, 11);
        Body(c, Star(124, 222, 6, 30, 14, -90, 6), Hex(0xFFF2A8), 6);
        Body(c, Circle(124, 222, 10), Orange, 0);
        Shine(c, 220, 230, 18, 30, 0);
        Face(c, 256, 270, 60, EyeKind.Wink, MouthKind.Open);
    }

    // 11: tall otter with small ears, a curling flat tail and a bow tie.
    private static void OzzyOtter(SKCanvas c)
    {
        var brown = Hex(0x9C6B4E);
        var tail = new SKPath();
        tail.MoveTo(320, 420);
        tail.QuadTo(480, 440, 470, 300);
        tail.QuadTo(500, 260, 478, 230);
        tail.QuadTo(430, 330, 330, 370);
        tail.Close();
        Body(c, tail, Darken(brown, 0.1f), 10);
        var body = Union(Oval(236, 300, 118, 178), Circle(164, 142, 30), Circle(308, 142, 30));
        Body(c, body, brown, 11);
        Body(c, Oval(236, 340, 76, 110), Hex(0xE9CDB0), 0);
        Body(c, Oval(236, 220, 62, 40), Hex(0xE9CDB0), 0);
        Body(c, Oval(236, 204, 16, 10), Ink0, 0);
        foreach (var s in new[] { -1f, 1f })
        {
            // The factor s mirrors the whiskers about x = 236: -1 gives 196 to 140, and 1 gives
            // 276 to 332. The upper one rises outwards and the lower one falls.
            Line(c, Segment(236 + s * 40, 222, 236 + s * 96, 210), Darken(brown, 0.5f), 4);
            Line(c, Segment(236 + s * 40, 232, 236 + s * 96, 238), Darken(brown, 0.5f), 4);
        }

        var blue = Hex(0x3D8BFF);
        Body(c, RoundPoly(8, P(236, 300), P(186, 276), P(186, 324)), blue, 7);
        Body(c, RoundPoly(8, P(236, 300), P(286, 276), P(286, 324)), blue, 7);
        Body(c, Circle(236, 300, 12), blue, 6);
        Body(c, Oval(150, 380, 26, 42, 20), brown, 8);
        Body(c, Oval(322, 380, 26, 42, -20), brown, 8);
        Body(c, Oval(190, 474, 36, 18), Darken(brown, 0.1f), 8);
        Body(c, Oval(282, 474, 36, 18), Darken(brown, 0.1f), 8);
        Shine(c, 180, 160, 24, 12);
        Face(c, 236, 180, 70, EyeKind.Dot, MouthKind.Small, blush: true);
    }

    // 12: onion-bulb sprout with two big leaves and a ladybug.
    private static void SukiSprout(SKCanvas c)
    {
        var bulb = new SKPath();
        // The outline mirrors itself about x = 256, so every control point has a partner whose x
        // adds up to 512 with its own, such as 300 and 212. The controls at y = 470 only pull the
        // curve: the bottom reaches (370 + 3 × 470 + 3 × 470 + 370) / 8 = 445.
        bulb.MoveTo(256, 150);
        bulb.CubicTo(300, 220, 430, 260, 420, 370);
        bulb.CubicTo(410, 470, 102, 470, 92, 370);
        bulb.CubicTo(82, 260, 212, 220, 256, 150);
        bulb.Close();
        var leaf = Hex(0x6CCB4F);
        Line(c, Segment(256, 160, 256, 100), Darken(leaf, 0.3f), 12);
        Body(c, Leaf(P(256, 104), P(92, 50), 50), leaf, 8);
        Body(c, Leaf(P(256, 104), P(420, 60), 46), Lighten(leaf, 0.1f), 8);
        Line(c, Curve(P(210, 452), P(196, 480), P(214, 500)), Hex(0xC9A86A), 7);
        Line(c, Curve(P(300, 452), P(316, 480), P(300, 500)), Hex(0xC9A86A), 7);
        // The bulb is built first but painted only now, so that its tip at y = 150 covers the foot
        // of the stalk at 160.
        Body(c, bulb, Hex(0xF4EBC0), 11);
        Line(c, Curve(P(180, 300), P(160, 360), P(190, 430)), Hex(0xE3D29A), 5);
        Line(c, Curve(P(332, 300), P(352, 360), P(322, 430)), Hex(0xE3D29A), 5);
        var bug = Circle(370, 62, 24);
        Body(c, bug, Red, 6);
        Line(c, Segment(370, 40, 370, 84), Ink0, 4);
        Flat(c, Circle(362, 56, 5), Ink0, 0);
        Flat(c, Circle(378, 70, 5), Ink0, 0);
        Shine(c, 190, 300, 26, 14);
        Face(c, 256, 340, 84, EyeKind.Dot, MouthKind.Open);
    }

    // 13: boxy robot with a lightning antenna and clamp arms.
    private static void BoltBramble(SKCanvas c)
    {
        var steel = Hex(0x7D93B8);
        Line(c, Segment(150, 330, 70, 250), Darken(steel, 0.2f), 18);
        Line(c, Segment(362, 330, 442, 400), Darken(steel, 0.2f), 18);
        Body(c, Circle(66, 240, 28), Gold, 8);
        Body(c, Circle(446, 408, 28), Gold, 8);
        var bolt = RoundPoly(4, P(262, 14), P(220, 80), P(252, 80), P(232, 130), P(290, 60), P(258, 60), P(282, 14));
        Body(c, bolt, Gold, 7);
        Body(c, Box(160, 260, 352, 450, 28), steel, 11);
        // The head overlaps the torso by 10 units, from y = 260 to 270, and also covers the lowest
        // 10 units of the bolt, which ends at 130. Painting it earlier would leave both joints
        // visible.
        Body(c, Box(150, 120, 362, 270, 36), Lighten(steel, 0.15f), 11);
        Body(c, Circle(142, 195, 18), Darken(steel, 0.15f), 7);
        Body(c, Circle(370, 195, 18), Darken(steel, 0.15f), 7);
        Body(c, Box(180, 140, 332, 250, 26), Hex(0x23304A), 0);
        Body(c, Box(200, 300, 312, 360, 12), Hex(0xDDE6F5), 6);
        Flat(c, Circle(226, 330, 10), Red, 0);
        Flat(c, Circle(256, 330, 10), Gold, 0);
        Flat(c, Circle(286, 330, 10), Hex(0x5CC67A), 0);
        Body(c, Box(180, 440, 230, 486, 10), Darken(steel, 0.2f), 7);
        Body(c, Box(282, 440, 332, 486, 10), Darken(steel, 0.2f), 7);
        // This is the one character that does not call Face: its eyes and mouth are drawn directly
        // on the dark screen, so changes to Face do not reach it. The paint is shared by both
        // ovals and disposed when the method ends.
        using var glow = FillPaint(Hex(0x8CF2FF));
        c.DrawOval(222, 190, 16, 20, glow);
        c.DrawOval(290, 190, 16, 20, glow);
        Line(c, Curve(P(236, 222), P(256, 236), P(276, 222)), Hex(0x8CF2FF), 7);
    }

    // 14: lavender wisp: a flame-like ghost with a curled tip holding a lantern.
    private static void WiggoWisp(SKCanvas c)
    {
        var lav = Hex(0xB9A4F2);
        var wisp = new SKPath();
        wisp.MoveTo(120, 440);
        wisp.CubicTo(80, 300, 150, 200, 250, 140);
        wisp.CubicTo(300, 110, 290, 60, 240, 50);
        wisp.CubicTo(330, 30, 360, 110, 330, 160);
        wisp.CubicTo(410, 230, 420, 340, 392, 440);
        // The hem runs right to left as five shallow scallops that start and end at y = 440. A
        // quadratic curve with level ends goes halfway to its control point, so a control at 475
        // gives a dip to 457.5.
        wisp.QuadTo(362, 470, 336, 440);
        wisp.QuadTo(306, 475, 280, 440);
        wisp.QuadTo(250, 475, 224, 440);
        wisp.QuadTo(196, 475, 170, 440);
        wisp.QuadTo(144, 470, 120, 440);
        wisp.Close();
        // This arm and the lantern precede the body, which hides the shoulder at (380, 320). The
        // other arm is painted after the body and so passes in front of it.
        Line(c, Curve(P(380, 320), P(430, 300), P(444, 340)), lav, 18);
        Line(c, Segment(446, 344, 446, 364), Ink0, 5);
        Body(c, Box(424, 362, 468, 420, 12), Hex(0xFFE36E), 7);
        Flat(c, Box(420, 356, 472, 368, 4), Hex(0x5A4A8A), 0);
        Flat(c, Box(420, 414, 472, 426, 4), Hex(0x5A4A8A), 0);
        Body(c, wisp, lav, 11);
        Line(c, Curve(P(140, 330), P(96, 300), P(80, 330)), lav, 18);
        Shine(c, 200, 230, 30, 16);
        Face(c, 250, 300, 84, EyeKind.Sleepy, MouthKind.Small);
    }

    // 15: cactus with raised arms in a clay pot, a flower on top.
    private static void DaraDune(SKCanvas c)
    {
        var green = Hex(0x7CC36A);
        // Thick turns each centre line into a shape 64 units wide. The lines start at x = 200 and
        // 312, inside the trunk that spans 192 to 320, so the trunk painted next covers where they
        // begin.
        var arms = Union(
            Thick(Curve(P(200, 330), P(110, 340), P(110, 230)), 64),
            Thick(Curve(P(312, 290), P(402, 300), P(402, 170)), 64));
        Body(c, arms, Darken(green, 0.05f), 10);
        Body(c, Box(192, 110, 320, 440, 64), green, 11);
        foreach (var (x, y) in new[] { (216f, 180f), (300f, 220f), (210f, 380f), (110f, 260f), (402f, 200f), (300f, 400f) })
        {
            Line(c, Segment(x - 6, y - 6, x + 6, y + 6), Lighten(green, 0.55f), 4);
            Line(c, Segment(x + 6, y - 6, x - 6, y + 6), Lighten(green, 0.55f), 4);
        }

        var clay = Hex(0xD9774B);
        // Painted after the trunk to hide its rounded lower end at y = 440. The rim follows in
        // turn and covers the pot's top edge at 400.
        Body(c, RoundPoly(12, P(150, 400), P(362, 400), P(336, 498), P(176, 498)), clay, 10);
        Body(c, Box(138, 390, 374, 430, 14), Lighten(clay, 0.12f), 9);
        Body(c, Star(256, 104, 5, 48, 26, -90, 12), Hex(0xFF7EB6), 8);
        Body(c, Circle(256, 104, 14), Gold, 5);
        Shine(c, 226, 160, 14, 26, 0);
        Face(c, 256, 270, 66, EyeKind.Happy, MouthKind.Open);
    }

    // 16: jellyfish with a scalloped dome, five wavy tentacles and a bow.
    private static void JunoJelly(SKCanvas c)
    {
        var pink = Hex(0xF58BD0);
        for (var i = 0; i < 5; i++)
        {
            var x = 136 + i * 60f;
            // The sign alternates, so neighbouring tentacles bend in opposite ways. For i = 1, x
            // is 196 and sway is -22, which gives 196, 174, 196, 218 and 185 going down. The tops
            // at y = 250 are hidden by the dome, which has to be painted later.
            var sway = i % 2 == 0 ? 22 : -22;
            Line(c, Curve(P(x, 250), P(x + sway, 330), P(x, 380), P(x - sway, 430), P(x + sway * 0.5f, 496)), Darken(pink, 0.15f), 20);
        }

        var dome = new SKPath();
        dome.MoveTo(70, 280);
        dome.CubicTo(70, 90, 442, 90, 442, 280);
        for (var i = 0; i < 6; i++)
        {
            // Six scallops of 62 units cover the dome's width of 372, from x = 442 back to the
            // starting point at 70. The last one starts at 442 - 5 × 62 = 132 and ends at 70, so
            // Close has no gap to bridge. Count and width must keep that product.
            var x0 = 442 - i * 62f;
            dome.QuadTo(x0 - 31, 320, x0 - 62, 280);
        }

        dome.Close();
        Body(c, dome, pink, 11);
        Flat(c, Oval(256, 250, 130, 40), new SKColor(255, 255, 255, 60), 0);
        var purple = Hex(0x8A4FD8);
        Body(c, Leaf(P(372, 120), P(410, 70), 22), purple, 6);
        Body(c, Leaf(P(372, 120), P(430, 140), 22), purple, 6);
        Body(c, Circle(372, 120, 13), purple, 6);
        Shine(c, 180, 170, 36, 18);
        Face(c, 256, 205, 82, EyeKind.Dot, MouthKind.Grin);
    }

    // 17: owl with ear tufts perched on a branch, a book under its wing.
    private static void HobbsHollow(SKCanvas c)
    {
        var brown = Hex(0xA98365);
        var branch = Hex(0x7A5534);
        Body(c, Box(40, 440, 472, 478, 19), branch, 9);
        Body(c, Leaf(P(440, 450), P(492, 400), 18), Hex(0x6CCB4F), 6);
        var owl = Union(Oval(256, 290, 140, 165),
            RoundPoly(10, P(118, 70), P(210, 150), P(130, 200)),
            RoundPoly(10, P(394, 70), P(302, 150), P(382, 200)));
        Body(c, owl, brown, 11);
        Body(c, Oval(256, 350, 90, 100), Hex(0xF2DEC2), 0);
        for (var i = 0; i < 3; i++)
        {
            Line(c, Curve(P(226, 320 + i * 36), P(256, 336 + i * 36), P(286, 320 + i * 36)), Hex(0xD7B892), 5);
        }

        Body(c, Leaf(P(140, 230), P(150, 420), 40), Darken(brown, 0.15f), 9);
        Body(c, RoundPoly(6, P(320, 330), P(420, 310), P(430, 400), P(330, 420)), Hex(0x6F4BC8), 8);
        Flat(c, RoundPoly(4, P(334, 342), P(410, 326), P(416, 392), P(340, 406)), Hex(0xFFF6E0), 0);
        // The order wing, book, wing matters: this second wing lies over the book, which makes it
        // look tucked underneath.
        Body(c, Leaf(P(372, 230), P(362, 400), 36), Darken(brown, 0.15f), 9);
        Body(c, Circle(206, 230, 48), Hex(0xFFF6E0), 7);
        Body(c, Circle(306, 230, 48), Hex(0xFFF6E0), 7);
        Body(c, RoundPoly(5, P(240, 262), P(272, 262), P(256, 290)), Orange, 6);
        Face(c, 256, 232, 104, EyeKind.Dot, MouthKind.Small, blush: false);
        // The feet are painted last because they cross the branch: they span y 458 to 482, while
        // the branch fills 440 to 478.
        Body(c, Oval(206, 470, 22, 12), Orange, 5);
        Body(c, Oval(306, 470, 22, 12), Orange, 5);
    }

    // 18: twirling dancer with a wide tutu, arms arched overhead and a big bow.
    private static void TansyTwirl(SKCanvas c)
    {
        var mint = Hex(0x9BE3D0);
        var skin = Hex(0xFFE3CF);
        var pink = Hex(0xFF7EB6);
        Line(c, Segment(232, 380, 222, 474), skin, 18);
        Line(c, Segment(280, 380, 300, 466), skin, 18);
        Body(c, Oval(214, 482, 24, 12), pink, 6);
        Body(c, Oval(310, 474, 24, 12, -20), pink, 6);
        var arms = new SKPath();
        arms.MoveTo(190, 290);
        arms.CubicTo(90, 220, 130, 50, 256, 40);
        arms.CubicTo(382, 50, 422, 220, 322, 290);
        // The same open path is stroked twice, 26 wide in a dark tone and then 16 wide in skin
        // colour, which leaves a rim of (26 - 16) / 2 = 5 units on both sides. Swapping the calls
        // would hide the skin colour.
        Line(c, arms, Darken(skin, 0.35f), 26);
        Line(c, arms, skin, 16);
        Body(c, Circle(256, 40, 16), skin, 6, Darken(skin, 0.35f));
        Body(c, Box(216, 260, 296, 350, 30), pink, 9);
        var tutu = Star(256, 350, 18, 200, 168, -90, 18);
        // Squashes the 18-pointed star in place to 34 % of its height, so a radius of 200 becomes
        // 68 vertically and stays 200 across. The pivot is the star's own centre; without it the
        // skirt would also shift upwards.
        tutu.Transform(SKMatrix.CreateScale(1f, 0.34f, 256, 350));
        Body(c, tutu, mint, 9);
        Body(c, Oval(256, 342, 130, 22), Lighten(mint, 0.25f), 0);
        Body(c, Circle(256, 190, 86), skin, 10);
        var hair = new SKPath();
        // The rectangle matches the head circle, with centre (256, 190) and radius 86, so the hair
        // follows the skull. The two curves after it return through (256, 140) to the arc's start
        // and form the fringe. Moving the head means moving this path too.
        hair.AddArc(new SKRect(170, 104, 342, 276), 180, 180);
        hair.QuadTo(300, 150, 256, 140);
        hair.QuadTo(210, 150, 170, 190);
        hair.Close();
        Body(c, hair, Hex(0x8B5A3C), 9);
        Body(c, Leaf(P(256, 100), P(196, 72), 26), pink, 6);
        Body(c, Leaf(P(256, 100), P(316, 72), 26), pink, 6);
        Body(c, Circle(256, 100, 14), pink, 6);
        Face(c, 256, 200, 64, EyeKind.Happy, MouthKind.Open);
    }

    // 19: round quokka with a crown of quills and an apple on one.
    private static void QuillQuokka(SKCanvas c)
    {
        var quill = Hex(0x8A5A34);
        // Thirteen points start at -180° and lie about 27.7° apart. The third falls at -124.6°,
        // near (131, 119), which is where the apple at (120, 104) sits. A change to the count,
        // radius or start angle would leave the apple off its quill.
        Body(c, Star(256, 300, 13, 220, 150, -180, 10), quill, 10);
        Body(c, Circle(256, 320, 150), Hex(0xD9A066), 11);
        Body(c, Circle(150, 200, 30), Hex(0xD9A066), 8);
        Body(c, Circle(362, 200, 30), Hex(0xD9A066), 8);
        Body(c, Oval(256, 350, 100, 90), Hex(0xF6DDBA), 0);
        Body(c, Oval(256, 330, 16, 11), Ink0, 0);
        Body(c, Circle(120, 104, 34), Red, 7);
        Line(c, Segment(120, 72, 128, 52), Hex(0x5A8A3A), 6);
        Body(c, Leaf(P(128, 62), P(156, 50), 10), Hex(0x6CCB4F), 4);
        Body(c, Oval(200, 472, 36, 20), Hex(0xC08A52), 8);
        Body(c, Oval(312, 472, 36, 20), Hex(0xC08A52), 8);
        Shine(c, 196, 250, 28, 14);
        Face(c, 256, 296, 92, EyeKind.Dot, MouthKind.Smile);
    }

    // 20: rocket explorer with fins, a porthole face and a flame.
    private static void YaraYonder(SKCanvas c)
    {
        var red = Hex(0xF25C54);
        var flame = new SKPath();
        flame.MoveTo(200, 430);
        flame.QuadTo(210, 480, 256, 508);
        flame.QuadTo(302, 480, 312, 430);
        flame.Close();
        Body(c, flame, Orange, 8);
        Body(c, Oval(256, 448, 30, 28), Hex(0xFFE36E), 0);
        Body(c, RoundPoly(14, P(180, 300), P(90, 400), P(100, 460), P(190, 420)), red, 10);
        Body(c, RoundPoly(14, P(332, 300), P(422, 400), P(412, 460), P(322, 420)), red, 10);
        var body = new SKPath();
        body.MoveTo(256, 20);
        body.CubicTo(370, 90, 370, 300, 340, 430);
        body.LineTo(172, 430);
        body.CubicTo(142, 300, 142, 90, 256, 20);
        body.Close();
        Body(c, body, Hex(0xF4F1EA), 11);
        // The nose is a separate path that starts at the hull's tip and is not clipped to it. Its
        // lower corners at x = 176 and 336 were chosen to meet the hull's sides around y = 120, so
        // reshaping the hull means adjusting these curves as well.
        var nose = new SKPath();
        nose.MoveTo(256, 20);
        nose.CubicTo(300, 48, 326, 90, 336, 120);
        nose.LineTo(176, 120);
        nose.CubicTo(186, 90, 212, 48, 256, 20);
        nose.Close();
        Body(c, nose, red, 9);
        Body(c, Box(176, 396, 336, 432, 10), red, 8);
        Body(c, Circle(256, 250, 78), Hex(0x7FC8F8), 10);
        Line(c, Circle(256, 250, 78), Hex(0xB5BCCC), 14);
        Face(c, 256, 240, 56, EyeKind.Big, MouthKind.Open);
        // The highlight comes after Face, so it lies over the face like a reflection on the
        // porthole's glass.
        Shine(c, 218, 205, 16, 8);
        Body(c, Box(340, 180, 372, 196, 6), Gold, 0);
    }

    // 21: the joker: a jester with a three-pointed belled hat and a ruffled collar.
    private static void Joker(SKCanvas c)
    {
        var purple = Hex(0x8A4FD8);
        var tunic = RoundPoly(16, P(170, 390), P(342, 390), P(380, 500), P(132, 500));
        Body(c, tunic, purple, 10);
        Flat(c, RoundPoly(6, P(256, 410), P(286, 455), P(256, 500), P(226, 455)), Gold, 0);
        for (var i = 0; i < 6; i++)
        {
            // Centres run from x = 136 to 376 in steps of 48. With a radius of 32, neighbours
            // overlap by 16 units and the later one lies on top. The first and last are raised by
            // 8, to y = 400, so the collar curves up at its ends.
            Body(c, Circle(136 + i * 48, 408 + (i is 0 or 5 ? -8 : 0), 32), i % 2 == 0 ? Gold : Hex(0xFFF4D6), 8);
        }

        var hatLeft = new SKPath();
        hatLeft.MoveTo(150, 210);
        hatLeft.QuadTo(90, 140, 40, 160);
        hatLeft.QuadTo(120, 90, 230, 170);
        hatLeft.Close();
        var hatRight = new SKPath();
        hatRight.MoveTo(362, 210);
        hatRight.QuadTo(422, 140, 472, 160);
        hatRight.QuadTo(392, 90, 282, 170);
        hatRight.Close();
        var hatMid = new SKPath();
        hatMid.MoveTo(200, 180);
        hatMid.QuadTo(230, 90, 256, 40);
        hatMid.QuadTo(282, 90, 312, 180);
        hatMid.Close();
        Body(c, hatLeft, purple, 9);
        Body(c, hatRight, Red, 9);
        Body(c, hatMid, Gold, 9);
        Body(c, Circle(40, 162, 20), Gold, 6);
        Body(c, Circle(472, 162, 20), Gold, 6);
        Body(c, Circle(256, 36, 20), purple, 6);
        Body(c, Circle(256, 290, 115), Hex(0xFFE9D2), 11);
        var band = new SKPath();
        // This arc lies on the head's own circle, centre (256, 290) and radius 115, from 200° over
        // the top to 340°. Stroked 30 wide it covers radii 100 to 130, so it hides the join
        // between head and hat and has to follow both.
        band.AddArc(new SKRect(141, 175, 371, 405), 200, 140);
        Line(c, band, purple, 30);
        Flat(c, Star(180, 334, 4, 18, 6, -90), purple, 0);
        Flat(c, Star(332, 334, 4, 18, 6, -90), purple, 0);
        Face(c, 256, 282, 90, EyeKind.Wink, MouthKind.Grin);
    }
}
