using ChengyuQuiz.Game.Tests.Platform.Support;
using ChengyuQuiz.Game.Tests.Support;

namespace ChengyuQuiz.Game.Tests.Account;

/// <summary>The shipped settings view in the shipped game scene, reached through the login scene as a player reaches it.</summary>
[Collection(AssetCacheCollection.Name)]
public sealed class SettingViewTests : GameStateTest
{
    private readonly ShippedGame m_game;
    private readonly SettingView m_view;
    private int m_closes;

    public SettingViewTests()
    {
        m_game = new ShippedGame();
        Preferences.SetInt(PrefsConfig.kFirstPopView, 1);
        m_game.Start();
        m_game.RunUntilScene(Config.kLoginSceneName);
        m_game.Find<LoginView>().EnterGame();
        m_game.RunUntilScene(Config.kGameSceneName);
        MessageManager.instance.RegisterActionByMsgType(MsgType.MainViewMsg.kOtherViewClose, _ => m_closes++);
        ViewManager.instance!.ShowView(ViewType.SettingView, MessageManager.NoArgs);
        m_view = Assert.IsType<SettingView>(ViewManager.instance.GetView(ViewType.SettingView));
        m_game.Host.RunFrames(1);
    }

    [Fact]
    public void TheCornerShowsTheStampedVersion()
    {
        Assert.Equal("v" + GameInfo.Version, m_view.m_VersionText!.Value);
        Assert.NotEqual("unknown", GameInfo.Version);
    }

    [Theory]
    [InlineData("1.2.0+0123abcd", "1.2.0")]
    [InlineData("2.0.0-rc.1", "2.0.0-rc.1")]
    [InlineData("", "unknown")]
    [InlineData(null, "unknown")]
    public void TheDisplayedVersionDropsTheCommit(string? stamped, string shown) =>
        Assert.Equal(shown, GameInfo.DisplayVersion(stamped));

    [Fact]
    public void TheBackButtonHidesTheViewAndAnnouncesTheCloseOnce()
    {
        Assert.Equal(ViewType.SettingView, ViewManager.instance!.GetCurrentView());

        m_game.Click(m_view.m_BackBtn);

        Assert.False(m_view.Node.ActiveSelf);
        Assert.Equal(1, m_closes);
    }

    [Fact]
    public void TheAppealNoticeOpensClosesAndStaysAsLeftWhenTheViewIsShownAgain()
    {
        Assert.False(m_view.m_AppealPanel!.ActiveSelf);
        m_game.Click(m_view.m_AppealBtn);
        Assert.True(m_view.m_AppealPanel.ActiveInHierarchy);

        m_view.HideView();
        ViewManager.instance!.ShowView(ViewType.SettingView, MessageManager.NoArgs);
        m_game.Host.RunFrames(1);
        Assert.True(m_view.m_AppealPanel.ActiveInHierarchy);

        m_game.Click(m_view.m_AppealSureBtn);
        Assert.False(m_view.m_AppealPanel.ActiveSelf);
        Assert.True(m_view.Node.ActiveSelf);
    }

    [Fact]
    public void TheAgreementButtonsRaiseTheScenesPanelsAboveTheView()
    {
        var manager = ViewManager.instance!;

        m_game.Click(m_view.m_UserAgreementBtn);

        var user = manager.m_UserAgreementView!.Node;
        Assert.True(user.ActiveInHierarchy);
        Assert.Same(user, user.Parent!.Children[^1]);
        Assert.Same(m_view.Node.Parent, user.Parent);
        m_game.Host.RunFrames(1);
        m_game.Click(manager.m_UserAgreementView.m_BackBtn);

        m_game.Click(m_view.m_PrivacyAgreementBtn);
        var privacy = manager.m_PrivacyAgreementView!.Node;
        Assert.True(privacy.ActiveInHierarchy);
        Assert.Same(privacy, privacy.Parent!.Children[^1]);
    }

    [Fact]
    public void LogoutForgetsTheUuidAndReturnsToTheLoginScene()
    {
        Preferences.SetString(PrefsConfig.kUuid, "device-uuid-1");

        m_game.Click(m_view.m_LogoutBtn);

        Assert.Equal("", Preferences.GetString(PrefsConfig.kUuid, "absent"));
        m_game.RunUntilScene(Config.kLoginSceneName);
        Assert.False(m_game.Find<LoginView>().isAgreementTicked);
        Assert.Equal(ProtocolManager.State.Start, ProtocolManager.instance.state);
    }

    protected override void OnDispose() => m_game.Dispose();
}
