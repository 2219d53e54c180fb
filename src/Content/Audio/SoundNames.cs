/*
 * Holds the text keys that tie a request for a sound to the code that makes it. SoundRecipes.All
 * is keyed by these constants, and InterfaceSounds hands one of them to the click module. Each
 * value must stay unique, because the table is filled through its indexer and a repeated key would
 * silently replace the earlier recipe. Keys match by exact case, and a constant without a recipe
 * makes SoundRecipes.Make return null.
 */
namespace Our.Content.Audio;

/// <summary>Every sound name the game plays, as held in the sound bank. Scene and template builders use these.</summary>
public static class SoundNames
{
    // interface
    public const string ClickCommon = "click_common";
    public const string UIConfirm = "ui_confirm";
    public const string UICancel = "ui_cancel";
    public const string UIError = "ui_error";
    public const string UIPurchase = "ui_purchase";
    public const string UIReward = "ui_reward";
    public const string UIUpgradeStarted = "ui_upgrade_start";
    public const string UIUpgradeDone = "ui_upgrade_done";
    public const string UISwap = "ui_swap";
    public const string UITyping = "ui_typing";
    public const string UIWhoosh = "ui_whoosh";

    // music (loops until stopped)
    public const string MusicMenu = "music_menu";
    /// <summary>
    /// Both battle tracks come from SoundRecipes.BattleMusic and differ in tempo and notes, here
    /// 140 beats a minute against 150.
    /// </summary>
    public const string MusicBattle1 = "music_battle_1";
    public const string MusicBattle2 = "music_battle_2";

    // weapons
    public const string ShotTurret = "shot_turret";
    public const string ShotBlaster = "shot_blaster";
    public const string ShotCanon = "shot_canon";
    public const string ShotHeal = "shot_heal";
    public const string ShotRocket = "shot_rocket";
    public const string ShotMortar = "shot_mortar";

    // impacts and explosions
    public const string ImpactBullet = "impact_bullet";
    public const string ImpactLaser = "impact_laser";
    public const string ImpactShell = "impact_shell";
    /// <summary>
    /// The three explosions share one recipe and grow longer and duller with size: 0.6, 0.9 and 1.4
    /// seconds, with cutoffs of 1400, 1000 and 700 Hz.
    /// </summary>
    public const string ExplosionSmall = "explosion_small";
    public const string ExplosionMissile = "explosion_missile";
    public const string ExplosionLarge = "explosion_large";

    // robots and factories
    public const string RobotDestroyed = "robot_destroyed";
    public const string RobotSpawn = "robot_spawn";
    public const string CaptureWarning = "capture_warning";
    public const string FactoryCaptured = "factory_captured";
    public const string FactoryLost = "factory_lost";

    // battle flow and results
    public const string CountdownTick = "countdown_tick";
    public const string CountdownGo = "countdown_go";
    public const string StarAppear = "star_appear";
    public const string ResultWin = "result_win";
    public const string ResultLose = "result_lose";
}
