namespace Marchhold.Game.Platform;

/// <summary>
/// The device's secure credential storage: small named secrets (the account password, the preference store's key)
/// that never go into the preference store, the save file or a log.
/// </summary>
public interface ISecureStore
{
    /// <summary>The secret stored under <paramref name="name"/>, or null when there is none.</summary>
    string? Get(string name);

    bool Contains(string name);

    /// <summary>Stores the secret and writes it to the device at once.</summary>
    /// <returns>False when it could not be written: the store then holds what it held before.</returns>
    bool Set(string name, string value);

    /// <summary>Removes the secret, if any, and writes the change at once.</summary>
    void Delete(string name);

    /// <summary>False while the storage exists but cannot be read now: a missing secret then means nothing.</summary>
    bool CanRead => true;
}
