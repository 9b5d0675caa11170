/*
 * Tests how a named army is saved to a slot and loaded back, either as an arrangement of the
 * troops the player has now or as a whole army. Open writes a save with a current army in slot 0
 * and a bystander in slot 5, then returns a working army that stores its changes through the same
 * SaveSystem. Tests then open a second SaveSystem on the same folder to read what reached the
 * disk.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Army;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Army;

public sealed class ArmySlotsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly FixedClock _clock = new(new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc));

    public void Dispose() => _folder.Dispose();

    private SaveSystem NewSaves() => new(_folder.Path, new MemoryLog(), _clock);

    /// <summary>
    /// The save is written first, because CurrentArmy.Load reads slot 0 back through the same
    /// SaveSystem. Slot 5 holds an army that no test changes, so a save that spills into other
    /// slots shows up.
    /// </summary>
    private (SaveSystem Saves, WorkingArmy Army) Open(string army)
    {
        var saves = NewSaves();
        var data = AllData.NewPlayer(_clock.UtcNow);
        data.ArmyDatas[0] = ArmyText.Parse(army);
        data.ArmyDatas[5] = new ArmyData("keep me", 5) { Troops = ArmyText.Parse("0 Griffin 9 4 0,0").Troops };
        saves.SaveAllData(data, false);
        return (saves, new WorkingArmy(CurrentArmy.Load(saves), saves.SaveArmy));
    }

    [Fact]
    public void SavingUnderANameWritesThatSlotAloneAndReadsBackAfterARestart()
    {
        var (saves, army) = Open("0 Grunt 2 1 8,0; 1 Lich 1 0 -");
        Assert.Equal(ArmySlots.EmptyText, ArmySlots.ButtonText(saves, 3));
        Assert.False(ArmySlots.CanLoad(saves, 3));

        Assert.True(ArmySlots.ConfirmSaveArmy(saves, army, 3, "my_army_1"));

        // A new SaveSystem has nothing in memory from the save above, so it stands for a restart.
        var reread = NewSaves();
        Assert.Equal("my.army.1", ArmySlots.ButtonText(reread, 3));
        Assert.True(ArmySlots.CanLoad(reread, 3));
        Assert.Equal("0 Grunt 2 1 8,0; 1 Lich 1 0 -", ArmyText.Describe(reread.LoadArmy(3)!.Troops));
        Assert.Equal(3, reread.LoadArmy(3)!.SavePosition);
        Assert.Equal("0 Grunt 2 1 8,0; 1 Lich 1 0 -", ArmyText.Describe(reread.LoadArmy(0)!.Troops));
        Assert.Equal("keep me", ArmySlots.ButtonText(reread, 5));
        Assert.Equal("0 Griffin 9 4 0,0", ArmyText.Describe(reread.LoadArmy(5)!.Troops));
        Assert.All(new[] { 1, 2, 4, 6, 7, 8 }, slot => Assert.Null(reread.LoadArmy(slot)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-1)]
    public void OnlySlotsOneToEightTakeANamedArmy(int slot)
    {
        // Slot 0 holds the current army, so it is refused like 9 and -1, and its name stays the
        // default.
        var (saves, army) = Open("0 Grunt 2 1 8,0");
        Assert.False(ArmySlots.ConfirmSaveArmy(saves, army, slot, "x"));
        Assert.False(ArmySlots.ConfirmLoadArmy(saves, army, slot));
        Assert.Null(ArmySlots.ConfirmLoadArmyNew(saves, slot));
        Assert.Equal(ArmyData.DefaultName, saves.ArmyName(0));
    }

    /// <summary>
    /// Underscores become dots, tags and control characters drop out, null and empty text give
    /// "default", and the 30 letters and digits are cut to 24.
    /// </summary>
    [Theory]
    [InlineData("my_army_1", "my.army.1")]
    [InlineData("", "default")]
    [InlineData(null, "default")]
    [InlineData("<#FF0000>red</color>", "red")]
    [InlineData("line\nbreak\u0007", "linebreak")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")]
    public void NamesAreStoredSafely(string? typed, string stored) => Assert.Equal(stored, ArmySlots.CleanName(typed));

    [Fact]
    public void LoadingAnArrangementPlacesTheTroopsStillThereAndKeepsTheirLevelsNow()
    {
        var (saves, army) = Open("0 Grunt 1 0 8,0; 1 Grunt 1 0 8,1; 2 Lich 1 0 7,7; 3 Lich 1 0 -");
        ArmySlots.ConfirmSaveArmy(saves, army, 2, "front");
        // The merge removes troop 0 and raises troop 1 to level 2. The arrangement still names
        // both at level 1, so loading it must skip troop 0 and put troop 1 on 8,1 without taking
        // its level back.
        Assert.True(army.Merge(0, 1));
        army.AutoDeploy("level");

        Assert.True(ArmySlots.ConfirmLoadArmy(saves, army, 2));
        Assert.Equal("1 Grunt 2 0 8,1; 2 Lich 1 0 7,7; 3 Lich 1 0 -", ArmyText.Describe(army.Troops));
        // the arrangement is the current army now, on disk too
        Assert.Equal("1 Grunt 2 0 8,1; 2 Lich 1 0 7,7; 3 Lich 1 0 -", ArmyText.Describe(NewSaves().LoadArmy(0)!.Troops));
        Assert.False(ArmySlots.ConfirmLoadArmy(saves, army, 4));
    }

    [Fact]
    public void LoadingAWholeArmyBringsBackItsTroopsAndLeavesTheNamedSlotAsItWas()
    {
        var (saves, army) = Open("0 Grunt 1 0 8,0; 1 Grunt 1 0 8,1");
        ArmySlots.ConfirmSaveArmy(saves, army, 2, "pair");
        army.Merge(0, 1);

        // Unlike the arrangement, this brings back troop 0, which the merge had used up. The
        // caller gets a new current army and must wrap it in a WorkingArmy of its own.
        var current = ArmySlots.ConfirmLoadArmyNew(saves, 2)!;
        Assert.Equal("0 Grunt 1 0 8,0; 1 Grunt 1 0 8,1", ArmyText.Describe(current.Troops));
        var reopened = new WorkingArmy(current, saves.SaveArmy);
        // A change after loading must reach slot 0 only: if the two slots shared troops, this
        // merge would alter the named army too.
        reopened.Merge(0, 1);
        var reread = NewSaves();
        Assert.Equal("1 Grunt 2 0 8,1", ArmyText.Describe(reread.LoadArmy(0)!.Troops));
        Assert.Equal("0 Grunt 1 0 8,0; 1 Grunt 1 0 8,1", ArmyText.Describe(reread.LoadArmy(2)!.Troops));
        Assert.Equal("pair", reread.ArmyName(2));
    }
}
