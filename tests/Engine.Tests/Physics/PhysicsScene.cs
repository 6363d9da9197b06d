/*
 * Sets up small physics worlds for tests. Each scene owns a new HeadlessHost, through which the
 * helpers create entities and on which Seconds advances time. Box, Circle, Ball and Ground build
 * on Entity and return the component a test needs, from which it can reach the entity and
 * transform. Nothing moves until the host runs.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A headless game with helpers that place bodies and colliders, for the physics tests.</summary>
internal sealed class PhysicsScene
{
    public HeadlessHost Host { get; } = new();

    public Runtime Runtime => Host.Runtime;

    public PhysicsWorld World => Host.Runtime.Physics;

    public Entity Entity(string name, Vector2 position, int layer = PhysicsLayers.Default, Transform? parent = null)
    {
        var e = Runtime.CreateEntity(name, parent);
        e.Layer = layer;
        e.Transform.Position2D = position;
        return e;
    }

    public BoxCollider Box(Vector2 position, Vector2 size, int layer = PhysicsLayers.Default, bool trigger = false)
    {
        var box = Entity("Box", position, layer).AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public CircleCollider Circle(Vector2 position, float radius, int layer = PhysicsLayers.Default, bool trigger = false)
    {
        var circle = Entity("Circle", position, layer).AddComponent<CircleCollider>();
        circle.Radius = radius;
        circle.IsTrigger = trigger;
        return circle;
    }

    /// <summary>
    /// The body type is left at its default, which is dynamic, so the ball falls as soon as time
    /// runs.
    /// </summary>
    public RigidBody Ball(Vector2 position, float radius = 0.1f, int layer = PhysicsLayers.Default)
    {
        var circle = Circle(position, radius, layer);
        return circle.Entity.AddComponent<RigidBody>();
    }

    /// <summary>
    /// The entity stays at the origin and the height goes into the points, so y is an offset within
    /// the collider and not the transform's position.
    /// </summary>
    public EdgeCollider Ground(float y = 0f, float halfWidth = 10f)
    {
        var edge = Entity("Ground", Vector2.Zero).AddComponent<EdgeCollider>();
        edge.SetPoints([new Vector2(-halfWidth, y), new Vector2(halfWidth, y)]);
        return edge;
    }

    /// <summary>A cup of three boxes on one body: a floor 1.2 wide and two walls 1 high.</summary>
    public RigidBody Cup(Vector2 position, BodyType type)
    {
        var cup = Entity("Cup", position);
        var body = cup.AddComponent<RigidBody>();
        body.BodyType = type;
        // Centred at 0.05 with a height of 0.1, so the cup's origin is at the underside of its
        // floor.
        Part(new Vector2(0, 0.05f), new Vector2(1.2f, 0.1f));
        // The walls span 0.5 to 0.6 on either side: their outer faces are flush with the floor's
        // ends, which leaves an opening 1 wide.
        Part(new Vector2(-0.55f, 0.5f), new Vector2(0.1f, 1f));
        Part(new Vector2(0.55f, 0.5f), new Vector2(0.1f, 1f));
        return body;

        void Part(Vector2 local, Vector2 size)
        {
            var part = Runtime.CreateEntity("Cup Part", cup.Transform);
            part.Transform.LocalPosition = new Vector3(local, 0);
            part.AddComponent<BoxCollider>().Size = size;
        }
    }

    public void Seconds(float seconds) => Host.RunSeconds(seconds);
}
