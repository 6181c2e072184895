/*
 * Holds the strings by which game code asks for sounds, so callers such as
 * VehicleSecurityBurstDropper and the button binding in AudioManager use a constant and not a
 * literal. AudioCueLibrary.TryGetCue compares ids ordinally, so a constant and the cueId in the
 * library asset must agree character for character, and changing one side alone makes the lookup
 * return false. Loop keys are a separate set of strings, kept in AudioLoopIds.
 */
namespace Skyvar.Game.Foundation;

/// <summary>The fixed cue ids; each names the cue's sound asset.</summary>
public static class AudioCueIds
{
    /// <summary>
    /// AudioManager.ResolveButtonCueId picks among the pause, return, small select and large button
    /// cues by keywords in object names, testing them in that order. A button whose name contains
    /// both "pause" and "back" therefore gets the pause cue.
    /// </summary>
    public const string UiLargeButton = "UI_大按钮通用_SFX";
    public const string UiSmallSelect = "UI_小选择通用_SFX";
    public const string UiPauseButton = "UI_暂停按钮_SFX";
    public const string UiReturnCloseButton = "UI_返回关闭按钮_SFX";
    public const string UiBlockedButton = "UI_阻止按钮_SFX";
    public const string PlayerMeleeAttack = "Skyvar_近战攻击_SFX";
    public const string PlayerBound = "Skyvar_被捆绑_SFX";
    public const string PlayerLaserRaise = "Skyvar_激光抬手_SFX";
    public const string PlayerLaserLoop = "Skyvar_激光循环_SFX";
    public const string PlayerBlock = "Skyvar_格挡_SFX";
    public const string PlayerDrinkMilk = "Skyvar_喝奶_SFX";
    public const string PlayerDrinkMilkSwallow = "Skyvar_喝奶吞咽_SFX";
    public const string PlayerConsumeItem = "Skyvar_吃道具_SFX";
    public const string PlayerHit = "Skyvar_受击_SFX";
    public const string PlayerLevelUp = "Skyvar_升级_SFX";
    public const string PlayerKillSupporter = "Skyvar_杀死信徒_SFX";
    public const string PlayerMoonSlash = "Skyvar_月牙天冲_SFX";
    public const string PlayerKillTovin = "Skyvar_杀死Tovin_SFX";
    public const string EnemySuperPowerMinorHit = "敌人_超能力者杂兵_受击_SFX";
    public const string EnemySuperPowerDash = "敌人_超能力者杂兵_冲刺_SFX";
    public const string EnemySuperPowerDeath = "敌人_超能力者_死亡_SFX";
    public const string EnemyTovinMeleeAttack = "敌人_Tovin_近战攻击_SFX";
    public const string EnemyTovinAttack = "敌人_Tovin_攻击_SFX";
    public const string EnemyVelrixAttack = "敌人_Velrix_攻击_SFX";
    public const string EnemyMachineDeath = "敌人_机械_死亡_SFX";
    public const string EnemyCivilianDeath = "敌人_普通人_死亡_SFX";
    public const string EnemyLumethCharge = "敌人_Lumeth_蓄力_SFX";
    public const string EnemyLumethAttack = "敌人_Lumeth_攻击_SFX";
    public const string EnemyKrovakAttack = "敌人_Krovak_攻击_SFX";
    public const string EnemyKrovakAttackVoice = "敌人_Krovak_攻击语音_SFX";
    public const string EnemyKrovakRoar = "敌人_Krovak_叫喊_SFX";
    public const string EnemyKrovakDeath = "敌人_Krovak_死亡_SFX";
    public const string EnemySecurityAttack = "敌人_安保_攻击_SFX";
    /// <summary>
    /// This id has no underscore after the name, unlike its neighbours. The exact comparison makes
    /// that matter, so copy ids whole and do not build them from a pattern.
    /// </summary>
    public const string EnemyIronhelmChestBlast = "敌人_Ironhelm胸炮_SFX";
    public const string EnemySayuneAttack = "敌人_Sayune_攻击_SFX";
    public const string EnemyMilitaryAttack = "敌人_军队_攻击_SFX";
    public const string EnemySurfaceToAirMissileLaunch = "敌人_地对空导弹_发射_SFX";
    public const string EnemySurfaceToAirMissileHit = "敌人_地对空导弹_命中_SFX";
    public const string EnemySurfaceToAirMissileFlight = "敌人_地对空导弹_飞行_SFX";
    public const string EnvironmentHelicopterEntry = "环境_直升机入场_SFX";
    public const string EnvironmentOrvaneAlarm = "环境_Orvane大厦警报_SFX";
    public const string EnvironmentCarEntry = "环境_汽车入场_SFX";
    public const string EnvironmentBuildingBrickDestroy = "环境_建筑砖块摧毁_SFX";
    public const string EnvironmentCryoChamberDestroy = "环境_冰冻仓摧毁_SFX";
}

/// <summary>The fixed loop keys. Any other non-blank string is a valid key too.</summary>
public static class AudioLoopIds
{
    /// <summary>
    /// Some names here also exist in AudioCueIds with other values: PlayerDrinkMilk is
    /// "Loop_PlayerDrinkMilk" here and "Skyvar_喝奶_SFX" there. Both are plain strings, so the
    /// compiler does not notice when one is passed in place of the other.
    /// </summary>
    public const string PlayerLaser = "Loop_PlayerLaser";
    public const string PlayerDrinkMilk = "Loop_PlayerDrinkMilk";
    public const string PlayerDrinkMilkSwallow = "Loop_PlayerDrinkMilkSwallow";
    public const string EnemySayuneCharge = "Loop_EnemySayuneCharge";
}
