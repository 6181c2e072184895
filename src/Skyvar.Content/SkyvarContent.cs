using Skyvar.Content.Scenes;
using Skyvar.Game;

namespace Skyvar.Content;

/// <summary>Puts the game's project data into an engine: its scenes, start-up hooks and frame settings.</summary>
public static class SkyvarContent
{
    public const string MainMenuScene = "MainMenu";
    public const string GameplayScene = "FlightGameplay";

    static int prewarmStarted;

    /// <summary>Call once, before <see cref="Skyvar.Engine.Engine.Boot"/>.</summary>
    public static void Install(Skyvar.Engine.Engine engine)
    {
        // The sounds are synthesised on first use; render them in the background so no frame waits for one.
        if (Interlocked.Exchange(ref prewarmStarted, 1) == 0)
            Task.Run(() =>
            {
                foreach (var id in Audio.SoundLibrary.CueIds) Audio.SoundLibrary.GetCueClips(id);
                Audio.SoundLibrary.GetMusic(GameplayScene);
                Audio.SoundLibrary.GetMusic(MainMenuScene);
            });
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
