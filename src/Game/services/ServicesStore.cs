using Tintrill.Progress;

namespace Tintrill.Services;

/// <summary>
/// The services' store: the save file of the data folder, opened once at creation, and its saving, which
/// is allowed only once the store was opened and loaded.
/// </summary>
public sealed class ServicesStore
{
    private SaveFile? file;

    /// <summary>The save file the store is written to; a loaded one allows saving.</summary>
    public SaveFile? File
    {
        get => file;
        set
        {
            file = value;
            IsLoaded |= value is { IsLoaded: true };
        }
    }

    /// <summary>Whether the store was opened and loaded.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Opens the save file of <paramref name="folder"/> (a null folder keeps the store as it is: tests, tools); loaded means the process's store is up.</summary>
    public void Open(string? folder, SecurePrefsSettings settings)
    {
        if (folder != null)
        {
            file = SaveFile.Open(folder, settings);
        }

        IsLoaded = SecurePrefs.IsInitialized;
    }

    /// <summary>Writes the store to its file, <paramref name="before"/> first so that listeners can put their last values in; nothing before it is loaded.</summary>
    public void Save(Action? before)
    {
        if (!IsLoaded || file is not { IsLoaded: true } loaded)
        {
            return;
        }

        before?.Invoke();
        loaded.Save();
    }
}
