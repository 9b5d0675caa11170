/*
 * Drives the army screen through the headless host with pointer, key and button input, and checks
 * the result in the controller, on the screen and in the save file. The constructor swaps in a
 * scene that hands its controller to the test; Open then writes a save and loads that scene, so it
 * has to run before anything reads Army. Figures are dragged with Host.DragNode, while reserve
 * icons must be held first, which HoldAndCarry does. OnDisk reads the file afresh, so it shows
 * whether a change was really stored.
 */
using System.Numerics;
using Marchhold.Engine.Input;
using Marchhold.Game.Army;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Army;

/// <summary>The army screen driven as a player drives it: figures dragged on the world, icons pressed and carried.</summary>
public sealed class ManageArmyScreenTests : IDisposable
{
    private readonly TestGame _game = new();
    private ManageArmyController? _controller;

    /// <summary>
    /// RegisterAll must run first, since Replace then puts this version of the scene in place of
    /// the registered one. It opens the same layout and controller but keeps the controller for the
    /// tests.
    /// </summary>
    public ManageArmyScreenTests()
    {
        GameScenes.RegisterAll(_game.Context);
        _game.Engine.Scenes.Replace(ScreenNames.ManageArmy, scene =>
            _controller = Screen.Open(_game.Context, scene, ManageArmyLayout.Build, (c, s, l) => new ManageArmyController(c, s, l)));
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Null until the scene has been loaded, hence the need to call Open first.
    /// </summary>
    private ManageArmyController Army => _controller!;
    private Engine.Hosting.HeadlessHost Host => _game.Host;

    /// <summary>
    /// Writes the save straight to disk and then loads the scene, so the screen starts from the
    /// file as it would for a player. The edit runs after the army text is applied and can override
    /// it; with neither, slot 0 is that of a new player.
    /// </summary>
    private void Open(string? army = null, Action<AllData>? edit = null)
    {
        var data = AllData.NewPlayer(DateTime.UnixEpoch);
        if (army is not null) data.ArmyDatas[0] = ArmyText.Parse(army);
        edit?.Invoke(data);
        File.WriteAllBytes(_game.Context.SaveSystem.FilePath, SaveWriter.Write(data));
        _game.Engine.Scenes.Load(ScreenNames.ManageArmy);
        Host.RunFrames(2);
    }

    /// <summary>Slot 0 as the file on the disk holds it now.</summary>
    private ArmyData OnDisk() => SaveReader.Read(File.ReadAllBytes(_game.Context.SaveSystem.FilePath)).ArmyDatas[0]!;

    private string Figure(int id) => ArmyGridView.FigureName(Army.Army.Find(id)!);

    private static Vector3 Cell(int row, int column) => ArmyGridView.CellPoint(row, column);

    /// <summary>Holds the pointer on an icon for <paramref name="seconds"/>, then carries it to a ground point and lets go.</summary>
    private void HoldAndCarry(int iconTroopId, Vector3? to, float seconds = 0.4f)
    {
        var icon = Host.Find(ManageArmyLayout.Names.Icon(iconTroopId))!;
        var from = new Vector2(icon.Bounds.X + icon.Bounds.Width / 2, icon.Bounds.Y + icon.Bounds.Height / 2);
        // Without a target the pointer ends just 30 units above the icon, still close to where it
        // was pressed.
        var end = to is { } p ? _game.Engine.Scenes.Active!.Camera.WorldToScreen(p, 1280, 720)!.Value : from + new Vector2(0, -30);
        _game.Engine.QueueInput(InputEvent.Move(from));
        _game.Engine.QueueInput(InputEvent.Down(from));
        // The hold has to pass before the pointer moves: a drag that starts at once scrolls the
        // list instead of picking up the troop.
        Host.RunSeconds(seconds);
        // One move per frame in eight even steps; the last has i / 8 = 1 and lands exactly on the
        // end point, where the button is let go.
        for (var i = 1; i <= 8; i++)
        {
            _game.Engine.QueueInput(InputEvent.Move(Vector2.Lerp(from, end, i / 8f)));
            Host.RunFrames(1);
        }
        _game.Engine.QueueInput(InputEvent.Up(end));
        Host.RunFrames(1);
    }

    /// <summary>The ground point a player's finger over the middle of the reserve list points at.</summary>
    private Vector3 OverReserveList()
    {
        // The list lies on the screen but DragNode takes a point in the world, so the list's
        // centre is projected through the camera onto the ground.
        var list = Host.Find(ManageArmyLayout.Names.ArmyDeployScreen)!.Bounds;
        return _game.Engine.Scenes.Active!.Camera.ScreenPointToGround(new Vector2(list.X + list.Width / 2, list.Y + list.Height / 2), 1280, 720)!.Value;
    }

    [Fact]
    public void AFirstVisitShowsTheStartingArmyOnTheGridAndStoresIt()
    {
        // An empty slot 0 makes the screen fall back on the starting army, whose five troops all
        // stand, so the reserve shows its empty notice.
        Open(edit: d => d.ArmyDatas[0] = null);
        Assert.Equal(5, Army.Grid.Figures.Count);
        Assert.True(Host.Find(ManageArmyLayout.Names.EmptyReserve)!.Visible);
        Assert.Equal("1013", Host.Text(ManageArmyLayout.Names.Power));
        Assert.Equal(5, OnDisk().Troops.Count);
    }

    [Fact]
    public void ASaveWithBrokenCellsOpensAndTheMendedArmyIsStored()
    {
        // Three faults at once: troops 0 and 1 share a cell, the troop under key 2 carries id 7,
        // and troop 3 stands off the grid.
        Open(edit: d => d.ArmyDatas[0] = new ArmyData
        {
            Troops =
            {
                [0] = new Troop { Id = 0, TroopType = "Spearman", Level = 1, Position = new GridPosition(8, 4) },
                [1] = new Troop { Id = 1, TroopType = "Spearman", Level = 1, Position = new GridPosition(8, 4) },
                [2] = new Troop { Id = 7, TroopType = "Grunt", Level = 2, Position = new GridPosition(3, 3) },
                [3] = new Troop { Id = 3, TroopType = "Lich", Level = 1, Position = new GridPosition(12, -1) },
            },
        });

        // The first troop on the shared cell keeps it and the second goes to the reserve, as does
        // the one off the grid. For the mismatched id the key wins, so id 7 becomes 2.
        Assert.Equal([0, 2], Army.Grid.Figures.Keys.Order());
        Assert.Equal(["Lich", "Spearman"], Army.ReserveGroups.Select(g => g.TroopType));
        var stored = OnDisk();
        // Repair finds nothing left to report in the stored army, so the mended state went to disk
        // and not only to the screen.
        Assert.Empty(SaveValidator.Repair(new AllData { PlayerData = new PlayerData(), ArmyDatas = [stored, null, null, null, null, null, null, null, null] }, TimeZoneInfo.Utc));
        Assert.Equal(2, stored.Troops[2].Id);
    }

    /// <summary>A troop of a type this client does not know is the player's all the same: it opens in the reserve,
    /// listed last, survives the screen's operations and every save, and the move is logged.</summary>
    [Fact]
    public void AnArmyWithUnknownTypesOpensListsThemLastAndKeepsThemThroughEverySave()
    {
        // Troop 1 has an unknown type and a cell, troop 3 the same type without one; both must end
        // up in the reserve, in one group.
        Open("0 Spearman 1 0 8,4; 1 Wyvern rider 3 2 7,4; 2 Lich 1 0 -; 3 Wyvern rider 3 2 -; 4 Spearman 1 0 -");

        Assert.Equal([0], Army.Grid.Figures.Keys);
        Assert.Equal(["Lich", "Spearman", "Wyvern rider"], Army.ReserveGroups.Select(g => g.TroopType));
        Assert.Contains(_game.Log.InfoLines, l => l.Contains("troop 1 has unknown type \"Wyvern rider\", moved from (7, 4) to the reserve", StringComparison.Ordinal));
        Assert.Empty(_game.Log.ErrorLines);

        // the list's operations leave them where they are, and each save keeps them
        Host.Press(ManageArmyLayout.Names.AutoDeploy);
        Host.Press(ManageArmyLayout.Names.AutoDeployRule(WorkingArmy.SmartRule));
        Host.RunFrames(2);
        // The smart rule puts the Lich and the second Spearman on the grid and passes over the two
        // unknown troops.
        Assert.Equal([0, 2, 4], Army.Grid.Figures.Keys.Order());
        // The drag causes one more save after the deployment, so the file is checked after both
        // kinds of change.
        Host.DragNode(Figure(0), Cell(5, 4));
        var stored = OnDisk();
        Assert.Equal(5, stored.Troops.Count);
        Assert.All([stored.Troops[1], stored.Troops[3]], t => Assert.Equal(("Wyvern rider", 3, 2), (t.TroopType, t.Level, t.Rarity)));
        Assert.Equal("Wyvern rider", Army.ReserveGroups[^1].TroopType);
    }

    [Fact]
    public void DraggingAFigureMovesItSwapsItOrSendsItToTheReserveAndEachChangeIsStored()
    {
        Open("0 Spearman 1 0 8,4; 1 Longbowman 2 0 6,2; 2 Grunt 1 0 -");

        Host.DragNode(Figure(0), Cell(5, 4));
        Assert.Equal("5,4", ArmyText.Cell(OnDisk().Troops[0]));

        // The two differ in type and level and cannot merge, so dropping one on the other swaps
        // their cells.
        Host.DragNode(Figure(0), Figure(1));
        Assert.Equal(("6,2", "5,4"), (ArmyText.Cell(Army.Army.Troops[0]), ArmyText.Cell(Army.Army.Troops[1])));
        Assert.Equal("6,2", ArmyText.Cell(OnDisk().Troops[0]));

        // beyond the grid's edge (column 9) or its back row: back where it was
        Host.DragNode(Figure(0), new Vector3(509, 0, 1054));
        Host.DragNode(Figure(0), new Vector3(504, 0, 1059.2f));
        Assert.Equal("6,2", ArmyText.Cell(Army.Army.Troops[0]));

        Host.DragNode(Figure(0), OverReserveList());
        Assert.Null(OnDisk().Troops[0].Position);
        Assert.Contains(Army.ReserveGroups, g => g.TroopType == "Spearman");
        Assert.Equal(3, OnDisk().Troops.Count);
    }

    [Fact]
    public void DroppingAFigureOnItsEqualAsksAndMergesWhereTheOtherStands()
    {
        Open("0 Spearman 2 0 8,4; 1 Spearman 2 0 6,2; 2 Spearman 15 0 7,0; 3 Spearman 15 0 7,1");

        // The drag starts through the controller so that the glow can be read while the troop is
        // still carried. Troop 0 has one partner of its type and level; the two at level 15 are
        // equal as well but at the cap, so nothing glows.
        Army.BeginFigureDrag(0);
        Assert.Equal([1], Army.Grid.Glowing);
        Army.CancelDrag();
        Army.BeginFigureDrag(2);
        Assert.Empty(Army.Grid.Glowing);
        Army.CancelDrag();

        Host.DragNode(Figure(0), Figure(1));
        Assert.True(Army.IsMergePending);
        // While the question is open, the buttons beneath it cannot be pressed.
        Assert.False(Host.CanPress(ManageArmyLayout.Names.AutoDeploy));
        Host.Press(ManageArmyLayout.Names.CancelMerge);
        Assert.Equal(4, OnDisk().Troops.Count);
        // Cancelling puts the carried troop back on the cell it came from, not on the one it was
        // dropped on.
        Assert.Equal("8,4", ArmyText.Cell(Army.Army.Troops[0]));

        Host.DragNode(Figure(0), Figure(1));
        Host.Press(ManageArmyLayout.Names.ConfirmMerge);
        // The troop that was dropped on survives with its id and cell and gains a level; the
        // carried one, id 0, is gone.
        Assert.Equal("1 Spearman 3 0 6,2; 2 Spearman 15 0 7,0; 3 Spearman 15 0 7,1", ArmyText.Describe(OnDisk().Troops));

        // two troops at the cap swap instead
        Host.DragNode(Figure(2), Figure(3));
        Assert.False(Army.IsMergePending);
        Assert.Equal(("7,1", "7,0"), (ArmyText.Cell(Army.Army.Troops[2]), ArmyText.Cell(Army.Army.Troops[3])));
    }

    [Fact]
    public void ATapOnAnIconOpensItsOptionsAndAHeldIconIsCarriedOntoTheGrid()
    {
        Open("0 Grunt 1 0 -; 1 Grunt 1 0 -; 2 Lich 2 0 -; 3 Lich 1 0 8,0");

        Host.Press(ManageArmyLayout.Names.Icon(0));
        Assert.True(Host.Find(ManageArmyLayout.Names.TroopOptionsScreen)!.Visible);
        // The icon stands for a group of two equal Grunts, so they can merge, but a troop at level
        // 1 cannot be split.
        Assert.True(Host.CanPress(ManageArmyLayout.Names.MergeBtn));
        Assert.False(Host.CanPress(ManageArmyLayout.Names.SplitBtn));
        Host.Press(ManageArmyLayout.Names.CloseOptions);

        // held, then let go without moving: no options, and the icon scrolls the list again afterwards
        HoldAndCarry(0, null);
        Assert.False(Host.Find(ManageArmyLayout.Names.TroopOptionsScreen)!.Visible);
        Assert.Null(Army.CarriedTroopId);

        HoldAndCarry(0, Cell(7, 3));
        Assert.Equal("7,3", ArmyText.Cell(OnDisk().Troops[0]));
        Assert.Equal(["Lich", "Grunt"], Army.ReserveGroups.Select(g => g.TroopType));

        // onto a troop it cannot merge with: it takes the cell and that troop goes to the reserve
        HoldAndCarry(2, Cell(8, 0));
        Assert.Equal(("8,0", "-"), (ArmyText.Cell(OnDisk().Troops[2]), ArmyText.Cell(OnDisk().Troops[3])));

        // onto its equal: asked first
        HoldAndCarry(1, Cell(7, 3));
        Assert.True(Army.IsMergePending);
        Host.Press(ManageArmyLayout.Names.ConfirmMerge);
        // Troop 0 stood on 7,3 and was dropped on, so it stays there at level 2 and troop 1 is
        // used up.
        Assert.Equal("0 Grunt 2 0 7,3; 2 Lich 2 0 8,0; 3 Lich 1 0 -", ArmyText.Describe(OnDisk().Troops));
    }

    [Fact]
    public void PressAndTapAreMeasuredOnOneClockThatTheGamesTimeScaleDoesNotStop()
    {
        Open("0 Grunt 1 0 -; 1 Lich 2 0 8,0");
        // With the time scale at 0 the game's own time stands still, so the hold below works only
        // if it is measured in real time. The message at the end must vanish after its delay for
        // the same reason.
        _game.Engine.Clock.TimeScale = 0;
        HoldAndCarry(0, Cell(6, 6));
        Assert.Equal("6,6", ArmyText.Cell(OnDisk().Troops[0]));

        Host.PressNode(Figure(1));
        Assert.Equal("Lich, level 2\nAttack 31   Defence 4   Health 168", Host.Text(ManageArmyLayout.Names.BlockingText));
        Host.RunSeconds(3);
        Assert.False(Host.Find(ManageArmyLayout.Names.BlockingImage)!.Visible);
    }

    [Fact]
    public void AShortDragOnAnIconScrollsTheListInsteadOfCarryingTheTroop()
    {
        // Type and level together differ for all 30 troops (ids 0 and 1 are a Grunt and a Lich at
        // level 1, 28 and 29 the same at level 15), so none share a group and the list is long
        // enough to scroll.
        Open(string.Join("; ", Enumerable.Range(0, 30).Select(i => $"{i} {(i % 2 == 0 ? "Grunt" : "Lich")} {1 + i / 2} 0 -")));
        var icon = Host.Find(ManageArmyLayout.Names.Icon(29))!;
        var from = new Vector2(icon.Bounds.X + 50, icon.Bounds.Y + 50);
        // The drag starts without a hold and goes sideways as well as up, so it moves the list and
        // leaves the troop where it is.
        Host.Drag(from, from + new Vector2(-400, -200), 4);
        Assert.Null(Army.CarriedTroopId);
        Assert.All(Army.Army.Troops.Values, t => Assert.Null(t.Position));
        Assert.True(Army.Layout.ReserveList.ScrollPosition.X > 0);
    }

    [Fact]
    public void TheBackKeyWhileCarryingPutsTheTroopBackAndStaysOnTheScreen()
    {
        Open("0 Grunt 1 0 8,8");
        Army.BeginFigureDrag(0);
        Army.CarryOver(Cell(3, 3));
        // The first press of Back ends the carry and does not leave the screen.
        Host.Key(Key.Back);
        Assert.Equal(ScreenNames.ManageArmy, _game.Engine.Scenes.Active?.Name);
        Assert.Null(Army.CarriedTroopId);
        Assert.Equal("8,8", ArmyText.Cell(Army.Army.Troops[0]));
        Assert.False(Host.Find(ManageArmyLayout.Names.BlockingImage)!.Visible);

        // leaving while a troop is carried, or while a merge waits, changes nothing either
        Army.BeginFigureDrag(0);
        Army.CarryOver(Cell(2, 2));
        Army.LoadScene(ScreenNames.Town);
        // Gives the change of scene time to finish, so the file is read after the screen has
        // closed.
        Host.RunSeconds(2);
        Assert.Equal("0 Grunt 1 0 8,8", ArmyText.Describe(OnDisk().Troops));
    }

    [Fact]
    public void LeavingWhileAMergeWaitsKeepsBothTroops()
    {
        Open("0 Grunt 1 0 8,8; 1 Grunt 1 0 8,7");
        Host.DragNode(Figure(0), Figure(1));
        // Neither choice is made: leaving with the question open has to count as a cancel, so both
        // Grunts keep their level and cell.
        Assert.True(Army.IsMergePending);
        Army.LoadScene(ScreenNames.Town);
        Host.RunSeconds(2);
        Assert.Equal("0 Grunt 1 0 8,8; 1 Grunt 1 0 8,7", ArmyText.Describe(OnDisk().Troops));
    }

    [Fact]
    public void TheOptionsFollowWhatTheGroupCanDo()
    {
        // The 81 Grunts fill the grid, so the Lich cannot be deployed, and as the only one of its
        // kind it cannot merge. It can still split.
        Open(string.Join("; ", Enumerable.Range(0, 81).Select(i => $"{i} Grunt 1 0 {i / 9},{i % 9}")) + "; 100 Lich 3 2 -");
        Host.Press(ManageArmyLayout.Names.Icon(100));
        Assert.False(Host.CanPress(ManageArmyLayout.Names.DeployBtn));
        Assert.False(Host.CanPress(ManageArmyLayout.Names.MergeBtn));
        Host.Press(ManageArmyLayout.Names.SplitBtn);
        Assert.Equal(["Lich 2 x2"], Army.ReserveGroups.Select(g => g.TroopType + " " + g.Level + " " + g.AmountText));
        // Troop 100 stays at level 2 and its other half takes the next id, 101; the two then form
        // one group.
        Assert.Equal([100, 101], OnDisk().Troops.Keys.Where(k => k >= 100).Order());

        Host.Press(ManageArmyLayout.Names.Icon(100));
        Host.Press(ManageArmyLayout.Names.MergeBtn);
        // Merging the pair undoes the split, and the level 3 troop has the id it began with.
        Assert.Equal(3, OnDisk().Troops[100].Level);
    }

    [Fact]
    public void UpgradeAllAndAutoDeployRunFromTheirPanels()
    {
        Open("0 Grunt 1 0 8,0; 1 Grunt 1 0 -; 2 Grunt 1 0 -; 3 Grunt 1 0 -; 4 Longbowman 1 0 -");
        Host.Press(ManageArmyLayout.Names.UpgradeAll);
        // The panel opens at level 2, one above the highest level in the army.
        Assert.Equal("2", Host.Text(ManageArmyLayout.Names.LevelNumber));
        Host.SetSlider(ManageArmyLayout.Names.Slider, 3);
        Host.Press(ManageArmyLayout.Names.ConfirmUpgradeAll);
        // Four Grunts at level 1 make two at level 2 and then one at level 3, three merges in all.
        // Troop 0 is the one on the grid, and it survives on its cell; the Longbowman has no
        // partner.
        Assert.Equal("0 Grunt 3 0 8,0; 4 Longbowman 1 0 -", ArmyText.Describe(OnDisk().Troops));
        Assert.Equal("3 merges, up to level 3.", Host.Text(ManageArmyLayout.Names.BlockingText));
        // once more: nothing is left to merge, and the player is told so
        Host.Press(ManageArmyLayout.Names.UpgradeAll);
        Host.Press(ManageArmyLayout.Names.ConfirmUpgradeAll);
        // The slider is not touched this time, yet the message names level 4, again one above the
        // highest level in the army.
        Assert.Equal("Nothing to merge: no two equal troops below level 4.", Host.Text(ManageArmyLayout.Names.BlockingText));

        Host.Press(ManageArmyLayout.Names.AutoDeploy);
        Host.Press(ManageArmyLayout.Names.AutoDeployRule(WorkingArmy.SmartRule));
        Assert.Equal("0 Grunt 3 0 8,0; 4 Longbowman 1 0 5,0", ArmyText.Describe(OnDisk().Troops));
        Host.Press(ManageArmyLayout.Names.RemoveAll);
        Host.Press(ManageArmyLayout.Names.ConfirmRemoveAll);
        Assert.All(OnDisk().Troops.Values, t => Assert.Null(t.Position));
    }

    [Fact]
    public void ANamedArmyIsSavedAndLoadedThroughThePanels()
    {
        Open("0 Grunt 1 0 8,0; 1 Grunt 1 0 8,1");
        Host.Press(ManageArmyLayout.Names.LoadArmy);
        // Slot 2 is still empty, so its load button cannot be pressed; Back then closes the panel.
        Assert.False(Host.CanPress(ManageArmyLayout.Names.LoadSlotButton(2)));
        Host.Key(Key.Back);

        Host.Press(ManageArmyLayout.Names.SaveArmy);
        Host.Press(ManageArmyLayout.Names.SlotButton(2));
        Host.Type(ManageArmyLayout.Names.ArmyName, "two_grunts");
        Host.Press(ManageArmyLayout.Names.ConfirmSaveArmy);
        // Merging after the save makes the current army differ from the named one, so loading has
        // something to bring back.
        Host.DragNode(Figure(0), Figure(1));
        Host.Press(ManageArmyLayout.Names.ConfirmMerge);

        Host.Press(ManageArmyLayout.Names.LoadArmy);
        Assert.Equal("two.grunts", Host.Text(ManageArmyLayout.Names.LoadSlotButton(2)));
        Host.Press(ManageArmyLayout.Names.LoadSlotButton(2));
        Host.Press(ManageArmyLayout.Names.ConfirmLoadWhole);
        // The whole army was loaded, not just its arrangement: both Grunts are back at level 1,
        // including the one the merge used up.
        Assert.Equal("0 Grunt 1 0 8,0; 1 Grunt 1 0 8,1", ArmyText.Describe(OnDisk().Troops));
        Assert.Equal(2, Army.Grid.Figures.Count);
    }

    [Fact]
    public void TheTownOpensTheArmyAndTheBackButtonReturnsThere()
    {
        var save = AllData.NewPlayer(DateTime.UnixEpoch);
        save.PlayerData!.CurrentChapter = 2; // past the opening chapter, which the story screen tells
        File.WriteAllBytes(_game.Context.SaveSystem.FilePath, SaveWriter.Write(save));
        _game.Engine.Scenes.Load(ScreenNames.Town);
        Host.RunFrames(1);
        Host.Press(Game.Town.TownLayout.Names.Army);
        // The change of scene takes a while, so each press is followed by two seconds of frames
        // before the active scene is read.
        Host.RunSeconds(2);
        Assert.Equal(ScreenNames.ManageArmy, _game.Engine.Scenes.Active?.Name);
        Host.Press(ManageArmyLayout.Names.Back);
        Host.RunSeconds(2);
        Assert.Equal(ScreenNames.Town, _game.Engine.Scenes.Active?.Name);
    }

    [Fact]
    public void The_level_numbers_stay_under_the_screen_s_dialogs()
    {
        Open("0 Spearman 1 0 8,4; 1 Longbowman 2 0 6,2; 2 Grunt 1 0 5,5");
        // The level labels have to be on show for the test to mean anything, so they are switched
        // on before the dialog opens.
        Host.Press(ManageArmyLayout.Names.LevelsOn);
        Host.Press(ManageArmyLayout.Names.SaveArmy);
        // painter's order: whatever comes after the dialog is drawn over it
        var order = _game.Engine.Scenes.Active!.Ui.Descendants().ToList();
        var dialog = order.IndexOf(Army.Layout.SaveArmyScreen);
        var labels = new[] { 0, 1, 2 }.Select(id => Host.Find(ArmyGridView.LevelLabelName(id))!).ToList();
        // A smaller index is painted earlier, so each label must be visible and still come before
        // the dialog in the list.
        Assert.All(labels, l => Assert.True(l.VisibleInHierarchy && order.IndexOf(l) < dialog, l.Name + " is drawn over the dialog"));
    }

    [Fact]
    public void A_slot_s_name_is_typed_straight_away_and_Enter_saves_it()
    {
        Open("0 Spearman 1 0 8,4; 1 Longbowman 2 0 6,2");
        Host.Press(ManageArmyLayout.Names.SaveArmy);
        // The buttons count from 0 and the slots from 1, so index 2 is slot 3, which the last
        // check reads.
        var slot = Army.Layout.SaveSlotButtons[2].Bounds;
        Host.Click(slot.X + slot.Width / 2, slot.Y + slot.Height / 2);
        // No click goes to the name field first: the letters arrive only if choosing the slot gave
        // it the focus. Enter is queued behind them and must confirm the finished name.
        foreach (var c in "Vanguard") _game.Engine.QueueInput(InputEvent.Type(c));
        _game.Engine.QueueInput(InputEvent.Press(Key.Enter));
        Host.RunFrames(2);
        Assert.False(Army.Layout.ConfirmSaveArmyScreen.Visible);
        Assert.Equal("Vanguard", ArmySlots.ButtonText(_game.Context.SaveSystem, 3));
    }
}
