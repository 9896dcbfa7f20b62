namespace ChengyuQuiz.Game.Tests.Support;

/// <summary>Forgets every manager instance and static table so the next test starts as a fresh run would.</summary>
internal static class GameSingletons
{
    public static void ResetAll()
    {
        UpdateMgr.ResetForTests();
        MessageManager.ResetForTests();
        PackageJson.ResetForTests();
        PackageJson.BuiltInLoader = static _ => null;
        LanguageManager.ResetForTests();
        LanguageManager.InitDefaultLanguage();
        SwitchSetting.ResetForTests();
        TimeManager.ResetForTests();
        ConfigManager.ResetForTests();
        ConfigManager.TextAssetLoader = static _ => null;
        ConfigManager.ClearGlobalData();
        ServiceHooks.LoadAtlasFromAB = static _ => null;
        ServiceHooks.RegisterWxAppId = static _ => { };
        UserInfoManager.ResetForTests();
    }
}
