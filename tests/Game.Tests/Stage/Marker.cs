using Engine.Core;

namespace Game.Tests.Stage;

/// <summary>A component without a payload, to be named by a type key by mistake.</summary>
internal sealed class Marker : Component;
