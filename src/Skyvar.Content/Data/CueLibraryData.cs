/*
 * Builds the audio cue library asset by crossing two sources: the string constants of AudioCueIds,
 * read by reflection, and the private table of category and loudness. The constants drive the
 * result, so a cue gets a definition because its constant exists, while the table only refines it.
 * Build walks the constants, looks each id up and asks SoundLibrary for its takes. Register hands
 * Build to the engine's resources under ResourcePath, which is how the asset is reached by path.
 */
using System.Reflection;
using Skyvar.Content.Audio;

namespace Skyvar.Content.Data;

/// <summary>The cue library asset: one definition per cue id, its synthesised takes and its loudness.</summary>
public static class CueLibraryData
{
    /// <summary>
    /// The key Register files the library under; code that loads the library by path has to use the
    /// same text. Build repeats the last segment as the asset's name by hand, so change both
    /// together.
    /// </summary>
    public const string ResourcePath = "Audio/AudioCueLibrary";

    // (category, volume scale) per cue; every scale stays at or below 1 because the device refuses louder.
    static readonly Dictionary<string, (AudioCueCategory cat, float scale)> table = new(StringComparer.Ordinal)
    {
        [AudioCueIds.UiLargeButton] = (AudioCueCategory.UI, 0.7f),
        [AudioCueIds.UiSmallSelect] = (AudioCueCategory.UI, 0.7f),
        [AudioCueIds.UiPauseButton] = (AudioCueCategory.UI, 0.7f),
        [AudioCueIds.UiReturnCloseButton] = (AudioCueCategory.UI, 0.7f),
        [AudioCueIds.UiBlockedButton] = (AudioCueCategory.UI, 0.7f),
        [AudioCueIds.PlayerMeleeAttack] = (AudioCueCategory.Player, 0.9f),
        [AudioCueIds.PlayerBound] = (AudioCueCategory.Player, 0.9f),
        [AudioCueIds.PlayerLaserRaise] = (AudioCueCategory.Player, 0.8f),
        [AudioCueIds.PlayerLaserLoop] = (AudioCueCategory.Player, 0.6f),
        [AudioCueIds.PlayerBlock] = (AudioCueCategory.Player, 0.8f),
        [AudioCueIds.PlayerDrinkMilk] = (AudioCueCategory.Player, 0.8f),
        [AudioCueIds.PlayerDrinkMilkSwallow] = (AudioCueCategory.Player, 0.8f),
        [AudioCueIds.PlayerConsumeItem] = (AudioCueCategory.Player, 0.8f),
        [AudioCueIds.PlayerHit] = (AudioCueCategory.Player, 0.9f),
        [AudioCueIds.PlayerLevelUp] = (AudioCueCategory.Player, 0.9f),
        [AudioCueIds.PlayerKillSupporter] = (AudioCueCategory.Player, 0.9f),
        [AudioCueIds.PlayerMoonSlash] = (AudioCueCategory.Player, 1f),
        [AudioCueIds.PlayerKillTovin] = (AudioCueCategory.Player, 1f),
        [AudioCueIds.EnemySuperPowerMinorHit] = (AudioCueCategory.Enemy, 0.8f),
        [AudioCueIds.EnemySuperPowerDash] = (AudioCueCategory.Enemy, 0.8f),
        [AudioCueIds.EnemySuperPowerDeath] = (AudioCueCategory.Enemy, 0.9f),
        [AudioCueIds.EnemyTovinMeleeAttack] = (AudioCueCategory.Enemy, 0.9f),
        [AudioCueIds.EnemyTovinAttack] = (AudioCueCategory.Enemy, 0.9f),
        [AudioCueIds.EnemyVelrixAttack] = (AudioCueCategory.Enemy, 0.9f),
        [AudioCueIds.EnemyMachineDeath] = (AudioCueCategory.Enemy, 1f),
        [AudioCueIds.EnemyCivilianDeath] = (AudioCueCategory.Enemy, 0.8f),
        [AudioCueIds.EnemyLumethCharge] = (AudioCueCategory.Enemy, 0.8f),
        [AudioCueIds.EnemyLumethAttack] = (AudioCueCategory.Enemy, 0.8f),
        [AudioCueIds.EnemyKrovakAttack] = (AudioCueCategory.Enemy, 1f),
        [AudioCueIds.EnemyKrovakAttackVoice] = (AudioCueCategory.Enemy, 1f),
        [AudioCueIds.EnemyKrovakRoar] = (AudioCueCategory.Enemy, 1f),
        [AudioCueIds.EnemyKrovakDeath] = (AudioCueCategory.Enemy, 1f),
        [AudioCueIds.EnemySecurityAttack] = (AudioCueCategory.Enemy, 0.6f),
        [AudioCueIds.EnemyIronhelmChestBlast] = (AudioCueCategory.Enemy, 1f),
        [AudioCueIds.EnemySayuneAttack] = (AudioCueCategory.Enemy, 0.8f),
        [AudioCueIds.EnemyMilitaryAttack] = (AudioCueCategory.Enemy, 0.8f),
        [AudioCueIds.EnemySurfaceToAirMissileLaunch] = (AudioCueCategory.Enemy, 0.9f),
        [AudioCueIds.EnemySurfaceToAirMissileHit] = (AudioCueCategory.Enemy, 0.9f),
        [AudioCueIds.EnemySurfaceToAirMissileFlight] = (AudioCueCategory.Enemy, 0.5f),
        [AudioCueIds.EnvironmentHelicopterEntry] = (AudioCueCategory.Environment, 0.8f),
        [AudioCueIds.EnvironmentOrvaneAlarm] = (AudioCueCategory.Environment, 1f),
        [AudioCueIds.EnvironmentCarEntry] = (AudioCueCategory.Environment, 0.8f),
        [AudioCueIds.EnvironmentBuildingBrickDestroy] = (AudioCueCategory.Environment, 0.9f),
        [AudioCueIds.EnvironmentCryoChamberDestroy] = (AudioCueCategory.Environment, 1f),
    };

