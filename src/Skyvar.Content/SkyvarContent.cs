using Skyvar.Content.Scenes;
using Skyvar.Game;

namespace Skyvar.Content;

/// <summary>Puts the game's project data into an engine: its scenes, start-up hooks and frame settings.</summary>
public static class SkyvarContent
{
    public const string MainMenuScene = "MainMenu";
    public const string GameplayScene = "FlightGameplay";

    static readonly Skyvar.Engine.EngineLocal<bool> soundInBackground = new();

    /// <summary>
    /// Call once, before <see cref="Skyvar.Engine.Engine.Boot"/>. With <paramref name="soundInBackground"/> the engine
    /// takes its sounds as they are being made and never waits for one (music starts once its samples exist, an
    /// effect asked for before is skipped); without, every sound is complete before the engine first sees it.
    /// </summary>
    public static void Install(Skyvar.Engine.Engine engine, bool soundInBackground = false)
    {
        // The sounds are synthesised on first use; render them in the background so no frame waits for one.
        Audio.SoundLibrary.MakeAll(MainMenuScene, 1);
        SkyvarContent.soundInBackground.Set(engine, soundInBackground);
        if (!engine.Options.HookAssemblies.Contains(GameAssembly.Assembly))
            engine.Options.HookAssemblies.Add(GameAssembly.Assembly);
        Data.CueLibraryData.Register(engine);
        PhysicsLayers.ApplyCollisionMatrix();
        Templates.HeroTemplate.Register(engine.Resources);
        Templates.PracticeTargetTemplate.Register(engine.Resources);
        Templates.PickupTemplates.Register(engine.Resources);
        Templates.BackgroundTemplates.Register(engine);
        Templates.VfxTemplates.Register(engine);
        Templates.PeopleTemplates.Register(engine);
        Templates.BuildingTemplates.Register(engine);
        Templates.SoldierTemplates.Register(engine);
        Templates.GroundUnitTemplates.Register(engine);
        Templates.SuperPowerTemplates.Register(engine);
        Templates.CryoChamberTemplates.Register(engine);
        Templates.TowerTemplates.Register(engine);
        Templates.BossTemplates.Register(engine);
        Data.BuildingData.Register(engine);
        // The game's code is compiled in the background, before the level's first break or spawn needs it.
        Precompile.InBackground(typeof(Precompile).Assembly, GameAssembly.Assembly, typeof(SkyvarContent).Assembly);
        engine.Scenes.Register(MainMenuScene, MainMenuSceneBuilder.Build);
        engine.Scenes.Register(GameplayScene, FlightGameplaySceneBuilder.Build);
        EngineShowcaseScene.Register(engine);
        // The scenes' "Bootstrap" says the same when it starts; set it here too so the very first frames are paced alike.
        engine.Application.targetFrameRate = 120;
        engine.Application.vSyncCount = 0;
    }

    /// <summary>Whether the current engine waits for a sound to be made before it takes it.</summary>
    internal static bool WaitForSounds => !soundInBackground.Value;

    /// <summary>Starts the game at the main menu, or straight in a level (1 or 2) when one is given.</summary>
    public static void Boot(Skyvar.Engine.Engine engine, int level)
    {
        if (level <= 0) { engine.Boot(MainMenuScene); return; }
        engine.Boot(GameplayScene, () =>
        {
            var id = level == 2 ? GameplayLevelId.WhiteHouse : GameplayLevelId.OrvaneTower;
            if (!GameplayLevelProgress.IsLevelUnlocked(id))
                engine.Log.Warning("Level 2 is locked until level 1 has been won; starting level 1.");
            GameplayLevelProgress.SelectLevel(id);
        });
    }
}
