using System.Numerics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Desktop.Hosting;

/// <summary>On the boot screen, before the first level: a throwaway world of boxes tumbling through a trigger onto a
/// floor and onto one another, with their shadows, played for a second. Without it a session's first landing cube
/// waits for the compiler to make the physics' contact code (a 45-55 ms frame in play).</summary>
internal static class PhysicsWarmUp
{
    private const int Frames = 60;

    /// <summary>Plays the throwaway world, then hands the thread back to <paramref name="running"/>; returns the
    /// contacts and trigger crossings its boxes heard.</summary>
    public static int Run(Engine running)
    {
        try
        {
            using var engine = new Engine();
            var touches = new List<Touch>();
            engine.Scenes.Register(0, "Warm-up", _ => Build(touches));
            engine.Scenes.LoadSceneNow(0);
            var clock = new FixedFrameClock();
            for (var i = 0; i < Frames; i++) engine.Frame(clock.NextDelta());
            return touches.Sum(t => t.Heard);
        }
        finally
        {
            running.MakeCurrent();
        }
    }

    private static void Build(List<Touch> touches)
    {
        var floor = new GameObject("Floor");
        floor.Transform.LocalScale = new Vector3(20f, 1f, 20f);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>();

        var gate = new GameObject("Gate");
        gate.Transform.Position = new Vector3(0f, 3f, 0f);
        gate.Transform.LocalScale = new Vector3(4f, 0.5f, 4f);
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        gate.AddComponent<Rigidbody>().IsKinematic = true;

        for (var i = 0; i < 6; i++)
        {
            var box = new GameObject("Box " + i);
            box.Transform.Position = new Vector3((i % 3 - 1) * 0.6f, 1.5f + i * 0.9f, i / 3 * 0.5f);
            box.Transform.LocalEulerAngles = new Vector3(i * 17f, i * 31f, 0f);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
            box.AddComponent<ContactShadow>();
            touches.Add(box.AddComponent<Touch>());
        }
    }

    // Hears contacts and trigger crossings, so their dispatch is made ready too.
    private sealed class Touch : Behaviour
    {
        public int Heard { get; private set; }

        protected override void OnCollisionEnter(Collision collision) => Heard++;
        protected override void OnTriggerEnter(Collider other) => Heard++;
    }
}
