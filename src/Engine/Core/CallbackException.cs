namespace Engine.Core;

/// <summary>An exception that escaped a component callback, rethrown when the runtime is told to.</summary>
public sealed class CallbackException(string message, Exception inner) : Exception(message, inner);
