namespace ChengyuQuiz.Game;

/// <summary>Asset paths of the game's music and sound effects.</summary>
public static class SoundConfig
{
    public const string kGameMusic = "Common/Music/Scenes/Bg";
    public const string kWinSound = "Common/Music/Ui/ui_Sound_Win";
    public const string kLoseSound = "Common/Music/Ui/ui_Sound_Warn";
    public const string kButtonSound = "Common/Music/Ui/ui_Sound_CommonClick";
    public const string kWarnTipSound = "Common/Music/Ui/ui_Sound_CommonWarning";
}