    /// <summary>Every (constant name, cue id) pair of the cue id table, in declaration order.</summary>
    public static IEnumerable<(string name, string id)> CueConstants()
        => typeof(AudioCueIds).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (f.Name, (string)f.GetRawConstantValue()));

    public static AudioCueLibrary Build()
    {
        var lib = new AudioCueLibrary { name = "AudioCueLibrary" };
        // CueConstants yields public const strings only: an id declared static readonly would
        // compile as a table key yet get no definition here. Definitions follow the order of the
        // constants, not of the table, and two constants holding the same text would give two
        // definitions with one cueId.
        foreach (var (constName, id) in CueConstants())
        {
            // A constant without a row still gets a definition, as Unknown at scale 1.
            // PlayerLaserLoop, for example, finds its row and becomes (Player, 0.6).
            var (cat, scale) = table.TryGetValue(id, out var row) ? row : (AudioCueCategory.Unknown, 1f);
            // The display name is the C# identifier, so renaming a constant changes displayName
            // but leaves cueId alone. WaitForSounds is read here for each cue, so what counts is
            // its value while Build runs, not when Register was called.
            lib.cueDefinitions.Add(new AudioCueDefinition
            {
                cueId = id,
                displayName = constName,
                category = cat,
                clips = SoundLibrary.GetCueClips(id, SkyvarContent.WaitForSounds).ToArray(),
                volumeScale = scale,
            });
        }
        return lib;
    }

    /// <summary>
    /// Passes Build as a delegate instead of calling it, so no clips are requested on this line.
    /// Each run of the delegate creates a new library.
    /// </summary>
    public static void Register(Skyvar.Engine.Engine engine) => engine.Resources.Register(ResourcePath, Build);
}
