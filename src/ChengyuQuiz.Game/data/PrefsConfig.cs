namespace ChengyuQuiz.Game;

/// <summary>The keys the game keeps in the preference store.</summary>
public static class PrefsConfig
{
    /// <summary>int: 1 once the first-launch consent was accepted.</summary>
    public const string kFirstPopView = "FirstPopView";

    /// <summary>int; declared only. The key's spelling is as stored on devices.</summary>
    public const string kHasDrawCash = "HasDrawCrash";

    /// <summary>int: music on when non-zero; 1 by default.</summary>
    public const string kMusicSwitch = "MusicSwitch";

    /// <summary>int: sound effects on when non-zero; 1 by default.</summary>
    public const string kSoundSwitch = "SoundSwitch";

    /// <summary>int: the current level number; 1 by default.</summary>
    public const string kCurLevel = "CurLevel";

    /// <summary>int: the idiom of the level in progress, 0 when none.</summary>
    public const string kCurTplId = "CurTplId";

    /// <summary>string: the WeChat open id; empty by default.</summary>
    public const string kWechatOpenId = "WechatOpenId";

    /// <summary>string: the device UUID of the last server login; empty by default.</summary>
    public const string kUuid = "Uuid";

    /// <summary>int: the coin balance in the review client mode.</summary>
    public const string kLocalSaveMoneyData = "LocalSaveMoneyData";

    /// <summary>int; declared only.</summary>
    public const string kLocalSaveBankMoneyData = "LocalSaveBankMoneyData";

    /// <summary>string: the advert application id from the server's system configuration.</summary>
    public static string kSplashAppData => Config.kGameName + "AppIDKey";

    /// <summary>string: the splash advert slot id from the server's system configuration.</summary>
    public static string kSplashAdIDData => Config.kGameName + "SplashIDKey";
}
