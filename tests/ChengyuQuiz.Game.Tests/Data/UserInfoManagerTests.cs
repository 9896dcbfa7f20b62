using ChengyuQuiz.Game.Tests.Support;

namespace ChengyuQuiz.Game.Tests.Data;

public sealed class UserInfoManagerTests : GameStateTest
{
    private UserInfoManager User => UserInfoManager.instance;

    [Fact]
    public void OutsideReviewModeMoneyLivesInMemory()
    {
        User.clientVersion = Config.kPureVerison;
        User.money = 120;

        Assert.Equal(120, User.money);
        Assert.False(Preferences.HasKey("LocalSaveMoneyData"));
    }

    [Fact]
    public void ReviewModeMoneyLivesInThePreferenceAndTheTwoHomesStayApart()
    {
        User.money = 30;
        User.clientVersion = Config.kExamVerison;
        Assert.Equal(0, User.money);

        User.money = 50;
        Assert.Equal(50, Preferences.GetInt("LocalSaveMoneyData"));

        User.clientVersion = Config.kPureVerison;
        Assert.Equal(30, User.money);

        User.clientVersion = Config.kAdVerison;
        User.money = 70;
        User.clientVersion = Config.kExamVerison;
        Assert.Equal(50, User.money);
    }

    [Fact]
    public void UuidAndOpenIdAreKeptInThePreferenceStore()
    {
        Assert.Equal("", User.uuid);
        Assert.Equal("", User.wechatOpenId);

        User.uuid = "device-1";
        User.wechatOpenId = "open-1";
        Assert.Equal("device-1", Preferences.GetString("Uuid"));
        Assert.Equal("open-1", Preferences.GetString("WechatOpenId"));

        User.uuid = "";
        Assert.Equal("", User.uuid);
        Assert.True(Preferences.HasKey("Uuid"));
    }

    [Fact]
    public void FreshStateHasEmptyTierListsAndAbsentServerValues()
    {
        Assert.Empty(User.redPacketSysList);
        Assert.Empty(User.redPacketDailyNums);
        Assert.Empty(User.redPacketTotalNums);
        Assert.Equal("", User.wxAppId);
        Assert.Null(User.encryptKey);
        Assert.Null(User.fullAdTypes);
        Assert.Null(User.viewAdSigns);
        Assert.Null(User.token);
        Assert.Equal(0, User.clientVersion);
    }

    [Fact]
    public void SettingTheWeChatAppIdHandsItToTheNativeLayer()
    {
        var registered = new List<string>();
        ServiceHooks.RegisterWxAppId = registered.Add;

        User.wxAppId = "wx0123456789abcdef";

        Assert.Equal("wx0123456789abcdef", User.wxAppId);
        Assert.Equal(["wx0123456789abcdef"], registered);
    }

    [Fact]
    public void TierSortOrdersByPriceAscending()
    {
        var tiers = new List<RedPacketSys> { new() { id = 1, needMoney = 500 }, new() { id = 2, needMoney = 100 }, new() { id = 3, needMoney = 300 } };

        tiers.Sort(new RedPacketSysSort());

        Assert.Equal([100, 300, 500], tiers.Select(t => t.needMoney));
        Assert.True(new RedPacketSysSort().Compare(null, tiers[0]) < 0);
    }
}
