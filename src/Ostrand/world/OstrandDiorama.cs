using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// Builds the garage diorama from the art kit: stacked islands with a dashed road, three
/// landmarks among trees and fences, the rider plinth with its turning ring, and two flower
/// planters. The showcase vehicle stands on the plinth between the ring and the planters.
/// </summary>
public static class OstrandDiorama
{
    /// <summary>Everything under the root before the showcase; returns the presentation ring.</summary>
    public static Transform BuildStage(OstrandArt kit, Transform root)
    {
        Islands(kit, root);
        RoadMarks(kit, root);
        Landmarks(kit, root);
        kit.Disk(root, new Vector3(0f, 0.55f, -1.3f), 3.5f, 0.5f, OstrandArt.C("F5FBFA"), "Rider Plinth");
        return Ring(kit, root);
    }

    /// <summary>The two flower planters at the front, each with five flowers.</summary>
    public static void BuildPlanters(OstrandArt kit, Transform root)
    {
        var stem = OstrandArt.C("6FAF87");
        foreach (float x in new[] { -4.6f, 4.6f })
        {
            var planter = kit.Group("Flower Planter", root, new Vector3(x, 0.4f, -5.7f));
            kit.Part("Planter", PrimitiveType.Cube, planter, new Vector3(0f, 0.2f, 0f), new Vector3(1.9f, 0.4f, 0.65f), "D3BCA0");
            for (int j = 0; j < 5; j++)
            {
                float xj = -0.7f + 0.35f * j;
                kit.Bar(planter, new Vector3(xj, 0.4f, 0f), new Vector3(xj, 0.8f, 0f), 0.035f, stem, "Frame");
                kit.Rock(planter, new Vector3(xj, 0.83f, 0f), new Vector3(0.22f), OstrandArt.C(j % 2 == 0 ? "F1ADC9" : "FFE3A0"));
            }
        }
    }

    /// <summary>A small landmark garden: an island with one landmark, two trees and a rock.</summary>
    public static Transform LandmarkGarden(OstrandArt kit, Transform parent, Vector3 position, int landmark)
    {
        var garden = kit.Group("Landmark Garden", parent, position);
        kit.Disk(garden, Vector3.Zero, 4f, 0.3f, OstrandArt.C("D6DEC9"), "Island");
        var top = new Vector3(0f, 0.15f, 0f);
        switch (landmark % 3)
        {
            case 0: kit.Pavilion(garden, top, 0.8f); break;
            case 1: kit.Tower(garden, top, 0.8f); break;
            default: kit.Lighthouse(garden, top, 0.8f); break;
        }
        kit.Tree(garden, new Vector3(-2.8f, 0.15f, 1.6f), 0.8f, true);
        kit.Tree(garden, new Vector3(2.7f, 0.15f, -1.9f), 0.8f, false);
        kit.Rock(garden, new Vector3(1.9f, 0.25f, 2.4f), new Vector3(0.5f, 0.3f, 0.4f), OstrandArt.C("B9B6A8"));
        return garden;
    }

    static void Islands(OstrandArt kit, Transform root)
    {
        var islands = new (float Y, float Radius, float Height, string Color)[]
        {
            (-0.9f, 11.7f, 0.7f, "B6DCE0"), (-0.3f, 10.7f, 0.85f, "D6DEC9"), (0.13f, 10.5f, 0.12f, "F2ECD9"),
            (0.21f, 8.4f, 0.05f, "9DAEB1"), (0.25f, 6.9f, 0.08f, "D9E1CB"),
        };
        foreach (var island in islands)
            kit.Disk(root, new Vector3(0, island.Y, 0), island.Radius, island.Height, OstrandArt.C(island.Color), "Island");
    }

    static void RoadMarks(OstrandArt kit, Transform root) =>
        Circle(kit, root, "Road Mark", 36, 7.65f, 0.27f, new Vector3(0.65f, 0.025f, 0.1f), OstrandArt.C("FFF4CF"));

    static void Landmarks(OstrandArt kit, Transform root)
    {
        kit.Pavilion(root, new Vector3(-5f, 0.28f, 2.3f), 1.2f);
        kit.Tower(root, new Vector3(3.7f, 0.28f, 4.1f), 1.05f);
        kit.Lighthouse(root, new Vector3(7.6f, 0.28f, -1.3f), 0.9f);
        for (int i = 0; i < 10; i++)
            kit.Tree(root, new Vector3(9f * MathF.Cos(0.6f * i), 0.28f, 9f * MathF.Sin(0.6f * i)), 1.1f, i % 3 == 0);
        kit.Fence(root, new Vector3(-6f, 0.3f, -7f), 4f, false);
        kit.Fence(root, new Vector3(4f, 0.3f, -7f), 3f, false);
    }

    static Transform Ring(OstrandArt kit, Transform root)
    {
        var ring = kit.Group("Presentation Ring", root, new Vector3(0f, 0.85f, -1.3f));
        Circle(kit, ring, "Ring Light", 48, 3.2f, 0f, new Vector3(0.32f, 0.04f, 0.1f), OstrandArt.C("53BFE7"));
        return ring;
    }

    /// <summary>Cubes evenly round a circle, each turned so that its long side points along the radius.</summary>
    static void Circle(OstrandArt kit, Transform parent, string name, int count, float radius, float y, Vector3 size, Color color)
    {
        for (int i = 0; i < count; i++)
        {
            float a = i * 2f * MathF.PI / count;
            kit.Part(name, PrimitiveType.Cube, parent, new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)),
                size, color, Rotations.Euler(0f, -a * Rotations.Rad2Deg, 0f));
        }
    }
}
