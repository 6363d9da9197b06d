namespace Tintrill.Progress;

/// <summary>
/// How the store's file is opened. A cipher key left null is taken from the key file in the data
/// folder, which is made with random keys on the first start.
/// </summary>
public sealed class SecurePrefsSettings
{
    /// <summary>The entry key; its UTF-8 form must be 16, 24 or 32 bytes long.</summary>
    public string? SecurePrefsKey { get; init; }

    /// <summary>The file key; its UTF-8 form must be 16, 24 or 32 bytes long.</summary>
    public string? SecurePrefsSerializeKey { get; init; }

    public string SecurePrefsFilename { get; init; } = "save.dat";
}
