using System.Text;
using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Platform.Json;
using ChengyuQuiz.Game.Tests.Net.Support;

namespace ChengyuQuiz.Game.Tests.Core;

/// <summary>
/// The start-up sequence on the real request queue and scene loader, against a loopback server: the root component is
/// up (first launch, so it waits for consent) and the agreement message starts the sequence.
/// </summary>
public sealed class InitAppTests : QueueTest
{
    private const string kKey = "k3y-8chr";

    private const string kLoginAnswer = """
        {"code":0,"money":120,"nickname":"小明","headimgurl":"http://img/1.png","token":"tok-1","luckTime":"3",
         "userId":"u-9","todayCollect":4,"usableNum":5,"collectStatus":1,"shareUrl":"http://share/9"}
        """;

    public InitAppTests()
    {
        PackageJson.BuiltInLoader = _ => new TextAsset("package", Encoding.UTF8.GetBytes(
            $$"""{"url":"{{Server.BaseUrl}}","gameName":"chengyuquiz","apkName":"看图猜成语"}"""));
        Host.Scenes.Register(Config.kBridgeSceneName, _ => { });
        Host.Scenes.Register(Config.kLoginSceneName, _ => new UiNode("LoginRoot"));
        Host.Scenes.Register(Config.kGameSceneName, _ => new UiNode("GameRoot"));
    }

    private static void Accept() => MessageManager.Dispatch(MsgType.GlobalMsg.kAgreeUserAgreement, MessageManager.NoArgs);

    private void RunUntilSwitched(string scene) =>
        RunUntil(() => Host.Scenes.ActiveSceneName == scene && !SceneLoadManager.instance.isLoadingScene && SceneLoadManager.instance.curLoadProcess >= 1f);

    private int StartLoadings => Sent.Count(s => s.Name == MsgType.LoadingMsg.StarLoading);

    [Fact]
    public void WithoutAStoredUuidNoRequestIsSentAndTheLoginSceneComesUp()
    {
        Accept();
        RunUntilSwitched(Config.kLoginSceneName);

        Assert.Empty(Server.Requests);
        Assert.Empty(Posts);
        Assert.Equal(Config.kPureVerison, UserInfoManager.instance.clientVersion);
        Assert.NotNull(Host.Scenes.FindNode("LoginRoot"));
    }

    [Fact]
    public void AStoredUuidLogsInSilentlyStoresTheTenFieldsAndLoadsTheGameScene()
    {
        Preferences.SetString(PrefsConfig.kUuid, "device-uuid-1");
        UserInfoManager.instance.encryptKey = kKey;
        Server.Answer(InitApp.kUuidLoginPath, DesProtect.ToDESEncrypt(kLoginAnswer, kKey));

        Accept();
        RunUntilSwitched(Config.kGameSceneName);

        var request = Assert.Single(Server.Requests);
        Assert.Equal(InitApp.kUuidLoginPath, request.Path);
        var sent = JsonNodeReader.ParseObject(DesProtect.ToDESDecrypt(request.Param!, kKey));
        Assert.Equal(["uuid"], sent.Names);
        Assert.Equal("device-uuid-1", sent.GetString("uuid"));

        var user = UserInfoManager.instance;
        Assert.Equal((120, "小明", "http://img/1.png", "tok-1", 3), (user.money, user.nickName, user.wechatAvatar, user.token, user.turntableNum));
        Assert.Equal(("u-9", 4, 5, 1, "http://share/9"), (user.userId, user.todayCollect, user.usableNum, user.collectStatus, user.shareUrl));
        Assert.NotNull(Host.Scenes.FindNode("GameRoot"));
    }

    [Fact]
    public void WithoutAPayloadKeyTheEncipheredAnswerIsNotReadAndTheSequenceStops()
    {
        Preferences.SetString(PrefsConfig.kUuid, "device-uuid-1");
        Server.Answer(InitApp.kUuidLoginPath, DesProtect.ToDESEncrypt(kLoginAnswer, kKey));

        Accept();
        RunUntil(() => Server.Requests.Count == 1 && Queue.queueCount == 0);
        Frames(60);

        Assert.Null(UserInfoManager.instance.token);
        Assert.Equal(Config.kStartSceneName, Host.Scenes.ActiveSceneName);
        Assert.False(SceneLoadManager.instance.isLoadingScene);
        Assert.Contains(Logs.Errors, e => e.StartsWith("protocol:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"code":5,"errorMsg":"设备未登记"}""", "设备未登记")]
    [InlineData("""{"code":0,"money":1,"nickname":"缺字段"}""", null)]
    public void ARefusedOrIncompleteAnswerStopsTheSequenceWithoutASwitch(string answer, string? tip)
    {
        Preferences.SetString(PrefsConfig.kUuid, "device-uuid-1");
        UserInfoManager.instance.encryptKey = kKey;
        Server.Answer(InitApp.kUuidLoginPath, DesProtect.ToDESEncrypt(answer, kKey));

        Accept();
        RunUntil(() => Server.Requests.Count == 1 && Queue.queueCount == 0);
        Frames(60);

        Assert.Equal(Config.kStartSceneName, Host.Scenes.ActiveSceneName);
        Assert.Equal(tip is null ? [] : [tip], Sent.Where(s => s.Name == MsgType.NoticeMsg.ShowWindowDialog).Select(s => ((ConfirmStruct)s.Args[0]!).content));
        Assert.Equal(0, StartLoadings);
        if (tip is null)
        {
            // The fields before the missing one keep their new values.
            Assert.Equal(("缺字段", 1), (UserInfoManager.instance.nickName, UserInfoManager.instance.money));
        }
    }

    [Fact]
    public void ASecondRunWhileTheFirstSwitchIsRunningIsRefusedByTheSceneLoader()
    {
        Accept();
        Accept();

        Assert.Contains("load scene:Login, but scene:Login is runing ", Logs.Errors);
        RunUntilSwitched(Config.kLoginSceneName);
    }

    [Fact]
    public void TheSystemConfigurationRequestIsPlainAndCarriesTheGameKey()
    {
        Server.Answer(InitApp.kSystemConfigPath, """{"code":3,"errorMsg":"维护中"}""");

        new InitApp().GetSystemConfigList();
        RunUntilSettled();

        var request = Assert.Single(Server.Requests);
        Assert.Equal(InitApp.kSystemConfigPath, request.Path);
        var sent = JsonNodeReader.ParseObject(request.Param!);
        Assert.Equal(Utility.GenerateMD5("10000chengyuquiz"), sent.GetString("gameKey"));
        Assert.Equal(32, sent.GetString("gameKey").Length);
    }
}
