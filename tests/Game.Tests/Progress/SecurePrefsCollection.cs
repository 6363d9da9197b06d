namespace Game.Tests.Progress;

/// <summary>
/// The preference store is one store for the whole process: every test that touches it runs in this
/// collection, and never alongside any other test.
/// </summary>
[CollectionDefinition("SecurePrefs", DisableParallelization = true)]
public sealed class SecurePrefsCollection;
