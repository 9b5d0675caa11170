namespace Marchhold.Game.State;

/// <summary>The keys of <see cref="PlayerData.OtherParameters"/>; every value is decimal text. A missing key means
/// the value was never set: writers add the key when absent and replace the value when present.</summary>
public static class OtherParameterKeys
{
    public const string CurrentDayOfTournament = "currentDayOfTournament";
    public const string RemainingDailyTournamentBattles = "remainingDailyTournamentBattles";
    public const string LastTimeRecruitedInBarracks = "lastTimeRecruitedInBarracks";
    public const string LastTimeRecruitedInBlacksmith = "lastTimeRecruitedInBlacksmith";
    public const string LastTimeRecruitedInBeastTrainer = "lastTimeRecruitedInBeastTrainer";
    public const string LastTimeRecruitedInMageTower = "lastTimeRecruitedInMageTower";
}
