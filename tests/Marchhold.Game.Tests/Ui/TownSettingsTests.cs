/*
 * Checks that town settings start switched on and survive a restart, by running two games in turn
 * over one temporary folder.
 */
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Ui;

public sealed class TownSettingsTests
{
    [Fact]
    public void Switches_start_on_and_what_the_player_switched_is_there_after_a_restart()
    {
        using var folder = new TempFolder();
        // This block disposes the first game before the second opens the same folder, as a restart
        // would.
        using (var game = new TestGame(folder))
        {
            game.Context.Prefs.SetEncryption(true);
            var settings = new TownSettings(game.Context, sound: null);
            Assert.Equal((true, true, true, true), (settings.Music, settings.Sound, settings.Fanfare, settings.Effects));
            settings.ToggleMusic(false);
            settings.ToggleFanfare(false);
            settings.ToggleEffects(false);
            // Effects go off and on again, so the last switch must be the one stored.
            settings.ToggleEffects(true);
            settings.Close();
        }
        using var again = new TestGame(folder);
        again.Context.Prefs.SetEncryption(true);
        var reopened = new TownSettings(again.Context, sound: null);
        Assert.Equal((false, true, false, true), (reopened.Music, reopened.Sound, reopened.Fanfare, reopened.Effects));
        // The fallback is 1, so reading 0 proves the value was really stored.
        Assert.Equal(0, again.Context.Prefs.GetInt(PrefStore.MusicOn, 1));
    }
}
