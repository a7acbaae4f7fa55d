using System.Numerics;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The grain of the field: patches of lighter and darker ground, wheel ruts and worn edges on the
/// road, stones and tufts off it, hills on the skyline and the seams of the sandbags. All of it is
/// flat paint or small shapes without colliders, laid out from a fixed seed of its own so every
/// run (and every seed of the game) sees the same field, and painted by the level's look.
/// </summary>
internal static class FieldScenery
{
    /// <summary>Seed of the scenery's own layout; the game's random source is never drawn from.</summary>
    public const int LAYOUT_SEED = 1907;
    public const float ROAD_HALF_WIDTH = 8.5f;

    public static FieldDressing Dress(Scene s, Camera camera, Visual ground, Visual road, Visual spawnArea)
    {
        var root = s.CreateObject("FieldDressing");
        var d = root.AddComponent<FieldDressing>();
        d._camera = camera;
        // The first level's look until a level is chosen.
        var look = LevelLooks.All[0];
        d.Apply(look.Ground, look.Road, look.Sky, look.Light, look.Cover, look.Detail);
        d.Add(ground, FieldColor.Ground);
        d.Add(road, FieldColor.Road);
        d.Add(spawnArea, FieldColor.Road, 0.86f, FieldColor.Detail, 0.25f);
        var rng = new GameRandom(LAYOUT_SEED);

        // Patches of ground either side of the road, larger further off where they are smaller on screen.
        for (int i = 0; i < 56; i++)
        {
            float z = rng.Range(-6f, 80f);
            float side = rng.Value < 0.5f ? -1f : 1f;
            float x = side * rng.Range(ROAD_HALF_WIDTH + 0.5f, 34f);
            float size = rng.Range(1.2f, 2.8f) * (1f + z / 40f);
            var patch = Flat(s, root, new Vector3(x, 0.002f, z), new Vector3(size, 0, size * rng.Range(0.5f, 1f)), rng.Range(0f, 180f));
            d.Add(patch, FieldColor.Ground, rng.Range(0.86f, 1.1f), FieldColor.Detail, rng.Range(0.2f, 0.7f));
        }
        // Worn patches on the road.
        for (int i = 0; i < 22; i++)
        {
            var at = new Vector3(rng.Range(-ROAD_HALF_WIDTH + 0.6f, ROAD_HALF_WIDTH - 0.6f), 0.008f, rng.Range(-0.5f, 30f));
            float size = rng.Range(0.5f, 1.6f);
            var patch = Flat(s, root, at, new Vector3(size, 0, size * rng.Range(0.4f, 0.9f)), rng.Range(0f, 180f));
            d.Add(patch, FieldColor.Road, rng.Range(0.86f, 1.08f), FieldColor.Ground, rng.Range(0f, 0.25f));
        }
        // Two pairs of wheel ruts down the road and its worn edges.
        float[] ruts = { -4.4f, -2.8f, 2.8f, 4.4f };
        foreach (float x in ruts)
            d.Add(Flat(s, root, new Vector3(x, 0.009f, 15f), new Vector3(0.45f, 0, 31f), 0f), FieldColor.Road, 0.84f);
        for (int side = -1; side <= 1; side += 2)
        {
            d.Add(Flat(s, root, new Vector3(side * ROAD_HALF_WIDTH, 0.007f, 15f), new Vector3(1.1f, 0, 32f), 0f),
                FieldColor.Road, 0.95f, FieldColor.Ground, 0.5f);
            d.Add(Flat(s, root, new Vector3(side * (ROAD_HALF_WIDTH - 0.35f), 0.009f, 15f), new Vector3(0.18f, 0, 32f), 0f),
                FieldColor.Road, 0.78f);
        }
        // Stones and tufts off the road, clear of the squad's ground.
        for (int i = 0; i < 28; i++)
        {
            float side = rng.Value < 0.5f ? -1f : 1f;
            var at = new Vector3(side * rng.Range(ROAD_HALF_WIDTH + 0.4f, 26f), 0f, rng.Range(-4f, 60f));
            float w = rng.Range(0.18f, 0.5f);
            float h = w * rng.Range(0.35f, 0.9f);
            var stone = UiBuild.Shape(s, root, "Stone", ShapeKind.Box, at + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, w * rng.Range(0.6f, 1.2f)), Rgba.White);
            stone.Owner.LocalRotation = MathUtil.FromYawDegrees(rng.Range(0f, 90f));
            d.Add(stone, FieldColor.Detail, rng.Range(0.7f, 1.15f), FieldColor.Ground, rng.Range(0f, 0.3f));
        }
        // Low hills on the skyline, darker with distance.
        for (int i = 0; i < 5; i++)
        {
            float x = -72f + i * 36f + rng.Range(-6f, 6f);
            var hill = UiBuild.Shape(s, root, "Hill", ShapeKind.Sphere, new Vector3(x, 0f, 112f + rng.Range(-4f, 4f)),
                new Vector3(rng.Range(34f, 48f), rng.Range(9f, 16f), 0), Rgba.White);
            d.Add(hill, FieldColor.Ground, 0.78f, FieldColor.Detail, 0.55f);
        }
        return d;
    }

    /// <summary>Seams that split each row of a sandbag wall into bags.</summary>
    public static void DressCover(Scene s, SceneObject cover, FieldDressing d)
    {
        for (int row = 0; row < 3; row++)
        {
            float width = 1.5f - row * 0.1f;
            float depth = 0.6f - row * 0.05f + 0.02f;
            float offset = row == 1 ? 0.08f : row == 2 ? 0.25f : 0f;
            for (int k = -1; k <= 1; k += 2)
            {
                var seam = UiBuild.Shape(s, cover, "Seam", ShapeKind.Box,
                    new Vector3(offset + k * width / 6f, 0.23f + row * 0.45f, 0), new Vector3(0.05f, 0.42f, depth), Rgba.White);
                d.Add(seam, FieldColor.Cover, 0.62f);
            }
        }
    }

    private static Visual Flat(Scene s, SceneObject root, Vector3 at, Vector3 size, float yaw)
    {
        var v = UiBuild.Shape(s, root, "Patch", ShapeKind.Plane, at, size, Rgba.White);
        if (yaw != 0f) v.Owner.LocalRotation = MathUtil.FromYawDegrees(yaw);
        return v;
    }
}
