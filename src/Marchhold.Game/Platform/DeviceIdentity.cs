using System.Security.Cryptography;

namespace Marchhold.Game.Platform;

/// <summary>
/// The device's unique identifier for the device login: made once at random and kept in the secure store, so it
/// stays the same across runs of this installation and tells nothing about the machine.
/// </summary>
public static class DeviceIdentity
{
    public const string SecretName = "DeviceId";

    public static string Get(ISecureStore store)
    {
        var id = store.Get(SecretName);
        if (!string.IsNullOrEmpty(id)) return id;
        id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        store.Set(SecretName, id);
        return id;
    }
}
