using System.Numerics;
using Stackfire.Game.Guns;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Content;

/// <summary>
/// The ordered gun list and the bullet template. A gun is modelled barrel along +z, top up (as it runs); on its
/// stand it lies on its side, so its profile faces the camera. Each gun is bigger and busier than the one
/// before, and its addition packs grow onto it part by part as the fields fill.
/// </summary>
public static class GunTemplates
{
    /// <summary>One gun of the list: its opening level, its look and its packs.</summary>
    private sealed record Design(float OpeningLevel, Color Body, Color Accent, Color Bullet, float Length, float Height,
        int Barrels, float BarrelLength, bool Stock, bool Scope, bool Drum, Pack[] Packs);

    /// <summary>An addition pack: its parts (shown one by one) and the part of the gun it replaces, if any.</summary>
    private sealed record Pack(Part[] Parts, string? Replaces = null);

    private sealed record Part(string Name, MeshKind Mesh, Vector3 Position, Vector3 Size, bool Accent = true, bool AlongZ = false);

    // Opening levels rise so that the last gun (33³ = 35 937) wants cubes near level 25 on all three fields:
    // 25, 25, 25 gives 37 500, 24, 24, 24 only 33 177.
    private static readonly Design[] designs =
    [
        new(0f, new(0.36f, 0.4f, 0.46f), new(0.95f, 0.62f, 0.2f), new(1f, 0.85f, 0.3f), 1.5f, 0.45f, 1, 0.7f, false, false, false,
        [
            new([new("Sight", MeshKind.Cube, new(0f, 0.3f, 0.45f), new(0.14f, 0.14f, 0.2f))]),
            new([new("Guard", MeshKind.Cube, new(0f, -0.3f, 0.25f), new(0.2f, 0.1f, 0.5f)), new("Tip", MeshKind.Cylinder, new(0f, 0f, 1.55f), new(0.26f, 0.08f, 0.26f), AlongZ: true)], "Muzzle"),
        ]),
        new(3f, new(0.22f, 0.5f, 0.34f), new(0.9f, 0.9f, 0.3f), new(0.6f, 1f, 0.4f), 1.8f, 0.5f, 1, 0.9f, true, false, false,
        [
            new([new("Rail", MeshKind.Cube, new(0f, 0.32f, 0.1f), new(0.12f, 0.08f, 1.2f)), new("Sight", MeshKind.Cube, new(0f, 0.42f, 0.6f), new(0.14f, 0.16f, 0.14f))]),
            new([new("Brake", MeshKind.Cylinder, new(0f, 0f, 1.95f), new(0.3f, 0.12f, 0.3f), AlongZ: true), new("Vent", MeshKind.Cube, new(0f, 0.12f, 1.95f), new(0.1f, 0.1f, 0.2f))], "Muzzle"),
            new([new("Grip2", MeshKind.Cube, new(0f, -0.4f, 0.7f), new(0.16f, 0.36f, 0.16f)), new("Pad", MeshKind.Cube, new(0f, -0.05f, -1.25f), new(0.3f, 0.5f, 0.1f))]),
        ]),
        new(6f, new(0.55f, 0.25f, 0.22f), new(0.95f, 0.8f, 0.55f), new(1f, 0.45f, 0.25f), 2f, 0.55f, 2, 1f, true, true, false,
        [
            new([new("Shroud", MeshKind.Cube, new(0f, 0.02f, 1.35f), new(0.3f, 0.42f, 0.6f)), new("Shroud2", MeshKind.Cube, new(0f, 0.02f, 1.85f), new(0.28f, 0.38f, 0.3f))], "Muzzle"),
            new([new("Lamp", MeshKind.Cylinder, new(0f, -0.32f, 1.1f), new(0.18f, 0.16f, 0.18f), AlongZ: true), new("LampMount", MeshKind.Cube, new(0f, -0.3f, 0.8f), new(0.1f, 0.1f, 0.3f))]),
            new([new("Belt", MeshKind.Cube, new(0f, -0.5f, 0.1f), new(0.34f, 0.4f, 0.4f)), new("Belt2", MeshKind.Cube, new(0f, -0.78f, 0.1f), new(0.3f, 0.2f, 0.34f))]),
        ]),
        new(10f, new(0.2f, 0.3f, 0.6f), new(0.4f, 0.85f, 1f), new(0.4f, 0.8f, 1f), 2.2f, 0.6f, 2, 1.2f, true, true, true,
        [
            new([new("Coil", MeshKind.Cylinder, new(0f, 0f, 1.4f), new(0.42f, 0.06f, 0.42f), AlongZ: true), new("Coil2", MeshKind.Cylinder, new(0f, 0f, 1.7f), new(0.42f, 0.06f, 0.42f), AlongZ: true), new("Coil3", MeshKind.Cylinder, new(0f, 0f, 2f), new(0.42f, 0.06f, 0.42f), AlongZ: true)]),
            new([new("Fin", MeshKind.Cube, new(0f, 0.5f, -0.5f), new(0.08f, 0.3f, 0.6f)), new("Fin2", MeshKind.Cube, new(0f, 0.5f, 0.1f), new(0.08f, 0.3f, 0.4f))], "Scope"),
            new([new("Cell", MeshKind.Cube, new(0f, -0.45f, -0.6f), new(0.3f, 0.3f, 0.3f)), new("Cell2", MeshKind.Cube, new(0f, -0.45f, -0.25f), new(0.3f, 0.3f, 0.3f))]),
        ]),
        new(15f, new(0.5f, 0.2f, 0.55f), new(1f, 0.45f, 0.85f), new(1f, 0.35f, 0.9f), 2.4f, 0.65f, 3, 1.2f, true, true, true,
        [
            new([new("Cage", MeshKind.Cube, new(0f, 0.42f, 1.5f), new(0.1f, 0.1f, 1f)), new("Cage2", MeshKind.Cube, new(0f, -0.42f, 1.5f), new(0.1f, 0.1f, 1f)), new("Ring", MeshKind.Cylinder, new(0f, 0f, 2.05f), new(0.9f, 0.05f, 0.9f), AlongZ: true)], "Muzzle"),
            new([new("Tank", MeshKind.Capsule, new(0f, 0.55f, -0.6f), new(0.3f, 0.35f, 0.3f), AlongZ: true), new("Pipe", MeshKind.Cube, new(0f, 0.4f, 0.2f), new(0.08f, 0.08f, 0.8f))]),
            new([new("Wing", MeshKind.Cube, new(0f, -0.55f, 0.3f), new(0.1f, 0.3f, 1.2f)), new("Wing2", MeshKind.Cube, new(0f, -0.75f, 0.5f), new(0.1f, 0.2f, 0.7f))]),
            new([new("Crown", MeshKind.Cube, new(0f, 0.62f, 0.5f), new(0.2f, 0.2f, 0.2f)), new("Crown2", MeshKind.Sphere, new(0f, 0.8f, 0.5f), new(0.22f, 0.22f, 0.22f))]),
        ]),
        new(20f, new(0.15f, 0.15f, 0.18f), new(1f, 0.3f, 0.25f), new(1f, 0.25f, 0.2f), 2.6f, 0.7f, 3, 1.5f, true, true, true,
        [
            new([new("Heat", MeshKind.Cube, new(0f, 0.3f, 1.6f), new(0.36f, 0.1f, 1.2f)), new("Heat2", MeshKind.Cube, new(0f, -0.3f, 1.6f), new(0.36f, 0.1f, 1.2f))]),
            new([new("Radar", MeshKind.Cylinder, new(0f, 0.7f, -0.2f), new(0.5f, 0.05f, 0.5f)), new("Mast", MeshKind.Cube, new(0f, 0.55f, -0.2f), new(0.08f, 0.3f, 0.08f))], "Scope"),
            new([new("Drum2", MeshKind.Cylinder, new(0f, -0.75f, -0.4f), new(0.6f, 0.2f, 0.6f)), new("Feed", MeshKind.Cube, new(0f, -0.5f, -0.1f), new(0.2f, 0.3f, 0.3f))], "Drum"),
            new([new("Spike", MeshKind.Cube, new(0f, 0f, 2.45f), new(0.2f, 0.2f, 0.3f)), new("Spike2", MeshKind.Cube, new(0f, 0f, 2.7f), new(0.12f, 0.12f, 0.2f))], "Muzzle"),
        ]),
        new(26f, new(0.85f, 0.87f, 0.9f), new(0.2f, 0.75f, 0.95f), new(0.3f, 0.95f, 1f), 2.8f, 0.75f, 4, 1.6f, true, true, true,
        [
            new([new("Halo", MeshKind.Cylinder, new(0f, 0f, 1.7f), new(1f, 0.05f, 1f), AlongZ: true), new("Halo2", MeshKind.Cylinder, new(0f, 0f, 2.3f), new(0.8f, 0.05f, 0.8f), AlongZ: true)]),
            new([new("Core", MeshKind.Sphere, new(0f, 0.2f, -0.3f), new(0.5f, 0.5f, 0.5f)), new("CoreCap", MeshKind.Cube, new(0f, 0.5f, -0.3f), new(0.3f, 0.1f, 0.3f))]),
            new([new("Blade", MeshKind.Cube, new(0f, -0.6f, 0.9f), new(0.08f, 0.2f, 1.4f)), new("Blade2", MeshKind.Cube, new(0f, 0.62f, 0.9f), new(0.08f, 0.2f, 1.4f))], "Scope"),
        ]),
        new(33f, new(0.95f, 0.75f, 0.2f), new(0.98f, 0.98f, 1f), new(1f, 0.95f, 0.5f), 3.1f, 0.8f, 4, 1.9f, true, true, true,
        [
            new([new("Crest", MeshKind.Cube, new(0f, 0.72f, 0.3f), new(0.12f, 0.3f, 1.6f)), new("Crest2", MeshKind.Sphere, new(0f, 0.9f, 1.1f), new(0.26f, 0.26f, 0.26f))], "Scope"),
            new([new("Flare", MeshKind.Cylinder, new(0f, 0f, 2.9f), new(0.9f, 0.1f, 0.9f), AlongZ: true), new("Flare2", MeshKind.Cylinder, new(0f, 0f, 3.1f), new(1.1f, 0.06f, 1.1f), AlongZ: true)], "Muzzle"),
            new([new("Engine", MeshKind.Capsule, new(0f, -0.7f, -0.3f), new(0.4f, 0.5f, 0.4f), AlongZ: true), new("Engine2", MeshKind.Capsule, new(0f, -0.7f, 0.6f), new(0.3f, 0.3f, 0.3f), AlongZ: true)], "Drum"),
            new([new("Wing", MeshKind.Cube, new(0f, 0f, -1.5f), new(0.1f, 1.3f, 0.3f)), new("Wing2", MeshKind.Cube, new(0f, 0f, -1.8f), new(0.1f, 0.9f, 0.2f))], "Stock"),
        ]),
    ];

