/*
 * Settles a tournament battle by simulating it from the player's army, the opponent's save, a seed
 * and a start step, then returns who won with a hash of the simulation's state.
 */
using Marchhold.Backend;

namespace Marchhold.Game.Online;

/// <summary>The server's judge of tournament battles: the game's own battle, played headless.</summary>
public sealed class GameTournamentJudge : ITournamentJudge
{
    public TournamentVerdict Judge(TournamentArmy player, byte[] opponentSave, int seed, long startStep)
    {
        try
        {
            var simulation = TournamentBattle.Play(player, opponentSave, seed, startStep);
            // A battle without an outcome gives no verdict; it raises a script error instead of
            // counting as a loss.
            var outcome = simulation.Outcome ?? throw new BackendException(BackendErrorCode.ScriptError, "The battle did not end");
            return new TournamentVerdict(outcome.PlayerWon, Battle.Replays.BattleReplay.HashText(simulation.StateHash()));
        }
        catch (InvalidDataException e)
        {
            // Only InvalidDataException is turned into a backend error here; other exceptions
            // reach the caller unchanged.
            throw BackendException.Invalid("The reported army cannot be fought: " + e.Message);
        }
    }
}
