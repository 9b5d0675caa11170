/*
 * Checks the login, registration, logout, display name, account info and opponent calls of
 * SessionManagement, and the stand-alone login of SynchSessionManager, through the flags, codes
 * and stored preferences they leave behind. RealGame runs a backend in process over a folder, so
 * accounts outlive one game. ScriptedGame hands each request to the test, which answers it, fails
 * it or leaves it open. A test starts a call, lets the reply through with Settle, and then reads
 * the flags, since the calls themselves return before their reply is in.
 */
using System.Net.Http;
using Marchhold.Backend;
using Marchhold.Game.Online;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using S = Marchhold.Game.Online.SessionManagement;

namespace Marchhold.Game.Tests.Online;

public sealed class SessionManagementTests
{
    /// <summary>A game whose backend runs in process over its data folder, as on the desktop.</summary>
    private static (TestGame Game, BackendClient Client, S Session) RealGame(TempFolder folder)
    {
        var game = new TestGame(folder);
        var client = new BackendClient(InProcessBackendTransport.OpenDataFolder(folder.Path, new BackendOptions { PasswordIterations = 1000 }), game.Engine.MainThread);
        // The client goes into the context before the session is taken from it, so the session
        // works with this client.
        game.Context.Backend = client;
        return (game, client, game.Context.SessionManagement);
    }

