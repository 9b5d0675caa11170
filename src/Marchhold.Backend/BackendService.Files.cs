/*
 * Takes player files in through a staged upload and gives them out through signed, expiring
 * addresses. InitiateUploadsAsync issues a token for each file, PutUploadAsync checks the bytes
 * and stores them under that token, and FinalizeUploadsAsync or AbortUploadsAsync ends the upload.
 * ListFilesAsync signs a download address for each file it lists, and DownloadAsync recomputes
 * that signature instead of asking for a session. Both signing and checking need _addressKey, so
 * InitializeAsync has to come first.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Marchhold.Backend.Storage;

namespace Marchhold.Backend;

/// <summary>Player files: signed upload and download addresses, the upload check, the owner rule.</summary>
public sealed partial class BackendService
{
    public Task<FilesResult> GetFilesAsync(Caller caller, GetFilesRequest request, CancellationToken ct = default)
    {
        Require(request);
        // ListFilesAsync does not check ownership itself, so this has to come before it.
        RequireOwner(caller, request.Entity);
        return ListFilesAsync(request.Entity, _ => true, ct);
    }

    /// <summary>The files of an entity with fresh download addresses; callers check who may see them.</summary>
    public async Task<FilesResult> ListFilesAsync(EntityKey entity, Func<string, bool> include, CancellationToken ct = default)
    {
        var (filesVersion, files) = await _store.GetFilesAsync(entity.Id, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.AccountNotFound, "Entity not found");
        // ToDictionary throws on a repeated key, so this relies on the store returning each file
        // name once per entity.
        var metadata = files.Where(f => include(f.FileName)).ToDictionary(
            f => f.FileName,
            f => new FileMetadata(f.FileName, f.Checksum, DownloadAddress(entity.Id, f.FileName), DateTimeOffset.FromUnixTimeMilliseconds(f.ModifiedMs), f.Size),
            StringComparer.Ordinal);
        return new FilesResult(filesVersion, metadata, new EntityKey(entity.Id, EntityKey.TitlePlayerAccount));
    }

    /// <summary>
    /// Starts the upload of each named file and gives its PUT address. A file whose earlier upload is still pending
    /// is refused with 1350; the client aborts that one and starts again.
    /// </summary>
    public async Task<InitiateUploadsResult> InitiateUploadsAsync(Caller caller, FileNamesRequest request, CancellationToken ct = default)
    {
        var names = CheckFileRequest(caller, request);
        var kept = await _store.GetFilesAsync(caller.EntityId, ct).ConfigureAwait(false);
        // The union counts a name once whether it is kept, requested or both. An account with four
        // files may therefore replace one of them under a limit of four, while a fifth name is
        // refused.
        var count = (kept?.Files.Select(f => f.FileName) ?? []).Union(names, StringComparer.Ordinal).Count();
        if (count > Options.MaxFilesPerAccount)
            throw new BackendException(BackendErrorCode.FileQuotaExceeded, $"An account keeps at most {Options.MaxFilesPerAccount} files");
        var details = new List<UploadDetail>();
        var filesVersion = 0;
        // Uploads begin one by one. When a later name is refused as pending, this method does not
        // undo the ones already begun.
        foreach (var name in names)
        {
            // The store gets only the token's hash; the token itself leaves in the address, and
            // PutUploadAsync hashes it again to find the upload.
            var token = Tokens.NewToken();
            (var started, filesVersion) = await _store.BeginUploadAsync(caller.EntityId, name, Tokens.HashToken(token), NowMs, ct).ConfigureAwait(false);
            if (started == UploadStart.Pending)
                throw new BackendException(BackendErrorCode.FileOperationPending, $"An upload of {name} is still pending; abort it first");
            details.Add(new UploadDetail(name, "/uploads/" + token));
        }
        // The version is the one from the last upload begun. CheckFileRequest refuses an empty
        // list, so the initial 0 is never returned.
        return new InitiateUploadsResult(details, filesVersion);
    }

    /// <summary>The PUT of an upload address: bounded in size and checked (the file check given at construction) before it is kept.</summary>
    public async Task PutUploadAsync(string uploadToken, byte[] content, CancellationToken ct = default)
    {
        // The checks that need only the arguments come first, so an overlong token or an oversized
        // body costs no store read.
        if (string.IsNullOrEmpty(uploadToken) || uploadToken.Length > 100)
            throw new BackendException(BackendErrorCode.UploadNotFound, "Unknown upload address");
        if (content.Length > Options.MaxFileBytes)
            throw new BackendException(BackendErrorCode.FileTooLarge, $"Files may be at most {Options.MaxFileBytes} bytes");
        if (content.Length == 0) throw new BackendException(BackendErrorCode.UploadEmpty, "The uploaded file is empty");
        var hash = Tokens.HashToken(uploadToken);
        var upload = await _store.FindUploadAsync(hash, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.UploadNotFound, "Unknown or finished upload address");
        // The stored file of the same name is left out because the new content replaces it: with 5
        // MB stored, a 6 MB replacement counts as 6 MB, not 11. Sizes are summed as long so that
        // the total cannot overflow an int.
        var others = (await _store.GetFilesAsync(upload.EntityId, ct).ConfigureAwait(false))?.Files
            .Where(f => f.FileName != upload.FileName).Sum(f => (long)f.Size) ?? 0;
        if (others + content.Length > Options.MaxBytesPerAccount)
            throw new BackendException(BackendErrorCode.FileQuotaExceeded, $"An account keeps at most {Options.MaxBytesPerAccount} bytes of files");
        // other players' games decode these bytes: a file the game could not read is refused here, not there
        var problem = _fileCheck(upload.FileName, content);
        if (problem is not null) throw new BackendException(BackendErrorCode.InvalidFile, problem);
        // The upload may have ended between the lookup above and this write, so a false answer is
        // reported like an unknown address.
        if (!await _store.PutUploadAsync(hash, content, Tokens.Checksum(content), ct).ConfigureAwait(false))
            throw new BackendException(BackendErrorCode.UploadNotFound, "Unknown or finished upload address");
    }

    /// <summary>Whose upload an address is, so its PUT counts against that account's request limit; null when none.</summary>
    public async Task<PendingUpload?> FindUploadAsync(string uploadToken, CancellationToken ct = default) =>
        string.IsNullOrEmpty(uploadToken) || uploadToken.Length > 100 ? null
            : await _store.FindUploadAsync(Tokens.HashToken(uploadToken), ct).ConfigureAwait(false);

    /// <summary>
    /// Completes uploads whose content has been PUT. Names are handled in turn, and the first
    /// failure throws, leaving later names untouched and earlier ones finalized.
    /// </summary>
    public async Task<FinalizeUploadsResult> FinalizeUploadsAsync(Caller caller, FileNamesRequest request, CancellationToken ct = default)
    {
        var names = CheckFileRequest(caller, request);
        var version = 0;
        foreach (var name in names)
        {
            var (outcome, v) = await _store.FinalizeUploadAsync(caller.EntityId, name, NowMs, ct).ConfigureAwait(false);
            // Keeps the version of the last file done. The default arm is an upload that was begun
            // but has no content yet.
            version = outcome switch
            {
                FinalizeOutcome.Done => v,
                FinalizeOutcome.NothingPending => throw new BackendException(BackendErrorCode.UploadNotFound, $"No upload of {name} is pending"),
                _ => throw new BackendException(BackendErrorCode.UploadEmpty, $"Nothing was uploaded for {name}"),
            };
        }
        // Listed after the loop, so the metadata describes the newly finalized files; the filter
        // leaves out the account's other files.
        var files = await ListFilesAsync(caller.EntityKey, names.Contains, ct).ConfigureAwait(false);
        return new FinalizeUploadsResult(version, files.Metadata);
    }

    public async Task<AbortUploadsResult> AbortUploadsAsync(Caller caller, FileNamesRequest request, CancellationToken ct = default)
    {
        var names = CheckFileRequest(caller, request);
        // No outcome is examined, so this method does not itself refuse a name that has no upload
        // pending.
        foreach (var name in names) await _store.AbortUploadAsync(caller.EntityId, name, ct).ConfigureAwait(false);
        // Read after the aborts, so the version returned is the one that holds once they are done.
        var account = await RequireAccountAsync(caller, ct).ConfigureAwait(false);
        return new AbortUploadsResult(account.FilesVersion);
    }

    /// <summary>The GET of a download address ("/files/{entity}/{name}?expires=…&amp;sig=…"): signed, expiring, no session needed.</summary>
    public async Task<byte[]> DownloadAsync(string entityId, string fileName, long expiresMs, string signature, CancellationToken ct = default)
    {
        if (_addressKey is null) throw new InvalidOperationException("InitializeAsync first");
        // The signature covers entity, name and expiry together, so changing any of them in the
        // address makes it fail.
        var expected = Sign(entityId, fileName, expiresMs);
        // FixedTimeEquals takes the same time wherever the first difference lies, so timing does
        // not reveal how much of a guess was right; unequal lengths simply compare as false.
        if (signature is null || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(signature)))
            throw new BackendException(BackendErrorCode.Forbidden, "The download address is not valid");
        // Checked after the signature, so the expiry is known to be the signed one. An address is
        // already expired at the exact millisecond it names.
        if (expiresMs <= NowMs) throw new BackendException(BackendErrorCode.Forbidden, "The download address has expired");
        return await _store.GetFileContentAsync(entityId, fileName, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.FileNotFound, "File not found");
    }

    /// <summary>Reads a relative download address as <see cref="DownloadAsync(string,string,long,string,CancellationToken)"/> expects it.</summary>
    public Task<byte[]> DownloadAsync(string address, CancellationToken ct = default)
    {
        var (entity, file, expires, sig) = ParseDownloadAddress(address);
        return DownloadAsync(entity, file, expires, sig, ct);
    }

    /// <summary>
    /// Splits an address without checking its signature or expiry, which DownloadAsync does. For
    /// example, "/files/E1/alldata.fun?expires=5000&amp;sig=abc" gives E1, alldata.fun, 5000 and
    /// abc.
    /// </summary>
    public static (string Entity, string File, long Expires, string Signature) ParseDownloadAddress(string address)
    {
        // The base only lets Uri parse a relative address; its host is never used, as just the
        // path and query are read.
        var uri = new Uri(new Uri("http://backend/"), address);
        var segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length != 3 || segments[0] != "files") throw new BackendException(BackendErrorCode.FileNotFound, "Not a download address");
        string? expires = null, sig = null;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first equals sign only, so a value may contain more of them. When a
            // key is repeated, the last one counts.
            var kv = pair.Split('=', 2);
            if (kv.Length != 2) continue;
            if (kv[0] == "expires") expires = kv[1];
            if (kv[0] == "sig") sig = kv[1];
        }
        // NumberStyles.None accepts digits alone, with no sign or spaces; a missing expiry is null
        // and fails the parse too.
        if (!long.TryParse(expires, NumberStyles.None, CultureInfo.InvariantCulture, out var expiresMs) || sig is null)
            throw new BackendException(BackendErrorCode.Forbidden, "The download address is not valid");
        // Unescaped only after the path was split, so an escaped slash inside a name cannot add a
        // segment.
        return (Uri.UnescapeDataString(segments[1]), Uri.UnescapeDataString(segments[2]), expiresMs, sig);
    }

    /// <summary>The token part of an upload address ("/uploads/{token}").</summary>
    public static string ParseUploadAddress(string address)
    {
        var uri = new Uri(new Uri("http://backend/"), address);
        var segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length != 2 || segments[0] != "uploads") throw new BackendException(BackendErrorCode.UploadNotFound, "Not an upload address");
        return segments[1];
    }

    private string DownloadAddress(string entityId, string fileName)
    {
        // Each listing signs afresh, so an address lasts FileAddressLifetime from the moment it
        // was listed.
        var expires = NowMs + (long)Options.FileAddressLifetime.TotalMilliseconds;
        return $"/files/{Uri.EscapeDataString(entityId)}/{Uri.EscapeDataString(fileName)}?expires={expires.ToString(CultureInfo.InvariantCulture)}&sig={Sign(entityId, fileName, expires)}";
    }

    /// <summary>
    /// DownloadAddress and DownloadAsync both sign here, so a change to the signed text invalidates
    /// the addresses already handed out.
    /// </summary>
    private string Sign(string entityId, string fileName, long expiresMs)
    {
        // Line breaks keep the fields apart: "ab" with "c" signs differently from "a" with "bc".
        // The invariant culture gives the same digits on any server.
        var data = Encoding.UTF8.GetBytes($"{entityId}\n{fileName}\n{expiresMs.ToString(CultureInfo.InvariantCulture)}");
        return Tokens.Base64Url(HMACSHA256.HashData(_addressKey ?? throw new InvalidOperationException("InitializeAsync first"), data));
    }

    /// <summary>
    /// The common gate of initiate, finalize and abort: it checks the owner and returns distinct,
    /// permitted names.
    /// </summary>
    private List<string> CheckFileRequest(Caller caller, FileNamesRequest request)
    {
        Require(request);
        RequireOwner(caller, request.Entity);
        var names = (request.FileNames ?? []).Select(InputRules.FileName).Distinct(StringComparer.Ordinal).ToList();
        // Counted after duplicates are removed, so one name sent eleven times counts as one.
        if (names.Count is 0 or > 10) throw BackendException.Invalid("Name 1 to 10 files");
        foreach (var name in names)
        {
            if (!Options.StoredFileNames.Contains(name))
                throw BackendException.Invalid($"Only the game's own files are kept ({string.Join(", ", Options.StoredFileNames.Order(StringComparer.Ordinal))}), not \"{name}\"");
        }
        return names;
    }

    private static void RequireOwner(Caller caller, EntityKey? entity)
    {
        if (entity is null || string.IsNullOrEmpty(entity.Id)) throw BackendException.Invalid("Entity is required");
        // Only the id is compared; the entity's type plays no part.
        if (entity.Id != caller.EntityId)
            throw new BackendException(BackendErrorCode.Forbidden, "Only the owner may use this entity's files");
    }
}
