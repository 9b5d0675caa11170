namespace Marchhold.Game.Content;

/// <summary>
/// A troop type's list icon: the key of the picture the host draws (rendered from the type's own model) and the
/// faction it shows. The army screens build the icon's widgets around it.
/// </summary>
public sealed record TroopIconTemplate(string TroopType, string ImageKey);
