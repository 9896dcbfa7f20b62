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
        ProtocolManager.ResetForTests();
        ScreenManager.ResetForTests();
        Client.ResetForTests();
        Client.ManagerInitialised = null;
        HykbSdk.Current = new LoggingHykbSdk();
        ServiceHooks.InitAssetCache = static () => { };
        ServiceHooks.InstantiateFromAB = static _ => null;
        ServiceHooks.SubscribeAtlasRequest = static _ => { };
        ServiceHooks.UnsubscribeAtlasRequest = static _ => { };
        ServiceHooks.QuitApplication = static () => { };
        ServiceHooks.ShowTip = static (_, _, _) => { };
        ServiceHooks.CaptureScreenPng = static () => null;
        SceneLoadHooks.Load = SceneLoadHooks.LoadDirectly;
        SceneLoadHooks.AddLoadProcess = static _ => { };
        GameServices.Random = new Engine.Platform.Random.GameRandom(0);
    }
}
