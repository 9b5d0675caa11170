using System.Text;
using Marchhold.Backend;
using Marchhold.Game.Online;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Town;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Town;

/// <summary>
/// Logging in with the e-mail form on a device that played a while as a guest, against the backend inside the game:
/// the account's progress is the one played on, and nothing of either save is lost.
/// </summary>
public sealed class AccountLoginTests : IDisposable
{
    private const string Email = "alba@example.com";
    private const string Password = "secret-1";

    private readonly InProcessGame _online = new("new-device");

    private TestGame Game => _online.Game;

    public void Dispose() => _online.Dispose();

    private SessionManagement Session => Game.Context.SessionManagement;
    private SaveSystem Saves => Game.Context.SaveSystem;

    private bool Settled() => !Game.Context.SceneSwitcher.IsSwitching && _online.Client.Pending == 0 && !Game.Context.CloudSave.IsUploading;

    private void ToTown(string what)
    {
        _online.Until(() => Game.Active is ScreenNames.Story or ScreenNames.Town && Settled(), what);
        if (Game.Active == ScreenNames.Town) return;
        Game.Host.RunSeconds(1);
        Game.Host.Press("acceptButton");
        _online.Until(() => Game.Active == ScreenNames.Town && Settled(), what);
    }

    /// <summary>The e-mail account played on another device: its save on the account is <paramref name="save"/> (none when null).</summary>
    private async Task MakeEmailAccount(byte[]? save, byte[]? storedSince = null)
    {
        var login = await _online.Transport.CallAsync<LoginWithDeviceRequest, LoginResult>(BackendApi.LoginWithDevice,
            new LoginWithDeviceRequest("old-device", true, "MARCHHOLD"), null, default);
        await _online.Transport.CallAsync<AddUsernamePasswordRequest, EmptyResult>(BackendApi.AddUsernamePassword,
            new AddUsernamePasswordRequest("Alba", Email, Password), login.SessionTicket, default);
        if (save is null) return;
        string[] names = [CloudSave.FileName];
        var started = await _online.Transport.CallAsync<FileNamesRequest, InitiateUploadsResult>(BackendApi.InitiateFileUploads,
            new FileNamesRequest(login.EntityKey, names), login.SessionTicket, default);
        await _online.Transport.PutAsync(started.UploadDetails[0].UploadUrl, save, default);
        await _online.Transport.CallAsync<FileNamesRequest, FinalizeUploadsResult>(BackendApi.FinalizeFileUploads,
            new FileNamesRequest(login.EntityKey, names), login.SessionTicket, default);
        if (storedSince is null) return;
        // a copy the store holds from before uploads were checked: the game cannot read it
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(_online.BackendFolder, InProcessBackendTransport.DatabaseFileName));
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE files SET content = @c, size = @s WHERE entity_id = @e AND file_name = @f";
        cmd.Parameters.AddWithValue("@c", storedSince);
        cmd.Parameters.AddWithValue("@s", storedSince.Length);
        cmd.Parameters.AddWithValue("@e", login.EntityKey.Id);
        cmd.Parameters.AddWithValue("@f", CloudSave.FileName);
        Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
    }

    private Task<byte[]?> CloudBytesOfTheEmailAccount() => _online.CloudSaveOf(Email, Password);

    private static byte[] SaveWithGold(int gold)
    {
        var data = AllData.NewPlayer(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        data.PlayerData!.Gold = gold;
        // played on another device: the first chapter is read there
        data.PlayerData.CurrentChapter = 2;
        return SaveWriter.Write(data);
    }

    private int Gold(byte[] bytes) => Saves.DecodeSave(bytes, "a test's save").PlayerData!.Gold;

    /// <summary>The new device's first minutes as a guest: the start-up, the first chapter, some gold earned and saved.</summary>
    private string PlayAsAGuest(int gold)
    {
        Game.Engine.Scenes.Load(ScreenNames.Initial);
        ToTown("the guest's town");
        var player = Saves.LoadPlayer();
        player.Gold = gold;
        Saves.SavePlayer(player);
        _online.Until(Settled, "the guest's upload");
        return Session.playerAccountId!;
    }

    private AccountController LogInWithTheForm()
    {
        Game.Engine.Scenes.Load(ScreenNames.Account);
        Game.Host.RunFrames(1);
        var account = (AccountController)Game.Context.OpenController!;
        account.Layout.LoginEmail.Text = Email;
        account.Layout.LoginPassword.Text = Password;
        Game.Host.Press(AccountLayout.Names.AcceptLogin);
        return account;
    }

    private string[] KeptAside() =>
        Directory.GetFiles(Game.DataDirectory, SaveFormat.FileName + ".before-login-*").Select(Path.GetFileName).ToArray()!;

    [Fact]
    public async Task A_new_device_that_logs_into_an_account_with_progress_plays_on_with_the_accounts_save_and_keeps_its_own_aside()
    {
        var accountSave = SaveWithGold(98765);
        await MakeEmailAccount(accountSave);
        var guest = PlayAsAGuest(12);

        LogInWithTheForm();
        ToTown("the town after the login");

        Assert.NotEqual(guest, Session.playerAccountId);
        // the loaded record is the account's, and so is the file; the town shows it
        Assert.Equal(98765, Saves.LoadPlayer().Gold);
        Assert.Equal(98765, Gold(File.ReadAllBytes(Saves.FilePath)));
        // the device's minutes are kept beside the save, and the log says where
        var aside = Assert.Single(KeptAside());
        Assert.Equal(12, Gold(File.ReadAllBytes(Path.Combine(Game.DataDirectory, aside))));
        Assert.Contains(Game.Log.Lines, l => l.Line.Contains(aside, StringComparison.Ordinal));

        // the next save is the account's progress, uploaded over nothing of it
        var player = Saves.LoadPlayer();
        player.Gold += 5;
        Saves.SavePlayer(player);
        _online.Until(Settled, "the save after the login");
        Assert.Equal(98770, Gold((await CloudBytesOfTheEmailAccount())!));
        // and a new start stays on it
        Game.Engine.Scenes.Load(ScreenNames.Initial);
        ToTown("the town after a new start");
        Assert.Equal(98770, Saves.LoadPlayer().Gold);
    }

    [Fact]
    public async Task An_account_without_a_save_gets_the_devices()
    {
        await MakeEmailAccount(save: null);
        PlayAsAGuest(12);

        LogInWithTheForm();
        ToTown("the town after the login");

        Assert.Equal(12, Saves.LoadPlayer().Gold);
        Assert.Empty(KeptAside());
        _online.Until(Settled, "the device's upload");
        Assert.Equal(12, Gold((await CloudBytesOfTheEmailAccount())!));
    }

    [Fact]
    public async Task An_account_whose_save_cannot_be_read_is_reported_and_left_as_it_is()
    {
        var broken = Encoding.UTF8.GetBytes("{ not a save");
        await MakeEmailAccount(SaveWithGold(98765), storedSince: broken);
        var guest = PlayAsAGuest(12);

        var account = LogInWithTheForm();
        _online.Until(() => !account.Layout.Wait.Visible && Settled(), "the login's answer");

        Assert.Equal(ScreenNames.Account, Game.Active);
        Assert.Contains("cannot be read", Game.Host.Text(ErrorPanel.Names.Message), StringComparison.Ordinal);
        Assert.Equal(12, Saves.LoadPlayer().Gold);
        Assert.Equal(12, Gold(File.ReadAllBytes(Saves.FilePath)));

        // a save on this device after the report goes to the device's own account, never over the unreadable one
        Game.Host.Press(ErrorPanel.Names.Accept);
        ToTown("the town after the report");
        Assert.Equal(guest, Session.playerAccountId);
        var player = Saves.LoadPlayer();
        player.Gold = 13;
        Saves.SavePlayer(player);
        _online.Until(Settled, "a save after the report");
        Assert.Equal(broken, await CloudBytesOfTheEmailAccount());
        Assert.Equal(13, Saves.LoadPlayer().Gold);
    }
}