    /// <summary>
    /// A request stays open until the test takes it with Next and sets its Reply, so the test
    /// decides the order of the answers and how each one ends.
    /// </summary>
    private static (TestGame Game, BackendClient Client, ScriptedTransport Transport, S Session) ScriptedGame()
    {
        var game = new TestGame();
        var transport = new ScriptedTransport();
        var client = transport.Client(game);
        game.Context.Backend = client;
        return (game, client, transport, game.Context.SessionManagement);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Login_without_form_and_without_a_stored_password_logs_in_with_the_device(bool emailStored)
    {
        using var folder = new TempFolder();
        var (game, client, session) = RealGame(folder);
        // Declared after the folder and so disposed before it: the game is done with its files
        // first.
        using var _ = game;
        // An e-mail address without a password is not enough for an e-mail login, so both cases
        // must end with the device.
        if (emailStored) game.Context.Prefs.SetString(PrefStore.Email, "alba@example.com");

        session.LoginWithoutForm();
        // The request has only been started; the flag turns true once its reply is handled.
        Assert.False(session.loginFinished);
        Settle.All(game, client);

        Assert.Equal((true, true, false), (session.loginFinished, session.loginWithMobileDevice, session.loginWithEmail));
        Assert.Equal((S.STATUS_LOGGED_IN_ANONYMOUSLY, S.RESULT_LOGIN_OK), (session.loginStatus, session.resultCode));
        Assert.Equal(client.PlayerAccountId, session.playerAccountId);
        Assert.Equal((client.EntityKey!.Id, EntityKey.TitlePlayerAccount), (session.entityId, session.entityType));
        Assert.Equal("MARCHHOLD", client.TitleId);
        Assert.Contains("Calling LoginWithMobileDevice()", game.Log.InfoLines);
        // Whole lines are compared, so this one ends after the colon and holds no device ID.
        Assert.Contains("Correctly logged in using device ID: ", game.Log.InfoLines);

        // logged in already: no request, the flags say so at once
        session.LoginWithMobileDevice(true);
        // When no login is needed, resultCode takes a STATUS_ value and not a RESULT_ one, so code
        // that reads it has to expect both kinds.
        Assert.Equal((S.STATUS_LOGGED_IN_ANONYMOUSLY, true, true), (session.resultCode, session.loginWithMobileDeviceFinished, session.loginFinished));
        Assert.Equal(0, client.Pending);
    }

    /// <summary>
    /// The two blocks are two starts of the game over one folder. The first makes an account with
    /// the device and adds an e-mail address to it; the second has to find its way back to that
    /// account with what was stored.
    /// </summary>
    [Fact]
    public async Task Register_then_log_in_by_email_on_the_next_start_then_log_out()
    {
        using var folder = new TempFolder();
        string account;
        {
            var (game, client, session) = RealGame(folder);
            using var _ = game;
            session.LoginWithoutForm();
            Settle.All(game, client);
            account = session.playerAccountId!;

            session.userName = "alba";
            session.userEmail = "alba@example.com";
            session.userPassword = "secret-1";
            session.RegisterWithForm();
            Settle.All(game, client);

            // Registering goes on to change the display name, and that comes last, so resultCode
            // tells of the name and registerStatus of the registration.
            Assert.Equal((S.RESULT_CHANGE_DISPLAY_NAME_OK, S.STATUS_REGISTERED, S.STATUS_LOGGED_IN), (session.resultCode, session.registerStatus, session.loginStatus));
            Assert.Equal((true, false), (session.changeDisplayNameFinished, session.changeDisplayNameError));
            Assert.Equal("alba@example.com", game.Context.Prefs.GetString(PrefStore.Email));
            Assert.Equal("alba", game.Context.Prefs.GetString(PrefStore.DisplayName));
            Assert.Equal("secret-1", game.Context.SecureStore.Get(PrefStore.Password));
            // The preferences have to be written out before their file is searched for the
            // password below.
            Assert.True(game.Context.Prefs.Flush());
            Assert.DoesNotContain(PrefStore.Password, game.Context.Prefs.Keys);
            Assert.DoesNotContain("secret-1", File.ReadAllText(game.Context.Prefs.Path), StringComparison.Ordinal);
            Assert.Contains("Correctly registered to email: alba@example.com and username: alba", game.Log.InfoLines);
            Assert.Contains("Correctly changed display name to: alba", game.Log.InfoLines);
            Assert.True(session.HasLoggedInWithEmailBefore());
            // Both stores are flushed and the client is disposed before the next block opens the
            // same folder, which reads the credentials back from it.
            game.Context.FlushStores();
            await client.DisposeAsync();
        }
        {
            var (game, client, session) = RealGame(folder);
            using var _ = game;
            session.LoginWithoutForm();
            Settle.All(game, client);
            Assert.Contains("Calling LoginWithEmail()", game.Log.InfoLines);
            Assert.Equal((true, true, S.STATUS_LOGGED_IN, S.RESULT_LOGIN_OK), (session.loginFinished, session.loginWithEmail, session.loginStatus, session.resultCode));
            // The e-mail login reaches the account the device login made, not a new one.
            Assert.Equal(account, session.playerAccountId);
            // Nothing sets the name in this start; it comes from the account info asked for after
            // an e-mail login.
            Assert.Equal("alba", session.userName);
            Assert.Contains("Correctly logged in using email: alba@example.com", game.Log.InfoLines);
            Assert.Contains("Retrieved account info: alba", game.Log.InfoLines);

            // already logged in: no request, result code 2 and finished at once
            session.loginFinished = false;
            session.LoginWithEmail();
            Assert.Equal((S.STATUS_LOGGED_IN, true), (session.resultCode, session.loginFinished));
            Assert.Equal(0, client.Pending);

            // Nothing before this sets these two keys, so they are given values to show that the
            // logout removes them.
            game.Context.Prefs.SetInt(PrefStore.AlreadyAccessed, 1);
            game.Context.Prefs.SetString(PrefStore.AuthenticationType, "Guest");
            session.Logout();
            Assert.False(session.HasLoggedInWithEmailBefore());
            Assert.False(client.IsLoggedIn);
            Assert.Equal((S.STATUS_NOT_LOGGED_IN, S.STATUS_NOT_REGISTERED), (session.loginStatus, session.registerStatus));
            foreach (var key in new[] { PrefStore.Email, PrefStore.Password, PrefStore.UserName, PrefStore.DisplayName, PrefStore.AlreadyAccessed, PrefStore.AuthenticationType })
                Assert.False(game.Context.Prefs.HasKey(key), key);
            Assert.Contains("Logout finished", game.Log.InfoLines);
            await client.DisposeAsync();
        }
    }

    [Fact]
    public void Refused_register_display_name_and_account_info_leave_their_flags_and_the_backends_message()
    {
        using var folder = new TempFolder();
        var (game, client, session) = RealGame(folder);
        using var _ = game;
        // Another account takes the address first, through the client and not the session, so the
        // session's own flags are untouched. After the credentials are forgotten, the session's
        // device login opens a second account to be refused with.
        client.LoginWithDevice("someone-else", true, _ => { }, _ => { });
        Settle.All(game, client);
        client.AddUsernamePassword("taken", "taken@example.com", "secret-1", _ => { }, _ => { });
        Settle.All(game, client);
        client.ForgetAllCredentials();
        session.LoginWithMobileDevice(true);
        Settle.All(game, client);

        session.userName = "mine";
        // Differs from the address taken only in upper and lower case, and is still refused: case
        // does not make an address a new one.
        session.userEmail = "TAKEN@example.com";
        session.userPassword = "secret-2";
        session.RegisterWithForm();
        Settle.All(game, client);
        Assert.Equal((S.RESULT_REGISTER_ERROR, S.STATUS_NOT_REGISTERED), (session.resultCode, session.registerStatus));
        Assert.Equal("Email address not available", session.ErrorMessage);
        Assert.False(game.Context.Prefs.HasKey(PrefStore.Email));

        // A name that is accepted comes first, so that the refused one after it can be seen to
        // leave the stored name alone.
        session.userName = "Knight";
        session.ChangeDisplayName();
        Settle.All(game, client);
        session.userName = "Bad\u0001Name";
        session.ChangeDisplayName();
        Settle.All(game, client);
        // After a failure the finished flag stays false and only the error flag is set, unlike
        // loginFinished, which turns true either way. Code that waits for the finished flag alone
        // would wait forever.
        Assert.Equal((false, true, S.RESULT_CHANGE_DISPLAY_NAME_ERROR), (session.changeDisplayNameFinished, session.changeDisplayNameError, session.resultCode));
        Assert.Contains("Display name", session.ErrorMessage, StringComparison.Ordinal);
        Assert.Equal("Knight", game.Context.Prefs.GetString(PrefStore.DisplayName));

        session.GetAccountInfo();
        Settle.All(game, client);
        Assert.Equal((true, false, "Knight"), (session.getAccountInfoFinished, session.getAccountInfoError, session.userName));
        // The request is made for whatever playerAccountId holds, so an unknown ID here brings the
        // backend's refusal.
        session.playerAccountId = "NOSUCHACCOUNT";
        session.GetAccountInfo();
        Settle.All(game, client);
        Assert.Equal((false, true, "Account not found"), (session.getAccountInfoFinished, session.getAccountInfoError, session.ErrorMessage));
        Assert.Contains(game.Log.ErrorLines, l => l.Contains("Account not found", StringComparison.Ordinal));
    }

    /// <summary>
    /// The failure and whether the stored credentials outlive it. Only the first says that the
    /// password is wrong; a lost connection, a timeout or too many attempts say nothing about it,
    /// and forgetting it then would make the player type it again.
    /// </summary>
    public static TheoryData<Exception, bool> EmailFailures => new()
    {
        { new BackendException(BackendErrorCode.InvalidCredentials, "Invalid email address or password"), false },
        { new HttpRequestException("Connection refused"), true },
        { new TaskCanceledException("The request timed out"), true },
        { new BackendException(BackendErrorCode.TooManyLoginAttempts, "Too many failed logins for this account. Try again later."), true },
    };

    [Theory, MemberData(nameof(EmailFailures))]
    public void A_failed_email_login_forgets_the_credentials_only_when_the_backend_rejects_them(Exception failure, bool kept)
    {
        var (game, client, transport, session) = ScriptedGame();
        using var _ = game;
        game.Context.Prefs.SetString(PrefStore.Email, "alba@example.com");
        // Put in the preferences and not in the secure store; the request below shows that the
        // login finds it there as well.
        game.Context.Prefs.SetString(PrefStore.Password, "secret-1");

        session.LoginWithoutForm();
        var call = transport.Next(BackendApi.LoginWithEmail);
        Assert.Equal(new LoginWithEmailRequest("alba@example.com", "secret-1", "MARCHHOLD"), call.Request);
        call.Reply.SetException(failure);
        Settle.All(game, client);

        // A failed login is finished too, so resultCode is what tells it from a good one.
        Assert.Equal((true, S.RESULT_LOGIN_ERROR, S.STATUS_NOT_LOGGED_IN), (session.loginFinished, session.resultCode, session.loginStatus));
        Assert.Equal(failure.Message, session.ErrorMessage);
        Assert.Contains("Could not log in using email: alba@example.com", game.Log.ErrorLines);
        Assert.Equal(kept, session.HasLoggedInWithEmailBefore());
    }

    [Fact]
    public void A_superseded_reply_never_satisfies_a_newer_call()
    {
        var (game, client, transport, session) = ScriptedGame();
        using var _ = game;
        session.LoginWithMobileDevice(true);
        transport.Next(BackendApi.LoginWithDevice).Reply.SetResult(ScriptedTransport.Login());
        Settle.All(game, client);

        session.userName = "First";
        session.ChangeDisplayName();
        // Both requests are taken before either is answered, so that the newer can be answered
        // first.
        var first = transport.Next(BackendApi.UpdateDisplayName);
        session.userName = "Second";
        session.ChangeDisplayName();
        var second = transport.Next(BackendApi.UpdateDisplayName);

        second.Reply.SetResult(new DisplayNameResult("Second"));
        // Waits for the flag only, because the first request is still open.
        Settle.Until(game, () => session.changeDisplayNameFinished);
        first.Reply.SetException(new BackendException(BackendErrorCode.DisplayNameNotAvailable, "Name not available"));
        Settle.All(game, client);
        // The late refusal changes neither the flags nor the message, and the name stored stays
        // that of the newer call.
        Assert.Equal((true, false, null), (session.changeDisplayNameFinished, session.changeDisplayNameError, session.ErrorMessage));
        Assert.Equal("Second", game.Context.Prefs.GetString(PrefStore.DisplayName));
        Assert.Contains("Ignoring a superseded reply of ChangeDisplayName", game.Log.InfoLines);

        // an old login failing late does not undo the newer login's status
        client.ForgetAllCredentials();
        session.userEmail = "a@example.com";
        session.userPassword = "secret-1";
        session.LoginWithForm();
        // Kept open while a second login starts and succeeds, to be rejected afterwards.
        var oldLogin = transport.Next(BackendApi.LoginWithEmail);
        session.LoginWithForm();
        transport.Next(BackendApi.LoginWithEmail).Reply.SetResult(ScriptedTransport.Login("ACCOUNT2"));
        Settle.Until(game, () => session.loginFinished);
        // A rejection of this kind makes a current login forget its credentials; coming from a
        // superseded one, it must leave those of the newer login in place.
        oldLogin.Reply.SetException(new BackendException(BackendErrorCode.InvalidCredentials, "Invalid email address or password"));
        // A successful e-mail login asks for the account info, and its display name "Ana" ends up
        // as userName.
        transport.Next(BackendApi.GetAccountInfo).Reply.SetResult(new AccountInfo("ACCOUNT2", "a", "a@example.com", "Ana", DateTimeOffset.UnixEpoch, new EntityKey("E2", EntityKey.TitlePlayerAccount)));
        Settle.All(game, client);
        Assert.Equal((S.STATUS_LOGGED_IN, S.RESULT_LOGIN_OK, "ACCOUNT2", "Ana"), (session.loginStatus, session.resultCode, session.playerAccountId, session.userName));
        Assert.True(session.HasLoggedInWithEmailBefore());
    }

    /// <summary>
    /// The ways to start a login and the request each one sends. StartLogin takes a name it does
    /// not know as the device login, so a new entry needs a case there.
    /// </summary>
    public static TheoryData<string, string> Logins => new()
    {
        { "form", BackendApi.LoginWithEmail },
        { "stored e-mail", BackendApi.LoginWithEmail },
        { "mobile device", BackendApi.LoginWithDevice },
    };

    private static void StartLogin(S session, string login)
    {
        switch (login)
        {
            case "form": session.LoginWithForm(); break;
            case "stored e-mail": session.LoginWithEmail(); break;
            default: session.LoginWithMobileDevice(true); break;
        }
    }

    [Theory, MemberData(nameof(Logins))]
    public void Every_login_starts_with_its_result_unknown_so_an_old_failure_is_never_read_as_its_own(string login, string operation)
    {
        var (game, client, transport, session) = ScriptedGame();
        using var _ = game;
        // Stored credentials serve the stored e-mail login and the fields below serve the form, so
        // one set-up does for each case.
        game.Context.Prefs.SetString(PrefStore.Email, "alba@example.com");
        game.Context.Prefs.SetString(PrefStore.Password, "secret-1");
        session.userEmail = "alba@example.com";
        session.userPassword = "secret-1";

        StartLogin(session, login);
        transport.Next(operation).Reply.SetException(new HttpRequestException("No route to host"));
        Settle.All(game, client);
        Assert.Equal((true, S.RESULT_LOGIN_ERROR), (session.loginFinished, session.resultCode));

        StartLogin(session, login);
        // Read before the second reply: without this reset, a caller that polls the flags would
        // take the first failure for the result of the new login.
        Assert.Equal((false, S.RESULT_LOGIN_UNDEFINED, null), (session.loginFinished, session.resultCode, session.ErrorMessage));
        transport.Next(operation).Reply.SetResult(ScriptedTransport.Login());
        // The e-mail logins go on to ask for the account info, which is left unanswered here, so
        // only the flag is waited for.
        Settle.Until(game, () => session.loginFinished);
        Assert.Equal(S.RESULT_LOGIN_OK, session.resultCode);
    }

    [Fact]
    public void A_device_login_that_cannot_even_be_sent_is_a_failure_the_pollers_hear_of_at_once()
    {
        using var game = new TestGame();
        var client = new ScriptedTransport().Client(game);
        // The last argument supplies the device ID. It throws before a request can be made, as
        // when the ID cannot be read.
        var session = new S(client, game.Context.Prefs, game.Log, () => throw new IOException("the secure store cannot be read"));

        session.LoginWithMobileDevice(true);
        // Nothing is settled in between: the exception is caught within the call and turned into
        // the same flags a refused login leaves, so a caller that polls does not wait for a reply
        // that cannot come.
        Assert.Equal((true, S.RESULT_LOGIN_ERROR, S.STATUS_NOT_LOGGED_IN), (session.loginFinished, session.resultCode, session.loginStatus));
        Assert.Equal((true, true), (session.loginWithMobileDeviceFinished, session.loginWithMobileDeviceError));
        Assert.Equal("the secure store cannot be read", session.ErrorMessage);

        session.LoginWithDevice();
        Assert.Equal((true, true, "the secure store cannot be read"), (session.loginWithMobileDeviceFinished, session.loginWithMobileDeviceError, session.ErrorMessage));
    }

    /// <summary>
    /// LoginWithDevice shares its two flags with LoginWithMobileDevice, but leaves loginStatus,
    /// resultCode and loginFinished as they were.
    /// </summary>
    [Fact]
    public void The_start_up_device_login_reports_through_its_own_two_flags_only()
    {
        var (game, client, transport, session) = ScriptedGame();
        using var _ = game;
        session.LoginWithDevice();
        Assert.Equal((false, false), (session.loginWithMobileDeviceFinished, session.loginWithMobileDeviceError));
        var call = transport.Next(BackendApi.LoginWithDevice);
        Assert.True(((LoginWithDeviceRequest)call.Request).CreateAccount);
        call.Reply.SetException(new HttpRequestException("No route to host"));
        Settle.All(game, client);
        Assert.Equal((true, true, "No route to host"), (session.loginWithMobileDeviceFinished, session.loginWithMobileDeviceError, session.ErrorMessage));

        session.LoginWithDevice();
        transport.Next(BackendApi.LoginWithDevice).Reply.SetResult(ScriptedTransport.Login());
        Settle.All(game, client);
        // Success clears the error of the attempt before and fills in the account and entity IDs.
        Assert.Equal((true, false, "ACCOUNT1", "ENTITY1"), (session.loginWithMobileDeviceFinished, session.loginWithMobileDeviceError, session.playerAccountId, session.entityId));
        // Still the undefined values after a failure and a success, so other code cannot learn of
        // this login from them.
        Assert.Equal((S.STATUS_LOGGED_IN_UNDEFINED, S.RESULT_LOGIN_UNDEFINED, false), (session.loginStatus, session.resultCode, session.loginFinished));

        session.LoginWithDevice();
        // Logged in already, so the flag is true at once and no request reaches the transport.
        Assert.True(session.loginWithMobileDeviceFinished);
        Assert.Equal(0, transport.Count);
    }

    [Fact]
    public void The_stand_alone_device_login_waits_at_most_thirty_seconds()
    {
        var (game, client, transport, _) = ScriptedGame();
        using var __ = game;
        var synch = new SynchSessionManager(client, game.Engine.Timers, game.Log, () => "device-1");

        synch.LoginWithDeviceID();
        transport.Next(BackendApi.LoginWithDevice).Reply.SetResult(ScriptedTransport.Login());
        Settle.All(game, client);
        game.Host.RunFrames(30);
        Assert.Equal(SynchSessionManager.CODE_OK, synch.result!.code);
        Assert.Equal("ACCOUNT1", synch.result.playerAccountId);

        // Without this the client would still be logged in from the first half, and the second
        // login is meant to send a request.
        client.ForgetAllCredentials();
        synch.LoginWithDeviceID();
        _ = transport.Next(BackendApi.LoginWithDevice); // never answered
        game.Host.RunSeconds(29);
        // The first login left a result with CODE_OK, so null here also shows that a new login
        // clears the old result.
        Assert.Null(synch.result);
        // 31 seconds in all, past the limit of thirty, so the wait ends with an error although the
        // request is still open.
        game.Host.RunSeconds(2);
        Assert.Equal(SynchSessionManager.CODE_ERROR, synch.result!.code);
        Assert.Contains("Timeout", synch.result.message, StringComparison.Ordinal);
        Assert.Contains("Waiting to log in Android device...", game.Log.InfoLines);
    }

    /// <summary>
    /// The last value is how the message begins, since the reason the save could not be read
    /// follows it; an empty one stands for success.
    /// </summary>
    public static TheoryData<string, bool, string> OpponentFiles() => new()
    {
        // the opponent's "alldata.fun", whether its account is known, and what the fetch ends with
        { "a save", true, "" },
        { "no bytes", true, "That player's save cannot be read: " },
        { "not a save", true, "That player's save cannot be read: " },
        { "a save without an army", true, "That player's save holds no army to fight" },
        { "a save", false, S.PlayerNotFound },
    };

    [Theory]
    [MemberData(nameof(OpponentFiles))]
    public void An_opponent_is_ready_only_with_a_readable_save_holding_an_army(string file, bool known, string error)
    {
        var (game, client, transport, session) = ScriptedGame();
        using var _ = game;
        client.LoginWithDevice("device-1", true, _ => { }, _ => { });
        transport.Next(BackendApi.LoginWithDevice).Reply.SetResult(ScriptedTransport.Login());
        Settle.All(game, client);
        var save = AllData.NewPlayer(DateTime.UnixEpoch);
        // The army to fight is the one in the first slot; the rest of the save stays readable, so
        // this fails later than the two broken files do.
        if (file == "a save without an army") save.ArmyDatas[0] = null;
        // The key is the DownloadUrl given in the script's reply below, which is how the session
        // comes to this file.
        transport.Files["files/rival"] = file switch
        {
            "no bytes" => [],
            "not a save" => [1, 2, 3, 4, 5, 6, 7, 8],
            _ => SaveWriter.Write(save),
        };
        var rival = new EntityKey("RIVAL-ENTITY", EntityKey.TitlePlayerAccount);
        // An ID already in the dictionary goes straight to the script. An unknown one is looked up
        // first, and the empty reply below ends the fetch there, before any file is asked for.
        if (known) session.titleIdsDictionary["rival"] = rival;

        session.CombatOtherPlayerFromPlayerId("rival", toFight: false, bytes => game.Context.SaveSystem.DecodeSave(bytes, "opponent rival"));
        if (known)
        {
            var share = System.Text.Json.JsonSerializer.SerializeToElement(new { Metadata = new Dictionary<string, object> { ["alldata.fun"] = new { DownloadUrl = "files/rival" } } });
            transport.Next(BackendApi.ExecuteScript).Reply.SetResult(new ScriptResult("GetShareFile", share));
        }
        else
        {
            transport.Next(BackendApi.GetEntityKeys).Reply.SetResult(new EntityKeysResult(new Dictionary<string, EntityKey>()));
        }
        Settle.All(game, client);

        // Just one of the two flags is set in each case, so a caller that polls has to watch both.
        Assert.Equal((error.Length == 0, error.Length > 0), (session.otherPlayerReady, session.otherPlayerError));
        // The save was written without being given this ID here; the fetch puts it in, so the
        // opponent can be told by it later.
        if (error.Length == 0) Assert.Equal("rival", session.otherPlayerSave!.AccountId);
        else Assert.StartsWith(error, session.ErrorMessage, StringComparison.Ordinal);
    }
}
