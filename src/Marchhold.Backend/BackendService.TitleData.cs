
/*
 * Reads and writes title data and news through the store, and answers the clock's time. Reads
 * check the request before they query, and writes pass their texts through the input rules before
 * anything is stored.
 */
namespace Marchhold.Backend;

/// <summary>Title data, news and the server's time.</summary>
public sealed partial class BackendService
{
    public async Task<TitleDataResult> GetTitleDataAsync(GetTitleDataRequest request, CancellationToken ct = default)
    {
        Require(request);
        var all = await _store.GetTitleDataAsync(ct).ConfigureAwait(false);
        // Null or empty keys select the whole set. Otherwise the full set is still read and then
        // filtered here, so a key without a value is simply absent from the answer, not an error.
        if (request.Keys is not { Count: > 0 } keys) return new TitleDataResult(all);
        return new TitleDataResult(all.Where(kv => keys.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal));
    }

    public async Task<TitleNewsResult> GetTitleNewsAsync(GetTitleNewsRequest request, CancellationToken ct = default)
    {
        Require(request);
        if (request.Count < 1 || request.Count > 100) throw BackendException.Invalid("Count must be 1 to 100");
        return new TitleNewsResult(await _store.GetNewsAsync(request.Count, ct).ConfigureAwait(false));
    }

    public ServerTimeResult GetServerTime() => new(_clock.GetUtcNow());

    /// <summary>Administration: set (or, with null, remove) a title-data value.</summary>
    public Task SetTitleDataAsync(string key, string? value, CancellationToken ct = default) =>
        _store.SetTitleDataAsync(InputRules.Text(key, "Title data key", 100), value is null ? null : InputRules.Text(value, "Title data value", 10_000), ct);

    /// <summary>Administration: publish a news item, stamped now.</summary>
    public async Task<TitleNewsItem> AddNewsAsync(string title, string body, CancellationToken ct = default)
    {
        // The id and time are set here, and the stored item is also the one returned, so the
        // caller learns both.
        var item = new TitleNewsItem(Tokens.NewId(), _clock.GetUtcNow(), InputRules.Text(title, "News title", 200), InputRules.Text(body, "News body", 10_000));
        await _store.AddNewsAsync(item, ct).ConfigureAwait(false);
        return item;
    }
}
