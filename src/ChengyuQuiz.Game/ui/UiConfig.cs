namespace ChengyuQuiz.Game;

/// <summary>Sounds of the result views.</summary>
public static class UiConfig
{
    public const string sFailViewSoundPath = "Common/Music/Ui/ui_Sound_Faild";
    public const string sSuccessViewSoundPath = "Common/Music/Ui/ui_Sound_Win";
}
