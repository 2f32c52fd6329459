/*
 * Turns a tier number into a finished bike: two meshes, a paint material, a contact shadow and the
 * wheel measures. Build splits the tier into a class row and a level, and Shape runs twice over
 * the same profile, once for the near mesh and once for the distant one. Shape adds the wheels,
 * hands over to Bicycle or Motor, which both end with Rider, and closes with the flag pole. The
 * drawing methods share one OstrandBikeBuilder whose current paint, part tag and pivot height
 * apply to what is added next, so Paint has to come before the shapes it covers. The part tags let
 * one shader pose the mesh from material properties, without touching the vertices again. The
 * shader and the shadow sprite are kept in static fields and reused across tiers.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Part = Ostrand.OstrandBikeBuilder.PartKind;

namespace Ostrand;

/// <summary>
/// Generates the 95 bike assets: 19 classes of 5 levels. Each class has a shape of its own
/// (a pedal bicycle, a scooter, an underbone, a commuter, a dirt bike, a café racer, a naked
/// bike, a half-faired sport bike, a cruiser, an adventure bike, a superbike, a muscle cruiser,
/// a tourer, a sport tourer, a power cruiser, a chopper, a bagger, a luxury tourer and a
/// winged hyperbike) and its own colours; the levels add stripes, chrome, coloured and then
/// gold rims and a darker premium paint. Wheel centres sit at z ±0.75 and touch the ground at
/// y 0; the rider faces +z.
/// </summary>
public static class OstrandFleet
{
    public const string ShaderName = "Rides/FleetPaint";

    /// <summary>
    /// Picks geometry, not just a label: Bicycle has a drawing method of its own, and the other
    /// styles go through Motor, where tests on groups of styles choose the parts. A new style that
    /// appears in none of those tests gets the plain motorcycle shapes.
    /// </summary>
    enum Style { Bicycle, Scooter, Underbone, Commuter, Dirt, Cafe, Naked, Sport, Cruiser, Adventure, Superbike, Muscle, Touring, SportTourer, PowerCruiser, Chopper, Bagger, Luxury, Hyper }

    /// <summary>
    /// Sets the centre and half-width of the handlebar in Motor. Flat has no arm in either switch
    /// and takes both defaults; Pullback has its own centre but the default half-width of 0.32.
    /// </summary>
    enum Bars { Flat, ClipOn, Pullback, Ape, Wide }

    /// <summary>The numbers that shape one class.</summary>
    sealed record Profile(Style Style, float Front, float Rear, float FrontWidth, float RearWidth, string Body, string Trim,
        float Seat, float Tank, int Fairing, float Screen, int Bags, int Exhausts, bool HighPipe, float Rake, Bars Bars, bool Lean);

    /// <summary>
    /// The row position is the class number, since Build indexes this array with the tier divided
    /// by the levels per class. Moving a row therefore gives its bike to other tiers, and there
    /// must be a row for each class that the tier count can reach. Colours stay as hex text here
    /// and are parsed in LiveryOf.
    /// </summary>
    static readonly Profile[] Classes =
    {
        new(Style.Bicycle, 0.42f, 0.42f, 0.05f, 0.05f, "3FA7D6", "FFFFFF", 0.98f, 0f, 0, 0f, 0, 0, false, 0f, Bars.Flat, false),
        new(Style.Scooter, 0.24f, 0.24f, 0.13f, 0.13f, "F6A6B8", "FFF6E0", 0.72f, 0f, 0, 0.22f, 0, 1, false, 0f, Bars.Flat, false),
        new(Style.Underbone, 0.31f, 0.31f, 0.09f, 0.1f, "6FCDB4", "F4F1E6", 0.74f, 0f, 0, 0f, 0, 1, false, 0f, Bars.Flat, false),
        new(Style.Commuter, 0.33f, 0.33f, 0.1f, 0.12f, "F28C28", "2E2E2E", 0.78f, 0.42f, 0, 0f, 0, 1, false, 0f, Bars.Flat, false),
        new(Style.Dirt, 0.41f, 0.37f, 0.08f, 0.11f, "9BD23C", "FFFFFF", 0.95f, 0.3f, 0, 0f, 0, 1, true, 0f, Bars.Wide, false),
        new(Style.Cafe, 0.34f, 0.34f, 0.1f, 0.13f, "2F5D50", "E9D8A6", 0.8f, 0.55f, 0, 0f, 0, 2, false, 0f, Bars.ClipOn, true),
        new(Style.Naked, 0.34f, 0.34f, 0.12f, 0.17f, "E4572E", "1F1F1F", 0.82f, 0.5f, 0, 0f, 0, 1, false, 0f, Bars.Wide, true),
        new(Style.Sport, 0.34f, 0.34f, 0.12f, 0.17f, "FFD23F", "1B1B3A", 0.84f, 0.5f, 1, 0.12f, 0, 1, false, 0f, Bars.ClipOn, true),
        new(Style.Cruiser, 0.37f, 0.36f, 0.12f, 0.2f, "7A1F2B", "D9D9D9", 0.62f, 0.5f, 0, 0f, 0, 2, false, 0.25f, Bars.Pullback, false),
        new(Style.Adventure, 0.42f, 0.37f, 0.1f, 0.15f, "C2B280", "E67E22", 0.95f, 0.55f, 1, 0.3f, 1, 1, true, 0f, Bars.Wide, false),
        new(Style.Superbike, 0.34f, 0.34f, 0.12f, 0.19f, "1565C0", "FFFFFF", 0.86f, 0.5f, 2, 0.14f, 0, 1, false, 0f, Bars.ClipOn, true),
        new(Style.Muscle, 0.35f, 0.35f, 0.14f, 0.26f, "3A3A3A", "F2C14E", 0.68f, 0.6f, 0, 0f, 0, 2, false, 0.12f, Bars.Flat, false),
        new(Style.Touring, 0.36f, 0.36f, 0.13f, 0.18f, "4B6584", "C0C0C0", 0.78f, 0.55f, 2, 0.42f, 2, 2, false, 0f, Bars.Pullback, false),
        new(Style.SportTourer, 0.35f, 0.35f, 0.12f, 0.18f, "6C5CE7", "DFE6E9", 0.84f, 0.55f, 2, 0.26f, 1, 1, false, 0f, Bars.Flat, true),
        new(Style.PowerCruiser, 0.36f, 0.35f, 0.14f, 0.28f, "151515", "FF3B3B", 0.66f, 0.62f, 0, 0f, 0, 2, false, 0.2f, Bars.Wide, false),
        new(Style.Chopper, 0.34f, 0.38f, 0.07f, 0.24f, "A0522D", "F5DEB3", 0.6f, 0.4f, 0, 0f, 0, 2, false, 0.55f, Bars.Ape, false),
        new(Style.Bagger, 0.37f, 0.36f, 0.13f, 0.2f, "0B6E4F", "F0E68C", 0.64f, 0.55f, 1, 0.22f, 1, 2, false, 0.25f, Bars.Pullback, false),
        new(Style.Luxury, 0.37f, 0.37f, 0.14f, 0.2f, "F2F0E6", "B8860B", 0.8f, 0.6f, 2, 0.48f, 2, 2, false, 0f, Bars.Pullback, false),
        new(Style.Hyper, 0.34f, 0.35f, 0.12f, 0.21f, "D1D5DB", "00D8F0", 0.88f, 0.55f, 2, 0.12f, 0, 2, false, 0f, Bars.ClipOn, true),
    };

    static readonly Color Tyre = OstrandArt.C("2A2A2E");
    static readonly Color Steel = OstrandArt.C("8C939B");
    /// <summary>
    /// Also serves as a marker: Motor compares the livery's pipe colour with this value to decide
    /// whether a cruiser's swingarm is chromed.
    /// </summary>
    static readonly Color Chrome = OstrandArt.C("D7DDE3");
    static readonly Color Gold = OstrandArt.C("E0B43C");
    static readonly Color Engine = OstrandArt.C("5A6068");
    static readonly Color Leather = OstrandArt.C("3B2F2A");
    static readonly Color Glass = OstrandArt.C("A9D6E5");
    static readonly Color Lamp = OstrandArt.C("FFF4C2");
    static readonly Color TailLamp = OstrandArt.C("E53935");
    static readonly Color Jacket = OstrandArt.C("34495E");
    static readonly Color Skin = OstrandArt.C("F1C9A5");

    /// <summary>
    /// Filled on first use by the PaintShader property and then shared by the materials that Build
    /// creates; read it through the property, as the field is null until then.
    /// </summary>
    static Shader? paintShader;
    static Sprite? shadowSprite;

    /// <summary>The shader of every bike's paint: lit vertex colours, posed by the three pose properties.</summary>
    public static Shader PaintShader
    {
        get
        {
            // Tests with Exists() and not for null alone, so a shader that this call reports as
            // missing is built again.
            if (paintShader.Exists()) return paintShader;
            // The pose defaults mean "at rest". _WheelRoll holds a cosine and sine pair for the
            // front wheel, then one for the rear, so 1,0,1,0 is no spin; all zeros would flatten
            // the wheels onto their axles. _SteerPedal holds the steering cosine and sine in x and
            // y, the pedal sine in z and the pedal cosine minus one in w, which is why its last
            // two values rest at zero.
            paintShader = new Shader(ShaderName, PaintVertex, PaintFragment, new[]
            {
                ShaderProperty.ColorValue("_Color", Color.White),
                ShaderProperty.ColorValue("_BaseColor", Color.White),
                ShaderProperty.Vector("_WheelRoll", new Vector4(1, 0, 1, 0)),
                ShaderProperty.Vector("_SteerPedal", new Vector4(1, 0, 0, 0)),
                ShaderProperty.Float("_BodyFollow", 0f),
                ShaderProperty.Float("_Glossiness", 0.45f),
            }, renderQueue: 2000, lit: true);
            return paintShader;
        }
    }

    /// <summary>One soft round shadow shared by every tier.</summary>
    static Sprite ContactShadow
    {
        get
        {
            // The pixels are computed only when no sprite exists yet; later tiers get the same
            // instance.
            if (shadowSprite.Exists()) return shadowSprite;
            const int size = 64;
            var texture = new Texture2D(size, size, false, "Soft contact shadow") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
            var pixels = new Color32[size * size];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Samples at pixel centres and maps them to -1..1, which keeps the disc
                    // symmetrical: column 0 gives 0.5 / 64 * 2 - 1 = -0.984 and column 63 gives
                    // +0.984.
                    float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    // In the corners the distance exceeds 1, so the clamp keeps the alpha at zero
                    // there instead of letting it go negative.
                    float a = Math.Clamp(1f - d, 0f, 1f);
                    // A smoothstep curve scaled to a peak of 0.42, with no hard edge at the centre
                    // or the rim. Halfway out a is 0.5, which gives 0.25 * 2 * 0.42 = 0.21.
                    a = a * a * (3f - 2f * a) * 0.42f;
                    pixels[y * size + x] = new Color(0.05f, 0.08f, 0.1f, a).ToColor32();
                }
            texture.SetPixels32(pixels);
            texture.Apply(false, true);
            shadowSprite = Sprite.Create(texture, new Vector4(0, 0, size, size), new Vector2(0.5f, 0.5f), size, "Soft contact shadow");
            return shadowSprite;
        }
    }

    /// <summary>The asset of a tier 0..94; none outside that range.</summary>
    public static OstrandRaceMesh? Build(int tier)
    {
        // Guards the array lookup below. Apart from the shader and the shadow, nothing is cached,
        // so a second call with the same tier builds new meshes and a new material.
        if (tier < 0 || tier >= GarageProgress.TierCount) return null;
        // With five levels per class, tier 37 gives class 7, the Sport row, and level 2. Levels
        // run from 0 to 4, and the tests further down rely on that.
        int cls = tier / GarageProgress.LevelsPerClass, level = tier % GarageProgress.LevelsPerClass;
        var profile = Classes[cls];
        // A material of its own for each call, so pose properties set on one bike's paint do not
        // move another. The number is padded with the invariant culture, making tier 7 end in
        // "007" whatever the system language.
        var paint = new Material(PaintShader, "Fleet paint " + tier.ToString("000", System.Globalization.CultureInfo.InvariantCulture));
        // The axle heights repeat the radii because the tyres touch the ground at y 0: a wheel of
        // radius 0.34 has its axle at 0.34. Changing a radius in the class table moves both
        // together.
        return new OstrandRaceMesh
        {
            tier = tier,
            nearMesh = Shape(profile, level, near: true).Build("Fleet near " + tier),
            distantMesh = Shape(profile, level, near: false).Build("Fleet distant " + tier),
            paint = paint,
            contactShadow = ContactShadow,
            frontRadius = profile.Front,
            rearRadius = profile.Rear,
            frontHeight = profile.Front,
            rearHeight = profile.Rear,
        };
    }

    /// <summary>The colours of a class at a level.</summary>
    readonly record struct Livery(Color Body, Color Trim, Color Rim, Color Pipe, bool Stripe);

    /// <summary>
    /// Levels add up for stripe, pipe and rim, but not for the body colour: level 2 lightens it,
    /// level 3 returns to the plain class colour and level 4 darkens it.
    /// </summary>
    static Livery LiveryOf(Profile p, int level)
    {
        var body = OstrandArt.C(p.Body);
        var trim = OstrandArt.C(p.Trim);
        if (level == 2) body = Color.Lerp(body, Color.White, 0.18f);
        // Blends 45% of the way to a near-black blue and then sets alpha to 1, because the
        // fragment shader multiplies the vertex alpha into its output.
        if (level == 4) body = Color.Lerp(body, OstrandArt.C("101018"), 0.45f) with { A = 1f };
        // The higher level is tested first; swapped round, level 4 would stop at the trim colour
        // and gold would never be reached.
        var rim = level >= 4 ? Gold : level >= 3 ? trim : Steel;
        var pipe = level >= 2 ? Chrome : Steel;
        return new Livery(body, trim, rim, pipe, level >= 1);
    }

    /// <summary>
    /// Called once per detail level with the same profile, so both meshes keep the same main
    /// proportions and pivots. The near flag changes the number of sides and drops small parts from
    /// the distant mesh.
    /// </summary>
    static OstrandBikeBuilder Shape(Profile p, int level, bool near)
    {
        var b = new OstrandBikeBuilder();
        var livery = LiveryOf(p, level);
        int sides = near ? 18 : 8;
        // Spokes are asked for only on the near bicycle; other wheels pass 0.
        int spokes = p.Style == Style.Bicycle && near ? 8 : 0;
        b.Wheel(0.75f, p.Front, p.FrontWidth, sides, Tyre, livery.Rim, Part.FrontWheel, spokes);
        b.Wheel(-0.75f, p.Rear, p.RearWidth, sides, Tyre, livery.Rim, Part.RearWheel, spokes);
        if (p.Style == Style.Bicycle) Bicycle(b, p, livery, level, near);
        else Motor(b, p, livery, level, near);
        // Comes after the rider, whose last shapes carry the Rider tag. FlagPole starts with its
        // own Paint call, so the pole takes neither that tag nor the helmet colour.
        FlagPole(b, p);
        return b;
    }

    /// <summary>The pole of the nationality cloth, rising behind the seat on the right.</summary>
    static void FlagPole(OstrandBikeBuilder b, Profile p)
    {
        // The bracket follows the seat height, but the pole ends at 1.72 for every class, so the
        // cloth hangs at one height. At x 0.49 it stands outside the side bags, which are centred
        // on x 0.3.
        b.Paint(Steel);
        b.Beam(new Vector3(0.16f, p.Seat - 0.05f, -0.72f), new Vector3(0.49f, p.Seat + 0.02f, -0.75f), 0.025f, 0.025f);
        b.Beam(new Vector3(0.49f, p.Seat, -0.75f), new Vector3(0.49f, 1.72f, -0.75f), 0.025f, 0.025f);
    }

    /// <summary>
    /// Lays out a few frame points first and stretches tubes between them, so moving a point keeps
    /// its joints closed. The saddle and bar points go on to Rider, which places the hips and hands
    /// from them.
    /// </summary>
    static void Bicycle(OstrandBikeBuilder b, Profile p, Livery l, int level, bool near)
    {
        // Used for the frame and also passed to Paint with the Pedal tag, where it becomes the
        // pivot height the shader reads from the second texture coordinate. Both uses need the
        // same value.
        const float crankY = 0.36f;
        var crank = new Vector3(0f, crankY, -0.05f);
        var saddle = new Vector3(0f, p.Seat - 0.06f, -0.22f);
        var head = new Vector3(0f, 0.92f, 0.55f);
        var headLow = new Vector3(0f, 0.8f, 0.58f);
        var rear = new Vector3(0f, p.Rear, -0.75f);
        // Other tube sizes are multiples of this one. The distant mesh takes the thicker value, so
        // the thin frame still covers some pixels when drawn small.
        float tube = near ? 0.035f : 0.05f;
        b.Paint(l.Body);
        b.Beam(crank, saddle, tube, tube);
        b.Beam(saddle, head, tube, tube);
        b.Beam(crank, headLow, tube * 1.2f, tube * 1.2f);
        // The stays come in pairs, 0.05 to each side of the centre plane, so they pass beside the
        // rear wheel, whose half-width is 0.025, and not through it.
        foreach (float x in new[] { -0.05f, 0.05f })
        {
            b.Beam(crank + new Vector3(x, 0, 0), rear + new Vector3(x, 0, 0), tube * 0.8f, tube * 0.8f);
            b.Beam(saddle + new Vector3(x, -0.04f, -0.04f), rear + new Vector3(x, 0, 0), tube * 0.8f, tube * 0.8f);
        }
        if (l.Stripe)
        {
            b.Paint(l.Trim);
            // Runs along the middle of the top tube at 1.3 times its thickness; at equal thickness
            // the two surfaces would coincide and flicker.
            b.Beam(Vector3.Lerp(saddle, head, 0.3f), Vector3.Lerp(saddle, head, 0.6f), tube * 1.3f, tube * 1.3f);
        }
        // Fork, stem and bars turn with the front.
        b.Paint(level >= 3 ? l.Trim : Steel, Part.Steering);
        var axle = new Vector3(0f, p.Front, 0.75f);
        // One leg on each side of the wheel, ending at the axle height, so the fork follows the
        // front radius.
        foreach (float x in new[] { -0.05f, 0.05f }) b.Beam(head + new Vector3(x, 0.02f, -0.02f), axle + new Vector3(x, 0, 0), tube * 0.8f, tube * 0.8f);
        b.Beam(head, head + new Vector3(0f, 0.14f, -0.04f), tube, tube);
        // The centre of the handlebar. The grips below and the rider's hands are both placed from
        // it, at 0.27 to each side, so they stay together if it moves.
        var bar = head + new Vector3(0f, 0.14f, -0.06f);
        b.Beam(bar + new Vector3(-0.28f, 0, 0), bar + new Vector3(0.28f, 0, 0), 0.03f, 0.03f);
        b.Paint(Leather, Part.Steering);
        foreach (float x in new[] { -0.27f, 0.27f }) b.Box(bar + new Vector3(x, 0, 0), new Vector3(0.08f, 0.045f, 0.045f));
        if (near && level >= 2)
        {
            b.Paint(Lamp, Part.Steering);
            b.Blob(head + new Vector3(0f, -0.04f, 0.07f), new Vector3(0.05f, 0.05f, 0.04f), 8);
        }
        // No part is named here, which ends the Steering tag; with it left on, the saddle would
        // swing with the fork.
        b.Paint(Leather);
        b.Box(saddle + new Vector3(0f, 0.05f, 0f), new Vector3(0.14f, 0.05f, 0.26f));
        if (level >= 3)
        {
            // A rack over the rear wheel.
            b.Paint(l.Trim);
            // Height is the wheel diameter plus clearance: 0.42 * 2 + 0.08 = 0.92, just above the
            // tyre.
            b.Box(new Vector3(0f, p.Rear * 2f + 0.08f, -0.62f), new Vector3(0.18f, 0.025f, 0.34f));
        }
        // Pedals turn about the crank.
        b.Paint(Steel, Part.Pedal, crankY);
        b.Tube(crank + new Vector3(-0.08f, 0, 0.05f), crank + new Vector3(0.08f, 0, 0.05f), 0.07f, near ? 12 : 6);
        foreach (int side in new[] { -1, 1 })
        {
            // The side sign is used for x and for y, which sets the two arms half a turn apart:
            // one end lies at y 0.36 + 0.16 = 0.52, the other at 0.20.
            var end = crank + new Vector3(0.11f * side, 0f, 0.05f) + new Vector3(0f, 0.16f * side, 0f);
            b.Beam(crank + new Vector3(0.1f * side, 0f, 0.05f), end, 0.025f, 0.03f);
            // Tag and pivot height are given again with the new colour, since a Paint call without
            // them would detach the pedal from the turning crank. The Steel call after the box
            // restores the colour for the second arm.
            b.Paint(OstrandArt.C("222222"), Part.Pedal, crankY);
            b.Box(end + new Vector3(0.05f * side, 0f, 0f), new Vector3(0.09f, 0.025f, 0.07f));
            b.Paint(Steel, Part.Pedal, crankY);
        }
        // The hips sit 0.08 above the saddle point, and the pedals flag selects the cycling leg
        // pose and an open face.
        Rider(b, p, l, saddle + new Vector3(0f, 0.08f, 0f), bar, forward: 0.22f, near, pedals: true);
    }

    /// <summary>
    /// Draws what steers first, then the fixed frame and engine, then calls the helpers for body,
    /// exhausts, luggage and rider. The head point is the common anchor: fork, bars, lamp, tank,
    /// fairing and screen are measured from it, so a change there moves them together.
    /// </summary>
    static void Motor(OstrandBikeBuilder b, Profile p, Livery l, int level, bool near)
    {
        float rake = p.Rake;
        var axle = new Vector3(0f, p.Front, 0.75f);
        // Rake pulls the steering head back and slightly up while the axle stays at z 0.75, which
        // lengthens and slants the fork. The chopper, with rake 0.55 and radius 0.34, gets y 0.34
        // + 0.6 + 0.0825 = 1.0225 and z 0.42 - 0.1925 = 0.2275.
        var head = new Vector3(0f, p.Front + 0.6f + rake * 0.15f, 0.42f - rake * 0.35f);
        // Covers five styles, not only Style.Cruiser. It brings the chrome front, the V-twin, the
        // deep rear fender, the long low pipes and the upright rider.
        bool cruiser = p.Style is Style.Cruiser or Style.Muscle or Style.PowerCruiser or Style.Chopper or Style.Bagger;
        bool step = p.Style is Style.Scooter or Style.Underbone;

        // Fork, bars, lamp and front fender turn with the front.
        b.Paint(cruiser ? Chrome : Steel, Part.Steering);
        // Half the tyre width plus 0.03, but at least 0.09. Widths up to 0.12 stay at the minimum;
        // a 0.14 tyre spreads the legs to 0.10 so that they clear it.
        float forkGap = Math.Max(0.09f, p.FrontWidth * 0.5f + 0.03f);
        foreach (float x in new[] { -forkGap, forkGap })
            b.Tube(head + new Vector3(x, 0f, 0f), axle + new Vector3(x, 0f, 0f), near ? 0.03f : 0.04f, near ? 8 : 4);
        var bar = p.Bars switch
        {
            Bars.ClipOn => head + new Vector3(0f, 0.02f, -0.08f),
            Bars.Pullback => head + new Vector3(0f, 0.2f, -0.16f),
            Bars.Ape => head + new Vector3(0f, 0.42f, -0.12f),
            Bars.Wide => head + new Vector3(0f, 0.14f, -0.08f),
            _ => head + new Vector3(0f, 0.12f, -0.08f),
        };
        float barHalf = p.Bars switch { Bars.ClipOn => 0.26f, Bars.Wide => 0.38f, Bars.Ape => 0.3f, _ => 0.32f };
        b.Paint(cruiser ? Chrome : OstrandArt.C("2B2B2B"), Part.Steering);
        // The high bar stands 0.42 above the head, so two slanted risers join it to the fork;
        // without them it would float.
        if (p.Bars == Bars.Ape)
            foreach (int s in new[] { -1, 1 }) b.Beam(head + new Vector3(0.08f * s, 0.02f, 0f), bar + new Vector3(barHalf * s, 0f, 0f), 0.03f, 0.03f);
        b.Beam(bar + new Vector3(-barHalf, 0, 0), bar + new Vector3(barHalf, 0, 0), 0.035f, 0.035f);
        b.Paint(Leather, Part.Steering);
        // Set in by 0.03 from the bar's end: a grip 0.1 long then reaches 0.02 past the tip and
        // covers it.
        foreach (int s in new[] { -1, 1 }) b.Box(bar + new Vector3((barHalf - 0.03f) * s, 0, 0), new Vector3(0.1f, 0.05f, 0.05f));
        // The pattern lists five styles and the cruiser flag adds its five. Scooters, underbones
        // and the faired road styles get no stalks on the bar.
        if (near && (p.Style is Style.Naked or Style.Cafe or Style.Commuter or Style.Dirt or Style.Adventure || cruiser))
        {
            b.Paint(Steel, Part.Steering);
            foreach (int s in new[] { -1, 1 })
                b.Beam(bar + new Vector3((barHalf - 0.08f) * s, 0f, 0f), bar + new Vector3((barHalf - 0.02f) * s, 0.13f, 0.02f), 0.015f, 0.015f);
        }
        b.Paint(Lamp, Part.Steering);
        // The list is narrower than the cruiser flag: PowerCruiser and Bagger keep the small lamp.
        float lampSize = p.Style is Style.Cafe or Style.Cruiser or Style.Chopper or Style.Muscle ? 0.095f : 0.07f;
        b.Blob(head + new Vector3(0f, -0.06f, 0.11f), new Vector3(lampSize, lampSize, lampSize * 0.7f), near ? 12 : 6);
        var fenderColor = p.Style == Style.Dirt ? l.Trim : l.Body;
        b.Paint(fenderColor, Part.Steering);
        // Twice the radius is the top of the tyre, so the fender follows the wheel size. Dirt and
        // Adventure leave a gap of 0.08, the others 0.04: a dirt wheel of 0.41 has its fender at
        // 0.82 + 0.08 = 0.90.
        if (p.Style is Style.Dirt or Style.Adventure)
            b.Box(new Vector3(0f, p.Front * 2f + 0.08f, 0.8f), new Vector3(p.FrontWidth + 0.06f, 0.03f, 0.42f), Rotations.Euler(-8f, 0f, 0f));
        else
            b.Box(new Vector3(0f, p.Front * 2f + 0.04f, 0.74f), new Vector3(p.FrontWidth + 0.05f, 0.03f, cruiser ? 0.55f : 0.36f), Rotations.Euler(cruiser ? 4f : 0f, 0f, 0f));
        if (p.Style == Style.Dirt)
        {
            b.Paint(Color.White, Part.Steering);
            b.Box(head + new Vector3(0f, -0.02f, 0.12f), new Vector3(0.24f, 0.2f, 0.03f), Rotations.Euler(-15f, 0f, 0f));
        }

        // Frame, engine and swingarm.
        float seat = p.Seat;
        // The joint between the two halves of the frame: the swingarm runs from here to the rear
        // axle, and the upper spar comes down to a point 0.22 above it.
        var pivot = new Vector3(0f, 0.42f, -0.18f);
        var rear = new Vector3(0f, p.Rear, -0.75f);
        // Chrome needs both a cruiser and a chromed pipe, which LiveryOf gives from level 2; in
        // other cases the swingarm is steel.
        b.Paint(step ? Steel : l.Pipe == Chrome && cruiser ? Chrome : Steel);
        foreach (float x in new[] { -0.09f, 0.09f }) b.Beam(pivot + new Vector3(x, 0, 0), rear + new Vector3(x * 1.3f, 0, 0), 0.045f, 0.06f);
        // Step-through styles skip the spars, which would cross the open space in front of the
        // seat; Bodywork joins their head to the floor with an apron or a body tube.
        if (!step)
        {
            b.Paint(p.Style is Style.Naked or Style.Cafe ? l.Trim : Steel);
            b.Beam(head + new Vector3(0, -0.04f, -0.02f), pivot + new Vector3(0f, 0.22f, 0f), 0.06f, 0.06f);
            b.Beam(head + new Vector3(0, -0.12f, 0f), new Vector3(0f, 0.3f, 0.12f), 0.05f, 0.05f);
        }
        b.Paint(Engine);
        if (cruiser)
        {
            // A V-twin: two finned cylinders over the crankcase.
            b.Box(new Vector3(0f, 0.33f, 0f), new Vector3(0.26f, 0.2f, 0.38f));
            foreach (float tilt in new[] { -28f, 28f })
            {
                var q = Rotations.Euler(tilt, 0f, 0f);
                // The offset is turned by the same rotation as the cylinder, so each one leans out
                // from a common point at y 0.5. At 28 degrees the centre lies at 0.5 + 0.06 * cos
                // 28° = 0.553.
                var c = new Vector3(0f, 0.5f, 0f) + Vector3.Transform(new Vector3(0f, 0.06f, 0f), q);
                b.Paint(l.Pipe);
                b.Box(c, new Vector3(0.22f, 0.22f, 0.17f), q);
                b.Paint(Engine);
                if (near)
                    for (int f = 0; f < 3; f++)
                        b.Box(c + Vector3.Transform(new Vector3(0f, -0.06f + f * 0.06f, 0f), q), new Vector3(0.26f, 0.018f, 0.2f), q);
            }
        }
        else if (step)
        {
            b.Box(new Vector3(0f, 0.3f, -0.45f), new Vector3(0.18f, 0.16f, 0.34f));
        }
        else
        {
            b.Box(new Vector3(0f, 0.36f, 0.05f), new Vector3(0.3f, 0.3f, 0.42f));
            b.Paint(l.Pipe);
            if (near) b.Box(new Vector3(0f, 0.55f, 0.12f), new Vector3(0.34f, 0.12f, 0.2f), Rotations.Euler(-20f, 0f, 0f));
        }

        Bodywork(b, p, l, level, near, head, seat, step, cruiser);
        Exhausts(b, p, l, near, cruiser);
        Luggage(b, p, l, near, seat);

        // The hips ride 0.1 above the seat, and further back on step-throughs and cruisers than on
        // the rest.
        var hip = new Vector3(0f, seat + 0.1f, p.Style is Style.Scooter or Style.Underbone ? -0.3f : cruiser ? -0.32f : -0.22f);
        // Tells Rider how far the shoulders move ahead of the hips; the small negative value makes
        // cruiser riders sit slightly back.
        float forward = p.Lean ? 0.42f : cruiser ? -0.05f : 0.12f;
        Rider(b, p, l, hip, bar, forward, near, pedals: false);
    }

    /// <summary>
    /// Draws the main body in one of three ways (scooter, underbone or tank and tail), then the
    /// parts that depend on seat, fairing, screen and level. Blocks that switch to another colour
    /// must set it back if body-coloured shapes follow.
    /// </summary>
    static void Bodywork(OstrandBikeBuilder b, Profile p, Livery l, int level, bool near, Vector3 head, float seat, bool step, bool cruiser)
    {
        int smooth = near ? 12 : 6;
        b.Paint(l.Body);
        if (p.Style == Style.Scooter)
        {
            // Floorboard, apron up to the bars and the rounded rear body under the seat.
            b.Box(new Vector3(0f, 0.26f, 0.05f), new Vector3(0.3f, 0.07f, 0.62f));
            b.Beam(new Vector3(0f, 0.24f, 0.36f), head + new Vector3(0f, 0f, -0.02f), 0.34f, 0.08f);
            b.Blob(new Vector3(0f, 0.48f, -0.48f), new Vector3(0.22f, 0.24f, 0.42f), smooth);
            // The scooter's screen is drawn here because it rises straight from the apron; the
            // general screen code near the end excludes the scooter so that it does not get two.
            if (p.Screen > 0f)
            {
                b.Paint(Glass);
                b.Beam(head + new Vector3(0f, 0.08f, 0.06f), head + new Vector3(0f, 0.08f + p.Screen, -0.02f), 0.3f, 0.02f);
            }
        }
        else if (p.Style == Style.Underbone)
        {
            b.Beam(head + new Vector3(0f, -0.05f, 0f), new Vector3(0f, 0.32f, 0.05f), 0.12f, 0.1f);
            b.Paint(l.Trim);
            b.Beam(new Vector3(0f, 0.3f, 0.3f), head + new Vector3(0f, -0.02f, -0.05f), 0.36f, 0.05f);
            b.Paint(l.Body);
            b.Blob(new Vector3(0f, seat - 0.12f, -0.45f), new Vector3(0.18f, 0.16f, 0.38f), smooth);
        }
        else
        {
            float tankY = head.Y - 0.06f;
            // The tank moves back with the rake to stay behind the head; for the chopper z is 0.12
            // - 0.11 = 0.01. The profile's Tank value is the full length, hence the half passed as
            // radius.
            if (p.Tank > 0f) b.Blob(new Vector3(0f, tankY, 0.12f - p.Rake * 0.2f), new Vector3(cruiser ? 0.19f : 0.17f, 0.13f, p.Tank * 0.5f), smooth);
            if (l.Stripe && p.Tank > 0f)
            {
                b.Paint(l.Trim);
                // A narrow blob, raised 0.02 and slightly longer than the tank, so only its crest
                // shows: its top is at 0.02 + 0.125 = 0.145 above the centre against 0.13 for the
                // tank.
                b.Blob(new Vector3(0f, tankY + 0.02f, 0.12f - p.Rake * 0.2f), new Vector3(0.06f, 0.125f, p.Tank * 0.52f), smooth);
                b.Paint(l.Body);
            }
            // Side panels and tail.
            bool highTail = p.Style is Style.Superbike or Style.Hyper or Style.Naked or Style.Sport or Style.Dirt;
            // Sporting tails kick up 0.12 above the seat and end further back. The side stripes
            // and tail lamp are placed from this point and follow it.
            var tailEnd = new Vector3(0f, seat + (highTail ? 0.12f : 0.02f), highTail ? -0.92f : -0.82f);
            b.Beam(new Vector3(0f, seat - 0.08f, -0.12f), tailEnd, 0.2f, 0.14f);
            if (p.Style == Style.Dirt)
            {
                b.Paint(l.Trim);
                b.Box(new Vector3(0f, seat - 0.05f, -0.35f), new Vector3(0.28f, 0.16f, 0.3f));
            }
            if (level >= 3)
            {
                // Racing stripes along both sides of the tail.
                b.Paint(l.Trim);
                foreach (int s in new[] { -1, 1 })
                    b.Beam(new Vector3(0.105f * s, seat - 0.06f, -0.2f), tailEnd + new Vector3(0.105f * s, -0.02f, 0.05f), 0.012f, 0.04f);
            }
            b.Paint(TailLamp);
            b.Box(tailEnd + new Vector3(0f, 0f, -0.03f), new Vector3(0.12f, 0.05f, 0.04f));
            if (cruiser || p.Style is Style.Touring or Style.Luxury)
            {
                // Deep rear fender over the wheel.
                b.Paint(l.Body);
                // Falls from just above the tyre to 1.4 radii at the back; a rear radius of 0.36
                // gives 0.76 down to 0.504. The width grows with the tyre, leaving 0.04 on each
                // side.
                b.Beam(new Vector3(0f, p.Rear * 2f + 0.04f, -0.45f), new Vector3(0f, p.Rear * 1.4f, -1.08f), p.RearWidth + 0.08f, 0.04f);
            }
        }

        if (step)
        {
            // Step-throughs carry their stripes on the rear body, and from level 3 a trimmed floor.
            b.Paint(l.Trim);
            if (l.Stripe)
                foreach (int s in new[] { -1, 1 })
                    b.Beam(new Vector3(0.19f * s, seat - 0.2f, -0.2f), new Vector3(0.17f * s, seat - 0.12f, -0.8f), 0.015f, 0.05f);
            if (level >= 3) b.Box(new Vector3(0f, 0.3f, 0.05f), new Vector3(0.26f, 0.015f, 0.5f));
        }

        // The seat.
        b.Paint(p.Style is Style.Cafe or Style.Chopper ? OstrandArt.C("6B3E26") : Leather);
        if (!step || p.Style == Style.Underbone || p.Style == Style.Scooter)
        {
            float len = p.Style switch { Style.Dirt => 0.62f, Style.Touring or Style.Luxury => 0.6f, Style.Cafe or Style.Superbike or Style.Hyper => 0.3f, _ => 0.44f };
            // The centre moves back by 0.3 of the length, so extra length goes mostly to the rear.
            // The 0.62 dirt seat reaches from about z -0.12 to -0.74, the 0.3 seat from -0.18 to
            // -0.48.
            b.Box(new Vector3(0f, seat, -0.24f - len * 0.3f), new Vector3(0.24f, 0.07f, len));
            if (p.Style is Style.Touring or Style.Luxury or Style.Bagger)
                b.Box(new Vector3(0f, seat + 0.12f, -0.7f), new Vector3(0.26f, 0.22f, 0.07f)); // backrest
            if (p.Style == Style.Cafe)
            {
                b.Paint(l.Body);
                // The café hump starts where its short single seat ends.
                b.Blob(new Vector3(0f, seat + 0.05f, -0.55f), new Vector3(0.12f, 0.09f, 0.12f), smooth);
            }
        }

        // Fairings and screens.
        if (p.Fairing >= 1)
        {
            b.Paint(l.Body);
            b.Blob(head + new Vector3(0f, -0.04f, 0.06f), new Vector3(0.26f, 0.2f, 0.16f), smooth);
            if (l.Stripe)
            {
                b.Paint(l.Trim);
                b.Box(head + new Vector3(0f, -0.16f, 0.12f), new Vector3(0.42f, 0.04f, 0.1f));
            }
        }
        // The fairing values build on each other: 2 keeps the nose drawn for 1 and adds side
        // panels and a belly pan.
        if (p.Fairing >= 2)
        {
            b.Paint(l.Body);
            foreach (int s in new[] { -1, 1 })
                b.Beam(head + new Vector3(0.14f * s, -0.12f, 0.02f), new Vector3(0.17f * s, 0.3f, -0.05f), 0.06f, 0.42f);
            b.Box(new Vector3(0f, 0.18f, 0.05f), new Vector3(0.34f, 0.08f, 0.5f));
            if (p.Style == Style.Hyper)
            {
                // Winglets on the fairing sides.
                b.Paint(l.Trim);
                foreach (int s in new[] { -1, 1 })
                    b.Box(head + new Vector3(0.3f * s, -0.1f, 0.05f), new Vector3(0.16f, 0.025f, 0.14f), Rotations.Euler(0f, 0f, 12f * s));
            }
        }
        if (p.Screen > 0f && p.Style != Style.Scooter)
        {
            b.Paint(Glass);
            // Taller screens lean back more. The 0.48 luxury screen ends 0.54 above the head at z
            // 0.02 - 0.144 = -0.124 from it.
            b.Beam(head + new Vector3(0f, 0.06f, 0.12f), head + new Vector3(0f, 0.06f + p.Screen, 0.02f - p.Screen * 0.3f), p.Fairing >= 2 ? 0.36f : 0.28f, 0.02f);
        }
        if (level >= 4 && near)
        {
            // A premium badge light on the nose.
            b.Paint(l.Trim);
            b.Blob(head + new Vector3(0f, 0.03f, 0.18f), new Vector3(0.04f, 0.02f, 0.02f), 6);
        }
    }

    /// <summary>
    /// Zero exhausts draws nothing. The first matching route wins, so a high pipe takes precedence
    /// over the cruiser and superbike shapes.
    /// </summary>
    static void Exhausts(OstrandBikeBuilder b, Profile p, Livery l, bool near, bool cruiser)
    {
        b.Paint(l.Pipe);
        int sides = near ? 10 : 5;
        for (int i = 0; i < p.Exhausts; i++)
        {
            // A single pipe goes on the +x side; with two, the second is mirrored to -x.
            float x = p.Exhausts == 1 ? 0.2f : (i == 0 ? 0.2f : -0.2f);
            if (p.HighPipe)
                b.Tube(new Vector3(x, 0.45f, 0.1f), new Vector3(x * 0.9f, p.Seat - 0.05f, -0.8f), 0.045f, sides);
            else if (cruiser)
                b.Tube(new Vector3(x, 0.25f + i * 0.08f, 0.15f), new Vector3(x, 0.22f + i * 0.1f, -0.95f), 0.045f, sides);
            else if (p.Style is Style.Superbike or Style.Hyper)
                b.Tube(new Vector3(x * 0.6f, 0.32f, -0.25f), new Vector3(x * 0.7f, 0.48f, -0.78f), 0.055f, sides);
            else
                b.Tube(new Vector3(x, 0.28f, -0.2f), new Vector3(x, 0.38f, -0.85f), 0.05f, sides);
        }
    }

    static void Luggage(OstrandBikeBuilder b, Profile p, Livery l, bool near, float seat)
    {
        // The bag count is a step, not a number of boxes: 0 is none, 1 gives a pair of side bags
        // and 2 adds a top box with its own lamp.
        if (p.Bags >= 1)
        {
            b.Paint(p.Style is Style.Adventure ? OstrandArt.C("4A4A4A") : l.Body);
            foreach (int s in new[] { -1, 1 })
                b.Box(new Vector3(0.3f * s, seat - 0.2f, -0.66f), new Vector3(0.16f, 0.3f, 0.4f));
            if (near && p.Style != Style.Adventure)
            {
                b.Paint(l.Trim);
                // The bag's outer face is at 0.3 + 0.08 = 0.38, so a thin strip centred on 0.385
                // lies on the surface.
                foreach (int s in new[] { -1, 1 }) b.Box(new Vector3(0.385f * s, seat - 0.15f, -0.66f), new Vector3(0.01f, 0.03f, 0.36f));
            }
        }
        if (p.Bags >= 2)
        {
            b.Paint(l.Body);
            b.Box(new Vector3(0f, seat + 0.16f, -0.93f), new Vector3(0.36f, 0.24f, 0.3f));
            b.Paint(TailLamp);
            // The box ends at z -0.93 - 0.15 = -1.08; the lamp is centred just behind that so it
            // stays visible.
            b.Box(new Vector3(0f, seat + 0.16f, -1.085f), new Vector3(0.22f, 0.04f, 0.02f));
        }
    }

    /// <summary>The rider: legs, body leaning by style, helmet in the class's trim, arms to the grips.</summary>
    static void Rider(OstrandBikeBuilder b, Profile p, Livery l, Vector3 hip, Vector3 bar, float forward, bool near, bool pedals)
    {
        int smooth = near ? 10 : 5;
        // Leaning forward also lowers the shoulders, while leaning back does not raise them,
        // because of the Max. A forward of 0.42 gives 0.355 up and 0.231 ahead; -0.05 gives the
        // full 0.46 up and 0.0275 back.
        var shoulder = hip + new Vector3(0f, 0.46f - MathF.Max(forward, 0f) * 0.25f, forward * 0.55f);
        // The legs carry no Rider tag, so in a turn they follow the frame, while the torso, arms
        // and helmet bend further.
        b.Paint(OstrandArt.C("2C3E50"));
        foreach (int s in new[] { -1, 1 })
        {
            var knee = pedals
                ? new Vector3(0.13f * s, hip.Y - 0.12f, hip.Z + 0.28f)
                : new Vector3(0.2f * s, hip.Y - 0.08f, hip.Z + (p.Style is Style.Cruiser or Style.Chopper or Style.PowerCruiser or Style.Bagger ? 0.42f : 0.3f));
            // The cyclist's feet have a fixed place near the crank; on a motorbike they hang from
            // the knee, so the longer cruiser reach carries the foot forward too.
            var foot = pedals ? new Vector3(0.15f * s, 0.4f, 0.0f) : new Vector3(0.19f * s, 0.28f, knee.Z - 0.18f);
            b.Beam(hip + new Vector3(0.1f * s, 0f, 0f), knee, 0.1f, 0.11f);
            b.Beam(knee, foot, 0.08f, 0.09f);
            if (near)
            {
                b.Paint(OstrandArt.C("1E1E1E"));
                b.Box(foot + new Vector3(0f, -0.02f, 0.04f), new Vector3(0.08f, 0.06f, 0.15f));
                // Back to the trouser colour, or the second leg would be drawn in the boot colour.
                b.Paint(OstrandArt.C("2C3E50"));
            }
        }
        // From here on the shapes take the full _BodyFollow angle in the shader, against 0.35 of
        // it for the frame, so the upper body turns further than the bike.
        b.Paint(Jacket, Part.Rider);
        b.Beam(hip, shoulder, 0.3f, 0.18f);
        // Sleeves use the trim unless it is close to white, when the body colour takes over. With
        // channels counted as hex over 255, F4F1E6 sums to 2.80 and switches, while D9D9D9 sums to
        // 2.55 and stays.
        b.Paint(l.Trim == Color.White || l.Trim.R + l.Trim.G + l.Trim.B > 2.6f ? l.Body : l.Trim, Part.Rider);
        foreach (int s in new[] { -1, 1 })
        {
            // Halfway between shoulder and hand, then pushed 0.05 outwards and down, which bends
            // the arm whatever the bar position.
            var elbow = Vector3.Lerp(shoulder + new Vector3(0.17f * s, -0.02f, 0f), bar + new Vector3(0.28f * s, 0f, 0f), 0.5f) + new Vector3(0.05f * s, -0.05f, 0f);
            b.Beam(shoulder + new Vector3(0.16f * s, -0.03f, 0f), elbow, 0.075f, 0.075f);
            b.Beam(elbow, bar + new Vector3(0.27f * s, 0f, 0f), 0.065f, 0.065f);
        }
        // The helmet in the class's colour, with a dark visor.
        b.Paint(l.Body, Part.Rider);
        var helmet = shoulder + new Vector3(0f, 0.17f, 0.04f);
        b.Blob(helmet, new Vector3(0.13f, 0.13f, 0.14f), smooth);
        if (near)
        {
            b.Paint(pedals ? Skin : OstrandArt.C("1C2833"), Part.Rider);
            // Moved 0.08 forward with a depth of 0.07, it reaches 0.15 and so pokes out of the
            // helmet's 0.14 front.
            b.Blob(helmet + new Vector3(0f, -0.01f, 0.08f), new Vector3(0.1f, 0.055f, 0.07f), smooth);
        }
    }

    // Each moving part turns about its own pivot: wheels spin about their axles (pivot height in
    // the second texture coordinate, axles at z ±0.75) and the front one also steers, the fork and
    // bars steer about the front axle's vertical line, pedals turn about the crank, and the body
    // and the rider bend with the turn.
    const string PaintVertex = """
        out vec3 vNormal;
        out vec3 vWorldPos;
        out vec4 vColor;
        uniform vec4 _WheelRoll;
        uniform vec4 _SteerPedal;
        uniform float _BodyFollow;

        vec3 pitch(vec3 v, float c, float s) { return vec3(v.x, v.y * c - v.z * s, v.y * s + v.z * c); }
        vec3 yaw(vec3 v, float c, float s) { return vec3(v.x * c + v.z * s, v.y, -v.x * s + v.z * c); }

        void main()
        {
            int part = int(inUV.x + 0.5);
            float h = inUV.y;
            vec3 p = inPosition;
            vec3 n = inNormal;
            vec3 front = vec3(0.0, 0.0, 0.75);
            if (part == 1)
            {
                vec3 axle = vec3(0.0, h, 0.75);
                p = pitch(p - axle, _WheelRoll.x, _WheelRoll.y) + axle;
                n = pitch(n, _WheelRoll.x, _WheelRoll.y);
            }
            else if (part == 2)
            {
                vec3 axle = vec3(0.0, h, -0.75);
                p = pitch(p - axle, _WheelRoll.z, _WheelRoll.w) + axle;
                n = pitch(n, _WheelRoll.z, _WheelRoll.w);
            }
            else if (part == 4)
            {
                vec3 crank = vec3(0.0, h, -0.05);
                float c = _SteerPedal.w + 1.0;
                p = pitch(p - crank, c, _SteerPedal.z) + crank;
                n = pitch(n, c, _SteerPedal.z);
            }
            if (part == 1 || part == 3)
            {
                p = yaw(p - front, _SteerPedal.x, _SteerPedal.y) + front;
                n = yaw(n, _SteerPedal.x, _SteerPedal.y);
            }
            if (part == 0 || part == 3 || part == 4 || part == 5)
            {
                float bend = _BodyFollow * (part == 5 ? 1.0 : 0.35);
                p = yaw(p, cos(bend), sin(bend));
                n = yaw(n, cos(bend), sin(bend));
            }
            vec4 world = uModel * vec4(p, 1.0);
            vWorldPos = world.xyz;
            vNormal = normalize(mat3(uNormalMatrix) * n);
            vColor = inColor;
            gl_Position = uViewProj * world;
        }
        """;

    /// <summary>
    /// The light direction is negated to point from the surface to the light. Glossiness sets both
    /// the size and strength of the highlight: 0.45 gives an exponent of 2^5.5, about 45, and a
    /// factor of 0.18. Shadow dims the diffuse light and the highlight but not the ambient part or
    /// the rim, so a shaded bike keeps its outline.
    /// </summary>
    const string PaintFragment = """
        in vec3 vNormal;
        in vec3 vWorldPos;
        in vec4 vColor;
        out vec4 fragColor;
        uniform vec4 _Color;
        uniform float _Glossiness;
        void main()
        {
            vec3 albedo = vColor.rgb * _Color.rgb * uTint.rgb;
            vec3 n = normalize(vNormal);
            vec3 l = -uLightDir;
            float ndl = max(dot(n, l), 0.0);
            float shadow = ShadowFactor(vWorldPos, n);
            vec3 v = ViewVector(vWorldPos);
            vec3 h = normalize(l + v);
            float highlight = pow(max(dot(n, h), 0.0), exp2(10.0 * _Glossiness + 1.0)) * _Glossiness * 0.4;
            // A soft rim keeps the small bikes readable against the paint.
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;
            vec3 color = albedo * (uAmbient * 1.15 + uLightColor * ndl * shadow) + uLightColor * highlight * shadow + rim;
            fragColor = vec4(color, _Color.a * vColor.a);
        }
        """;
}
