/*
 * Checks the physics world's ray cast against a slow reference search on randomly built tracks.
 * Track builds the scene, LookAtAll works out the expected hit from the collider table, and the
 * first test compares the two while colliders move, resize and switch off and on. The second test
 * reads the world's RayTests counter to see how many colliders a cast looks at. Seeds are fixed,
 * so a failing run repeats with the same scene and rays.
 */
using System.Numerics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;
using static Stackfire.Platform.Tests.Physics.PhysicsFixture;
using P = Stackfire.Platform.Physics.Physics;

namespace Stackfire.Platform.Tests.Physics;

/// <summary>Ray casts go through an index along the track; they must find exactly what a look at every collider finds.</summary>
public sealed class RaycastIndexTests
{
    // A track: a long floor and walls, boxes along it (some turned, some triggers, some on moving parents).
    private static (PhysicsFixture F, List<BoxCollider> Boxes, List<Transform> Parents) Track(int count, Random rng)
    {
        // The fixture goes back to the caller undisposed; both tests wrap it in a using, which has
        // to outlive the casts.
        var f = new PhysicsFixture();
        var boxes = new List<BoxCollider>();
        var parents = new List<Transform>();
        f.Build(() =>
        {
            // Floor and wall take places 0 and 1 of the list. The moving test picks from place 2
            // on, so these two stay where they are.
            boxes.Add(Box("floor", new Vector3(0, -0.5f, count), new Vector3(12, 1, count * 2.5f + 20)));
            boxes.Add(Box("wall", new Vector3(-6, 1, count), new Vector3(0.5f, 2, count * 2.5f + 20)));
            for (int i = 0; i < count; i++)
            {
                // The random draws happen in argument order, so one more or one fewer shifts all
                // later boxes for the same seed.
                var b = Box("box" + i, new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 3, i * 2.5f),
                    new Vector3(0.3f + rng.NextSingle() * 2, 0.3f + rng.NextSingle(), 0.3f + rng.NextSingle() * 3),
                    trigger: i % 5 == 0, layer: i % 7 == 0 ? 9 : 0);
                if (i % 3 == 0) b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 3, rng.NextSingle(), 0);
                if (i % 4 == 0)
                {
                    // The parent is put where the box stands before the box is attached, so later
                    // moves of the parent carry the collider along without its own transform being
                    // set.
                    var parent = new GameObject("parent" + i).Transform;
                    parent.Position = b.Transform.Position;
                    b.Transform.SetParent(parent, true);
                    parents.Add(parent);
                }
                boxes.Add(b);
            }
        });
        return (f, boxes, parents);
    }

    // What a look at every collider in table order says: the nearest, and on a tie the one made first unless an
    // earlier one in the table already holds that distance (touching surfaces).
    private static (Collider? Hit, float Distance) LookAtAll(PhysicsWorld world, Vector3 o, Vector3 d, float max, int mask)
    {
        // With a unit direction the distances are world units, comparable with what the cast
        // reports for an unnormalised direction.
        d = Vector3.Normalize(d);
        Collider? best = null;
        float bestDistance = max;
        var table = world.Colliders;
        for (int i = 0; i < table.HighWater; i++)
        {
            var c = table.Slots[i].Collider;
            // Empty slots and unmasked layers are passed over. Triggers get no special treatment,
            // so a cast is expected to report them too.
            if (c is null || (mask & (1 << c.Layer)) == 0) continue;
            // The best distance so far is the limit for the next box, so the search narrows as it
            // goes; the first limit is max.
            if (!c.WorldBox().RayEntry(o, d, bestDistance, out var distance, out _)) continue;
            if (best is not null && distance == bestDistance && c.id > best.id) continue;
            best = c;
            bestDistance = distance;
        }
        return (best, bestDistance);
    }

    [Fact]
    public void Rays_find_what_a_look_at_every_collider_finds_while_things_move_come_and_go()
    {
        var rng = new Random(7);
        var (f, boxes, parents) = Track(300, rng);
        using (f)
        {
            for (int round = 0; round < 60; round++)
            {
                // Between casts: moves of boxes and of parents, resizes, switching off and on, the physics step.
                for (int k = 0; k < 8; k++)
                {
                    var b = boxes[2 + rng.Next(boxes.Count - 2)];
                    switch (rng.Next(5))
                    {
                        case 0: b.Transform.Position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() * 20 - 10); break;
                        case 1: parents[rng.Next(parents.Count)].Position += new Vector3(0, 0, rng.NextSingle() * 8 - 4); break;
                        case 2: b.Size = new Vector3(0.5f + rng.NextSingle() * 3, 1, 0.5f + rng.NextSingle() * 6); break;
                        case 3: b.GameObject.SetActive(!b.GameObject.ActiveSelf); break;
                        default: b.Enabled = !b.Enabled; break;
                    }
                }
                // Steps come in rounds 0, 10, 20 and so on; in the rounds between, casts must see
                // the changes with no step run first.
                if (round % 10 == 0) f.Step();
                for (int r = 0; r < 20; r++)
                {
                    var o = new Vector3(rng.NextSingle() * 12 - 6, 2 + rng.NextSingle() * 8, rng.NextSingle() * 800 - 20);
                    // Even casts go straight down, odd ones slant. The other choices overlap:
                    // casts 0 and 12 are downward, unlimited and restricted to layer 9.
                    var d = r % 2 == 0 ? -Vector3.UnitY : new Vector3(rng.NextSingle() - 0.5f, -rng.NextSingle(), rng.NextSingle() * 2 - 1);
                    float max = r % 3 == 0 ? float.PositiveInfinity : 5 + rng.NextSingle() * 60;
                    int mask = r % 4 == 0 ? 1 << 9 : P.DefaultRaycastLayers;
                    var expected = LookAtAll(f.World, o, d, max, mask);
                    bool hit = P.Raycast(o, d, out var info, max, mask);
                    // Names stand for colliders here because Track gives each a different one;
                    // null on both sides means that both found nothing.
                    Assert.Equal(expected.Hit?.Name, hit ? info.Collider.Name : null);
                    if (hit) Assert.Equal(expected.Distance, info.Distance, 4);
                }
            }
        }
    }

    [Fact]
    public void A_shadows_downward_ray_over_a_long_track_looks_at_the_colliders_near_it_only()
    {
        var (f, _, _) = Track(1000, new Random(3));
        using (f)
        {
            P.Raycast(new Vector3(0, 10, 400), -Vector3.UnitY, out _, 60f, P.DefaultRaycastLayers);   // builds the index
            long before = f.World.RayTests;
            for (int i = 0; i < 100; i++) P.Raycast(new Vector3(0, 10, i * 24f), -Vector3.UnitY, out _, 60f, P.DefaultRaycastLayers);
            var perRay = (f.World.RayTests - before) / 100.0;
            // The 1002 are 1000 boxes, the floor and the wall. Looking at them all would cost
            // 100,200 tests for 100 rays; the limit allows fewer than 2,000.
            Assert.True(perRay < 20, $"a downward ray looked at {perRay:0.0} of 1002 colliders");
        }
    }
}
