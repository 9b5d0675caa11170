using Marchhold.Backend;
using Marchhold.Game.Online;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Tests;

/// <summary>
/// A test game on the backend inside the game (an SQLite file in a folder of its own, or one shared with other devices),
/// as the desktop plays by default,
/// with the device identifier given; the tests reach the same backend from outside through <see cref="Transport"/>.
/// </summary>
public sealed class InProcessGame : IDisposable
{
    private readonly TempFolder? _ownBackend;

    /// <param name="sharedBackend">A backend folder the test shares between devices and removes itself; a folder of
    /// this game's own when not given.</param>
    /// <param name="social">How the backend checks social logins; none are taken when not given.</param>
    public InProcessGame(string deviceId, TempFolder? sharedBackend = null, ISocialTokenVerifier? social = null)
    {
        _ownBackend = sharedBackend is null ? new TempFolder() : null;
        BackendFolder = (sharedBackend ?? _ownBackend!).Path;
        Game.Context.SecureStore.Set(DeviceIdentity.SecretName, deviceId);
        // a cheap password hash: the tests log in many times
        Transport = InProcessBackendTransport.OpenDataFolder(BackendFolder, new BackendOptions { PasswordIterations = 1000 }, social: social);
        Client = new BackendClient(Transport, Game.Engine.MainThread);
        Game.Context.Backend = Client;
        Game.RegisterScreens();
    }

    public TestGame Game { get; } = new();
    public InProcessBackendTransport Transport { get; }
    public BackendClient Client { get; }
    public string BackendFolder { get; }

    /// <summary>Runs frames, game time standing still while a backend call is on its way, until the condition holds.</summary>
    public void Until(Func<bool> done, string what) => Game.RunUntil(done, () => Client.Pending > 0, what);

    /// <summary>The save the e-mail account keeps in the cloud, read as another device would; null when it keeps none.</summary>
    public async Task<byte[]?> CloudSaveOf(string email, string password)
    {
        var login = await Transport.CallAsync<LoginWithEmailRequest, LoginResult>(BackendApi.LoginWithEmail,
            new LoginWithEmailRequest(email, password, "MARCHHOLD"), null, default);
        var files = await Transport.CallAsync<GetFilesRequest, FilesResult>(BackendApi.GetFiles, new GetFilesRequest(login.EntityKey), login.SessionTicket, default);
        return files.Metadata.TryGetValue(CloudSave.FileName, out var save) ? await Transport.GetAsync(save.DownloadUrl, default) : null;
    }

    public void Dispose()
    {
        Game.Dispose();
        _ownBackend?.Dispose();
    }
}
