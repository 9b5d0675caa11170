namespace Marchhold.Game.State;

/// <summary>
/// The live record of the open screen: the fields of <see cref="PlayerData"/> without <c>battlesLost</c>. It is only
/// ever used made from a <see cref="PlayerData"/> or filled from one.
/// </summary>
public sealed class GameData : PlayerState
{
    /// <summary>An empty live record, to be filled by the save system (<see cref="FillFrom"/>).</summary>
    public GameData() { }

    public GameData(PlayerData source) => FillFrom(source);

    /// <summary>Takes every field of <paramref name="source"/>; <see cref="PlayerState.OtherParameters"/> becomes the
    /// very same map, so keys added on the live record show in the stored one too.</summary>
    public void FillFrom(PlayerData source) => CopyStateFrom(source);
}
