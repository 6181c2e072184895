namespace Skyvar.Game.Level;

public enum GameplayLevelId
{
    OrvaneTower = 1,
    WhiteHouse = 2,
}

/// <summary>
/// The level chosen for the next load of the gameplay scene, and each level's completion and last stars,
/// kept in the preferences.
/// </summary>
public static class GameplayLevelProgress
{
    public const int MaxStars = 3;
    public const string Level1CompletedKey = "Skyvar_Level1Completed";
    public const string Level1LastStarsKey = "Skyvar_Level1LastStars";
    public const string Level2CompletedKey = "Skyvar_Level2Completed";
    public const string Level2LastStarsKey = "Skyvar_Level2LastStars";

    static readonly EngineLocal<GameplayLevelId> selectedLevel = new(() => GameplayLevelId.OrvaneTower);

    public static GameplayLevelId SelectedLevel => selectedLevel.Value;

    /// <summary>Every start of the application begins at level 1.</summary>
    [BeforeFirstSceneLoad]
    static void ResetRuntimeSelection() => selectedLevel.Value = GameplayLevelId.OrvaneTower;

    public static void SelectLevel(GameplayLevelId levelId)
        => selectedLevel.Value = IsLevelUnlocked(levelId) ? levelId : GameplayLevelId.OrvaneTower;

    public static bool IsLevelUnlocked(GameplayLevelId levelId)
        => levelId == GameplayLevelId.OrvaneTower || Preferences.GetInt(Level1CompletedKey, 0) == 1;

    public static string GetStarsKey(GameplayLevelId levelId)
        => levelId == GameplayLevelId.WhiteHouse ? Level2LastStarsKey : Level1LastStarsKey;

    public static int GetLastStars(GameplayLevelId levelId)
        => Mathf.Clamp(Preferences.GetInt(GetStarsKey(levelId), 0), 0, MaxStars);

    /// <summary>Stores the stars (a worse result overwrites a better one), marks the level won, and saves at once.</summary>
    public static void SaveCompletion(GameplayLevelId levelId, int starCount)
    {
        Preferences.SetInt(GetStarsKey(levelId), Mathf.Clamp(starCount, 0, MaxStars));
        if (levelId == GameplayLevelId.OrvaneTower) Preferences.SetInt(Level1CompletedKey, 1);
        else if (levelId == GameplayLevelId.WhiteHouse) Preferences.SetInt(Level2CompletedKey, 1);
        Preferences.Save();
    }
}
