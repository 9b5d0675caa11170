
/*
 * Runs a server script looked up by the requested name, giving it the caller, an entity, the
 * argument and this service, and returns its answer under that name.
 */
namespace Marchhold.Backend;

/// <summary>The named server scripts.</summary>
public sealed partial class BackendService
{
    public async Task<ScriptResult> ExecuteScriptAsync(Caller caller, ExecuteScriptRequest request, CancellationToken ct = default)
    {
        Require(request);
        var name = request.FunctionName ?? "";
        if (!Scripts.TryGet(name, out var script)) throw new BackendException(BackendErrorCode.ScriptNotFound, $"No server script named \"{name}\"");
        var entity = request.Entity ?? caller.EntityKey;
        var context = new ScriptContext(caller, entity, request.FunctionParameter, this, _store, _clock);
        try
        {
            return new ScriptResult(name, await script(context, ct).ConfigureAwait(false));
        }
        catch (BackendException)
        {
            // Caught ahead of the general handler, so a script's own refusal keeps its error code
            // instead of becoming ScriptError; cancellation also passes unwrapped.
            throw;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new BackendException(BackendErrorCode.ScriptError, $"The server script \"{name}\" failed: {e.Message}");
        }
    }
}
