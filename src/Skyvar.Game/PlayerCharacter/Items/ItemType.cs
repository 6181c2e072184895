namespace Skyvar.Game.PlayerCharacter;

/// <summary>What a pickup gives the hero.</summary>
public enum ItemType
{
    None = 0,
    MilkBottle = 1,
    V1Compound = 2,
    V5Compound = 3,
}
