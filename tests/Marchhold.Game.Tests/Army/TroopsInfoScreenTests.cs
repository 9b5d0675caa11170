/*
 * Drives the troop information screen as a player would, through button presses and keys on a
 * headless host. The test writes a save, opens the army screen, moves on to the troop information
 * and reads the labels, so its steps depend on each other and on their order. It ends by backing
 * out layer by layer to the army screen.
 */
using Marchhold.Engine.Input;
using Marchhold.Game.Army;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Army;

public sealed class TroopsInfoScreenTests : IDisposable
{
    private readonly TestGame _game = new();

    public TroopsInfoScreenTests() => GameScenes.RegisterAll(_game.Context);

    public void Dispose() => _game.Dispose();

    private Engine.Hosting.HeadlessHost Host => _game.Host;

    [Fact]
    public void ATypesDetailsShowItsNoteNumbersAndLevelPreview()
    {
        var data = AllData.NewPlayer(DateTime.UnixEpoch);
        // One below the 5 that Head hunter needs, so its note must show.
        data.PlayerData!.LevelBandits = 4;
        File.WriteAllBytes(_game.Context.SaveSystem.FilePath, SaveWriter.Write(data));
        _game.Engine.Scenes.Load(ScreenNames.ManageArmy);
        Host.RunFrames(1);
        Host.Press(ManageArmyLayout.Names.TroopsInfo);
        // Gives the change of scene time to finish before the active one is read.
        Host.RunSeconds(2);
        Assert.Equal(ScreenNames.TroopsInfo, _game.Engine.Scenes.Active?.Name);

        Host.Press(TroopsInfoLayout.Names.TypeIcon("Head hunter"));
        Assert.Equal("Head hunter", Host.Text(TroopsInfoLayout.Names.DetailsTroopName));
        // PlainText leaves out the colour tags that the note carries.
        Assert.StartsWith("Available after defeating bandits 5 times", Host.Get<Engine.Ui.Label>(TroopsInfoLayout.Names.TraitsList).PlainText);
        Assert.Equal(("30", "12", "155"), (Host.Text(TroopsInfoLayout.Names.AttackValue), Host.Text(TroopsInfoLayout.Names.DefenceValue), Host.Text(TroopsInfoLayout.Names.HealthValue)));
        Assert.Equal("2.00", Host.Text(TroopsInfoLayout.Names.AttackSpeedValue));

        Host.Press(TroopsInfoLayout.Names.LevelDown);
        Assert.Equal("15", Host.Text(TroopsInfoLayout.Names.LevelValue));
        Host.Press(TroopsInfoLayout.Names.LevelUp);
        Host.Press(TroopsInfoLayout.Names.LevelUp);
        // One step down from 1 gave 15, so two steps up pass through 1 and end at 2, where attack
        // 30 has grown to 37.
        Assert.Equal(("2", "37"), (Host.Text(TroopsInfoLayout.Names.LevelValue), Host.Text(TroopsInfoLayout.Names.AttackValue)));
        Host.Press(TroopsInfoLayout.Names.ActualValuesOff);
        Assert.Equal("2", Host.Text(TroopsInfoLayout.Names.LevelValue));
        // The two buttons are a pair: pressing the off one brings up the on one, and the preview
        // level stays.
        Assert.True(Host.Find(TroopsInfoLayout.Names.ActualValuesOn)!.Visible);

        Host.Press(TroopsInfoLayout.Names.Info);
        Assert.True(Host.Find(TroopsInfoLayout.Names.InfoScreen)!.Visible);
        // Back closes only the topmost layer. The info goes first with the details still open,
        // then the details, and only the third press leaves the screen.
        Host.Key(Key.Back);
        Assert.False(Host.Find(TroopsInfoLayout.Names.InfoScreen)!.Visible);
        Assert.True(Host.Find(TroopsInfoLayout.Names.DetailsScreen)!.Visible);

        Host.Key(Key.Back);
        Assert.False(Host.Find(TroopsInfoLayout.Names.DetailsScreen)!.Visible);
        Host.Key(Key.Back);
        Host.RunSeconds(2);
        Assert.Equal(ScreenNames.ManageArmy, _game.Engine.Scenes.Active?.Name);
    }
}
