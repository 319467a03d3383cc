using System.Numerics;
using Stackfire.Game.Merge;
using Stackfire.Game.UI;
using Stackfire.Platform.Audio;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Content;

/// <summary>The cube templates of a level scene and the effects that go with them.</summary>
public sealed class CubeTemplateSet
{
    /// <summary>Element k is the cube of level k + 1.</summary>
    public required List<Cube> Levels { get; init; }
    public required Cube Rainbow { get; init; }
    public required Cube Bomb { get; init; }
    /// <summary>The burst where two cubes merged.</summary>
    public required GameObject MergeEffect1 { get; init; }
    /// <summary>The sparkle that rides on the new cube.</summary>
    public required GameObject MergeEffect2 { get; init; }
    /// <summary>The burst of a cube taken into the stack (coloured by the cube).</summary>
    public required GameObject StackEffect { get; init; }
}

/// <summary>Builds the 50 cube levels, the rainbow and bomb cubes and the merge and stack effects.</summary>
public static class CubeTemplates
{
    public const string CubeTag = GameTags.Cube;
    public const string CubeLayer = "Cube";
    /// <summary>The layer the cube layer gets when a scene has not named it yet.</summary>
    public const int CubeLayerIndex = 8;

    // Neighbouring levels sit about 50 degrees apart on the wheel; every lap shifts a little so no two repeat.
    private const float HueStep = 0.137f;

    /// <summary>The colour of a level: one saturated colour per level, stepping round the colour wheel.</summary>
    public static Color LevelColor(int level)
    {
        int i = Math.Max(0, level - 1);
        float hue = i * HueStep;
        int lap = (int)hue;
        float s = lap % 2 == 0 ? 0.82f : 0.68f;
        float v = lap % 3 == 2 ? 0.78f : 0.95f;
        return Color.FromHsv(hue - lap, s, v);
    }

    /// <summary>The side of a level's cube: 1 at level 1, growing gently with the level.</summary>
    public static float LevelSize(int level) => 1f + 0.015f * (Math.Clamp(level, 1, CubeTexts.LevelCount) - 1);

    /// <summary>A cube's side at rest, whatever pulse its scale is in.</summary>
    public static float SizeOf(Cube cube) => cube.isRainbowCube || cube.isBombCube ? 1f : LevelSize(cube.level);

    public static CubeTemplateSet Create()
    {
        int layer = EnsureLayer(CubeLayer, CubeLayerIndex);
        var levels = new List<Cube>(CubeTexts.LevelCount);
        for (int level = 1; level <= CubeTexts.LevelCount; level++)
        {
            var cube = NewCube($"Cube{level:00}", layer, LevelSize(level), new Material($"Cube{level:00}", LevelColor(level)));
            cube.level = level;
            AddFaceLabel(cube.GameObject, CubeTexts.Text(level), LevelColor(level));
            levels.Add(cube);
        }
        return new CubeTemplateSet
        {
            Levels = levels,
            Rainbow = RainbowCube(layer),
            Bomb = BombCube(layer),
            MergeEffect1 = Burst("MergeEffect1", new Color(1f, 0.95f, 0.7f), count: 28, speed: 6f, size: 0.22f, lifetime: 0.7f),
            MergeEffect2 = Burst("MergeEffect2", Color.White, count: 14, speed: 2.5f, size: 0.16f, lifetime: 0.6f, gravity: -1f),
            StackEffect = StackEffectTemplate(),
        };
    }

    /// <summary>The index of a named layer, naming a free one (preferring <paramref name="preferred"/>) when needed.</summary>
    public static int EnsureLayer(string name, int preferred)
    {
        var table = Engine.Current.Layers;
        int layer = table.NameToLayer(name);
        if (layer >= 0) return layer;
        if (table.LayerToName(preferred).Length == 0) layer = preferred;
        else
        {
            for (int i = 8; i < LayerTable.Count && layer < 0; i++)
                if (table.LayerToName(i).Length == 0) layer = i;
        }
        if (layer < 0) throw new InvalidOperationException($"no free layer left for \"{name}\"");
        table.SetName(layer, name);
        return layer;
    }

