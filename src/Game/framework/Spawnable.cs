using Engine.Core;

namespace Ostra;

/// <summary>Marks the root of a template whose copies are pooled; names the pool they belong to.</summary>
public sealed class Spawnable : Component
{
    /// <summary>The id of the pool that copies of this template belong to.</summary>
    public string PoolId { get; set; } = "";

    /// <summary>Authoring reset: the pool id becomes the template object's name.</summary>
    public void Reset() => PoolId = Entity.Name;
}
