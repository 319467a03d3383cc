using System.Runtime.InteropServices;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Physics;

// Delivery of trigger and collision callbacks, inside the fixed step, in collider creation order.
public sealed partial class PhysicsWorld
{
    private readonly List<Behaviour> receivers = new();
    private readonly Collision collision = new();

    private void DispatchTriggers(List<ContactEvent> events, ReadOnlySpan<int> order)
    {
        foreach (int index in order)
        {
            var e = events[index];
            // A collider switched off by an earlier callback of this step gets nothing more.
            if (!e.StillValid) continue;
            SendTrigger(e.A, e.B, e.Began);
            SendTrigger(e.B, e.A, e.Began);
        }
    }

    private void DispatchCollisions()
    {
        if (collisions.Count == 0) return;
        // Few per step, often none: an insertion sort, which allocates nothing.
        var span = CollectionsMarshal.AsSpan(collisions);
        for (int i = 1; i < span.Length; i++)
        {
            var e = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].Key > e.Key) { span[j + 1] = span[j]; j--; }
            span[j + 1] = e;
        }
        long last = 0;
        for (int i = 0; i < collisions.Count; i++)
        {
            var e = collisions[i];
            if (e.Key == last) continue;
            last = e.Key;
            if (!e.StillValid || e.A.IsTrigger || e.B.IsTrigger) continue;
            SendCollision(e.A, e.B);
            // Switched off and on again by the first callback (an object used again as a new one): not the same collider.
            if (e.B.IsRegistered && e.B.registration != e.RegistrationB) continue;
            SendCollision(e.B, e.A);
        }
        collisions.Clear();
    }

    private void SendTrigger(Collider self, Collider other, bool began)
    {
        var go = self.GameObject;
        Deliver(go, other, began ? Message.TriggerEnter : Message.TriggerExit);
        // A collider on a child of a rigid body also tells the body's object.
        var rb = self.home;
        if (rb is not null && rb.GameObject != go) Deliver(rb.GameObject, other, began ? Message.TriggerEnter : Message.TriggerExit);
    }

    private void SendCollision(Collider self, Collider other)
    {
        var go = self.GameObject;
        Deliver(go, other, Message.CollisionEnter);
        var rb = self.home;
        if (rb is not null && rb.GameObject != go) Deliver(rb.GameObject, other, Message.CollisionEnter);
    }

    private enum Message { TriggerEnter, TriggerExit, CollisionEnter }

    /// <summary>Every behaviour of the object hears it, enabled or not, as long as the object stays active.</summary>
    private void Deliver(GameObject go, Collider other, Message message)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var list = receivers;
        int start = list.Count;   // nested deliveries keep their own part of the list
        foreach (var c in go.components)
            if (c is Behaviour b && !b.IsDestroyed) list.Add(b);
        int end = list.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                if (!go.ActiveInHierarchy) break;
                var b = list[i];
                if (b.IsDestroyed) continue;
                try
                {
                    switch (message)
                    {
                        case Message.TriggerEnter: b.OnTriggerEnter(other); break;
                        case Message.TriggerExit: b.OnTriggerExit(other); break;
                        default:
                            collision.Collider = other;
                            b.OnCollisionEnter(collision);
                            break;
                    }
                }
                catch (Exception ex) { Engine.ReportException(b, ex); }
            }
        }
        finally
        {
            list.RemoveRange(start, list.Count - start);
        }
    }
}