    private static Cube NewCube(string name, int layer, float size, Material material)
    {
        var go = GameObject.CreateTemplate(name);
        go.Tag = CubeTag;
        go.Layer = layer;
        go.Transform.LocalScale = new Vector3(size);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.SharedMaterial = material;
        renderer.DrawOutline = true;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1f;
        var col = go.AddComponent<BoxCollider>();
        col.Size = Vector3.One;
        go.AddComponent<ContactShadow>();
        var audio = go.AddComponent<AudioSource>();
        audio.Clip = GameSounds.Clip("merge0", GameSounds.Merge);
        go.AddComponent<CubeSettling>();
        go.AddComponent<CubeLanding>();
        return go.AddComponent<Cube>();
    }

    private static void AddFaceLabel(GameObject go, string text, Color face)
    {
        var label = go.AddComponent<FaceLabel>();
        label.Text = text;
        label.TextColor = CubeLabelStyle.TextColor(face);
        label.OutlineColor = CubeLabelStyle.OutlineColor(face);
        label.TextScale = CubeLabelStyle.TextScale(text);
    }

    private static Cube RainbowCube(int layer)
    {
        var material = new Material("RainbowCube", Color.White)
        {
            MainTexture = Texture.Procedural(TexturePattern.Rainbow, Color.White, Color.White),
        };
        var cube = NewCube("RainbowCube", layer, 1f, material);
        cube.level = 0;
        cube.isRainbowCube = true;
        return cube;
    }

    private static Cube BombCube(int layer)
    {
        var cube = NewCube("BombCube", layer, 1f, new Material("BombCube", new Color(0.16f, 0.16f, 0.2f)));
        cube.level = 0;
        cube.isBombCube = true;

        // The fuse: a short cord on top with a spark at its tip while the bomb ticks.
        var fuse = new GameObject("Fuse", cube.Transform);
        fuse.Transform.LocalPosition = new Vector3(0f, 0.62f, 0f);
        fuse.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.12f);
        var cord = fuse.AddComponent<MeshRenderer>();
        cord.Mesh = Mesh.Cylinder;
        cord.SharedMaterial = new Material("Fuse", new Color(0.55f, 0.42f, 0.3f));
        var spark = new GameObject("Spark", cube.Transform);
        spark.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var sparkBurst = AddBurst(spark, "Spark", new Color(1f, 0.75f, 0.2f), count: 4, speed: 1.5f, size: 0.1f, lifetime: 0.35f, gravity: 1f,
            materialColor: new Color(1f, 0.8f, 0.3f));
        sparkBurst.Looping = true;
        sparkBurst.EmissionRate = 30f;
        sparkBurst.PlayOnEnable = false;
        cube.fuseEffect = sparkBurst;

        var blast = new GameObject("Explosion", cube.Transform);
        var blastBurst = AddBurst(blast, "Explosion", new Color(1f, 0.55f, 0.15f), count: 60, speed: 9f, size: 0.45f, lifetime: 0.9f, gravity: 4f,
            materialColor: new Color(1f, 0.6f, 0.2f));
        blastBurst.PlayOnEnable = false;
        cube.explosionParticle = blastBurst;
        return cube;
    }

    private static GameObject Burst(string name, Color color, int count, float speed, float size, float lifetime, float gravity = 6f)
    {
        var go = GameObject.CreateTemplate(name);
        AddBurst(go, name, color, count, speed, size, lifetime, gravity);
        go.AddComponent<EffectLifetime>().lifetime = lifetime + 0.2f;
        return go;
    }

    /// <summary>A particle burst with its unlit renderer on <paramref name="go"/>.</summary>
    private static ParticleBurst AddBurst(GameObject go, string name, Color color, int count, float speed, float size, float lifetime,
        float gravity, Color? materialColor = null)
    {
        var material = new Material(name, materialColor ?? color) { Shading = Shading.Unlit };
        return SceneBlocks.AddBurst(go, color, count, speed, size, lifetime, gravity, material: material);
    }

    // The cube's colour goes onto the first child's particle material and onto the main burst.
    private static GameObject StackEffectTemplate()
    {
        var go = Burst("StackEffect", Color.White, count: 20, speed: 4f, size: 0.25f, lifetime: 0.6f);
        var ring = new GameObject("Ring", go.Transform);
        AddBurst(ring, "StackEffectRing", Color.White, count: 12, speed: 2f, size: 0.35f, lifetime: 0.5f, gravity: 0f);
        return go;
    }
}
