namespace Game.Tests.Progress;

/// <summary>
/// The preference store is one store for the whole process: every test that touches it runs in this
/// collection, and never alongside any other test. A played level reads and writes its progress there,
/// and the services controller opens it, so whatever plays a level or opens the application is here;
/// a test of one part in a bare world (a cup, a table of names) stays out and runs beside the others.
/// </summary>
[CollectionDefinition("SecurePrefs", DisableParallelization = true)]
public sealed class SecurePrefsCollection;