    public const float StandScale = 1.35f;

    /// <summary>How many guns the list holds.</summary>
    public static int Count => designs.Length;

    /// <summary>The gun templates, level 1 first.</summary>
    public static List<Gun> Create()
    {
        var guns = new List<Gun>(designs.Length);
        for (int i = 0; i < designs.Length; i++) guns.Add(Build(i + 1, designs[i]));
        return guns;
    }

    /// <summary>The pooled bullet: a glowing slug with a trigger. It has no rigid body (one would be made and dropped
    /// by the physics at every take and return); what it can hit carries a kinematic body, so the pair reports.</summary>
    public static GameObject Bullet()
    {
        var go = GameObject.CreateTemplate("Bullet");
        go.Layer = 2;   // out of every ray cast
        go.Transform.LocalScale = new Vector3(0.22f, 0.22f, 0.55f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Capsule;
        r.SharedMaterial = new Material("Bullet", new Color(1f, 0.85f, 0.3f)) { Shading = Shading.Unlit };
        go.AddComponent<BoxCollider>().IsTrigger = true;
        var shadow = go.AddComponent<ContactShadow>();
        shadow.Opacity = 0.3f;
        shadow.MinOpacity = 0.1f;
        // Hundreds fly level at once; the ground below them seldom changes height.
        shadow.SurfaceFrames = 8;
        go.AddComponent<Bullet>();
        return go;
    }

    private static Gun Build(int level, Design d)
    {
        var go = GameObject.CreateTemplate($"Gun{level:00}");
        // Larger on its stand than in the run, where each copy is set to its natural size.
        go.Transform.LocalScale = new Vector3(StandScale);
        var gun = go.AddComponent<Gun>();
        // A long round blob under the gun, on its stand and on the runway.
        var shadow = go.AddComponent<ContactShadow>();
        shadow.Radius = 0.8f;
        shadow.BottomOffset = 0.25f;
        shadow.Opacity = 0.45f;
        gun.level = level;
        gun.openingLevel = d.OpeningLevel;
        gun.fireRate = 0.85f;
        gun.damage = 1f;
        gun.fireRange = 20f;
        gun.fireRateBoostValue = 5f * level;
        gun.damageBoostValue = 4f * level;
        gun.fireRangeBoostValue = 3f * level;
        gun.gunIcon = Sprite.Icon("gun" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        gun.gunIconColor = d.Body;
        gun.bulletMat = new Material($"Bullet{level:00}", d.Bullet) { Shading = Shading.Unlit };

        var body = new Material($"Gun{level:00}Body", d.Body);
        var accent = new Material($"Gun{level:00}Accent", d.Accent);
        var dark = new Material($"Gun{level:00}Dark", new Color(0.12f, 0.12f, 0.14f));
        var t = go.Transform;
        float half = d.Length / 2f;

        Add(t, "Body", MeshKind.Cube, new Vector3(0f, 0f, 0f), new Vector3(0.36f, d.Height, d.Length), body);
        Add(t, "Grip", MeshKind.Cube, new Vector3(0f, -d.Height * 0.9f, -half * 0.45f), new Vector3(0.28f, d.Height * 1.2f, 0.34f), dark);
        Add(t, "Magazine", MeshKind.Cube, new Vector3(0f, -d.Height * 0.8f, half * 0.2f), new Vector3(0.24f, d.Height * 0.9f, 0.3f), accent);
        if (d.Stock) Add(t, "Stock", MeshKind.Cube, new Vector3(0f, -d.Height * 0.15f, -half - 0.35f), new Vector3(0.3f, d.Height * 0.9f, 0.7f), dark);
        if (d.Scope) Add(t, "Scope", MeshKind.Cylinder, new Vector3(0f, d.Height * 0.5f + 0.14f, -0.1f), new Vector3(0.2f, 0.4f, 0.2f), dark, alongZ: true);
        if (d.Drum) Add(t, "Drum", MeshKind.Cylinder, new Vector3(0f, -d.Height * 0.9f, half * 0.55f), new Vector3(0.5f, 0.16f, 0.5f), accent);

        // The barrels stand one above the other: seen on the stand they read as a stack of barrels.
        float barrelZ = half + d.BarrelLength / 2f;
        for (int b = 0; b < d.Barrels; b++)
        {
            float y = (b - (d.Barrels - 1) / 2f) * 0.2f;
            Add(t, "Barrel" + b.ToString(System.Globalization.CultureInfo.InvariantCulture), MeshKind.Cylinder, new Vector3(0f, y, barrelZ),
                new Vector3(0.16f, d.BarrelLength / 2f, 0.16f), dark, alongZ: true);
        }
        float tipZ = half + d.BarrelLength;
        var muzzle = Add(t, "Muzzle", MeshKind.Cylinder, new Vector3(0f, 0f, tipZ), new Vector3(0.22f, 0.06f, 0.22f), accent, alongZ: true);

        var fire = new GameObject("FirePoint", t);
        fire.Transform.LocalPosition = new Vector3(0f, 0f, tipZ + 0.15f);
        gun.firePoint = fire.Transform;

        var packs = new GameObject("AdditionPacks", t).Transform;
        foreach (var (pack, k) in d.Packs.Select((p, k) => (p, k)))
        {
            var packGo = new GameObject("Pack" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), packs);
            foreach (var part in pack.Parts)
            {
                var p = Add(packGo.Transform, part.Name, part.Mesh, part.Position, part.Size, part.Accent ? accent : body, part.AlongZ);
                p.SetActive(false);
            }
            gun.additionGunPackObjects.Add(packGo);
            gun.removedGunObjects.Add(pack.Replaces switch
            {
                null => Placeholder(t),
                "Muzzle" => muzzle,
                var name => t.Find(name)?.GameObject ?? Placeholder(t),
            });
        }
        return gun;
    }

    // A pack that replaces nothing still has an entry in the removed list, so the two lists line up by index.
    private static GameObject Placeholder(Transform gun)
    {
        var go = new GameObject("ReplacesNothing", gun);
        return go;
    }

    private static GameObject Add(Transform parent, string name, MeshKind mesh, Vector3 position, Vector3 size, Material material, bool alongZ = false)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        // The cylinder and capsule stand along y; a part lying along the barrel is turned onto z.
        if (alongZ) go.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Of(mesh);
        r.SharedMaterial = material;
        return go;
    }
}
