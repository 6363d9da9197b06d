using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Engine.Physics;

// Triggers: sensor contacts counted per collider pair, so that a collider of several fixtures enters
// once, and the enters of a step told to both sides after it.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<(Collider, Collider), int> triggerPairs = [];
    private (Collider A, Collider B)[] triggerEvents = new (Collider, Collider)[16];
    private int triggerEventCount;

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if ((!fa.IsSensor && !fb.IsSensor) || fa.Tag is not Collider a || fb.Tag is not Collider b || a == b)
        {
            return true;
        }

        var key = a.Id < b.Id ? (a, b) : (b, a);
        triggerPairs.TryGetValue(key, out var touching);
        triggerPairs[key] = touching + 1;
        if (touching == 0)
        {
            if (triggerEventCount == triggerEvents.Length)
            {
                Array.Resize(ref triggerEvents, triggerEventCount * 2);
            }

            // The trigger side first, so its components hear of the collider that entered.
            triggerEvents[triggerEventCount++] = fa.IsSensor ? (a, b) : (b, a);
        }

        return true;
    }

    private void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (!fa.IsSensor && !fb.IsSensor)
        {
            // A touching solid contact that ends wakes both bodies (the solver does so when it destroys one).
            NoteAwake(fa.Body);
            NoteAwake(fb.Body);
            return;
        }

        if (fa.Tag is not Collider a || fb.Tag is not Collider b)
        {
            return;
        }

        var key = a.Id < b.Id ? (a, b) : (b, a);
        if (!triggerPairs.TryGetValue(key, out var touching))
        {
            return;
        }

        if (touching <= 1)
        {
            triggerPairs.Remove(key);
        }
        else
        {
            triggerPairs[key] = touching - 1;
        }
    }

    private void DispatchTriggers()
    {
        for (var i = 0; i < triggerEventCount; i++)
        {
            var (trigger, other) = triggerEvents[i];
            var key = trigger.Id < other.Id ? (trigger, other) : (other, trigger);

            // A callback earlier in this list may have removed one side (a drop returned to its pool).
            if (!triggerPairs.ContainsKey(key))
            {
                continue;
            }

            Notify(trigger, other);
            if (triggerPairs.ContainsKey(key))
            {
                Notify(other, trigger);
            }
        }

        Array.Clear(triggerEvents, 0, triggerEventCount);
        triggerEventCount = 0;
    }

    private void Notify(Collider side, Collider other)
    {
        var entity = side.Entity;
        if (entity == null || entity.IsDestroyed || !entity.ActiveInHierarchy)
        {
            return;
        }

        var components = entity.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                component.CallOnTriggerEnter(other);
            }
            catch (Exception e)
            {
                Runtime.ReportFixedStepException(e, component, "OnTriggerEnter");
            }
        }
    }
}
