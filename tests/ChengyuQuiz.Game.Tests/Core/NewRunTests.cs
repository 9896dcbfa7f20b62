using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Game.Tests.Support;

namespace ChengyuQuiz.Game.Tests.Core;

public sealed class NewRunTests : GameStateTest
{
    [Fact]
    public void ANewLoopDropsTheManagersSwitchesAndCacheOfTheRunBefore()
    {
        var manager = UpdateMgr.instance;
        SwitchSetting.InitMask(0b10);
        SwitchSetting.InitFromStr("1:1");
        var loader = UResources.Loader;

        using var next = new EngineLoop();

        Assert.NotSame(manager, UpdateMgr.instance);
        Assert.False(SwitchSetting.IsMaskOpen(1));
        Assert.False(SwitchSetting.IsSwitchOpen(0));
        Assert.NotSame(loader, UResources.Loader);
        Assert.Null(Client.instance);
    }
}
