using System.Globalization;
using ChengyuQuiz.Game.Tests.Support;

namespace ChengyuQuiz.Game.Tests.Core;

public sealed class UpdateMgrTests : GameStateTest
{
    private readonly List<string> m_calls = [];

    private UpdateMgr Mgr => UpdateMgr.instance;

    [Theory]
    [InlineData(false, "UpdateAction:{0} is pushed in list")]
    [InlineData(true, "UpdateAction:{0} is pushed in list")]
    public void RegisteringTwiceKeepsOneEntryAndWarns(bool timeScaled, string format)
    {
        var receiver = new Receiver("a", m_calls);
        Mgr.RegisterUpdateAction(receiver.Step, timeScaled);
        Mgr.RegisterUpdateAction(receiver.Step, timeScaled);

        Mgr.Tick();

        Assert.Equal(["a"], m_calls);
        Assert.Equal([string.Format(CultureInfo.InvariantCulture, format, "Receiver.Step")], Logs.Infos);
    }

    [Fact]
    public void FixedAndLateListsWarnWithTheirOwnTexts()
    {
        var receiver = new Receiver("a", m_calls);
        Mgr.RegisterFixedUpdateAction(receiver.Step);
        Mgr.RegisterFixedUpdateAction(new Action(receiver.Step));
        Mgr.RegisterLateUpdateAction(receiver.Step);
        Mgr.RegisterLateUpdateAction(receiver.Step);

        Mgr.FixedTick();
        Mgr.LateTick();

        Assert.Equal(["a", "a"], m_calls);
        Assert.Equal(["FixedUpdateAction:Receiver.Step is pushed in list", "UpdateAction:Receiver.Step is pushed in list"], Logs.Infos);
    }

    [Fact]
    public void NormalListRunsBeforeTheTimeScaledListAndOneRemovalTakesBoth()
    {
        var normal = new Receiver("normal", m_calls);
        var both = new Receiver("both", m_calls);
        Mgr.RegisterUpdateAction(both.Step, true);
        Mgr.RegisterUpdateAction(normal.Step, false);
        Mgr.RegisterUpdateAction(both.Step, false);

        Mgr.Tick();
        Mgr.RemoveUpdateAction(new Action(both.Step));
        m_calls.Clear();

        // A removal asked for between passes still lets the next pass run the callback, then takes it out.
        Mgr.Tick();
        Mgr.Tick();

        Assert.Equal(["normal", "both", "both", "normal"], m_calls);
    }

    [Fact]
    public void SelfRemovalFinishesThePassAndRegistrationDuringAPassWaitsForTheNext()
    {
        var late = new Receiver("late", m_calls);
        var last = new Receiver("last", m_calls);
        Receiver? self = null;
        self = new Receiver("self", m_calls, () =>
        {
            Mgr.RemoveUpdateAction(self!.Step);
            Mgr.RegisterUpdateAction(late.Step, false);
        });
        Mgr.RegisterUpdateAction(self.Step, false);
        Mgr.RegisterUpdateAction(last.Step, false);

        Mgr.Tick();
        Assert.Equal(["self", "last"], m_calls);

        m_calls.Clear();
        Mgr.Tick();
        Assert.Equal(["last", "late"], m_calls);
    }

    [Fact]
    public void CallbackRemovedByAnEarlierOneStillRunsInThatPass()
    {
        var second = new Receiver("second", m_calls);
        var first = new Receiver("first", m_calls, () => Mgr.RemoveUpdateAction(second.Step));
        Mgr.RegisterUpdateAction(first.Step, false);
        Mgr.RegisterUpdateAction(second.Step, false);

        Mgr.Tick();
        Mgr.Tick();

        Assert.Equal(["first", "second", "first"], m_calls);
    }

    [Fact]
    public void RemovedAndRegisteredAgainInOnePassIsReportedAndThenRemoved()
    {
        Receiver? self = null;
        self = new Receiver("self", m_calls, () =>
        {
            Mgr.RemoveUpdateAction(self!.Step);
            Mgr.RegisterUpdateAction(self.Step, false);
        });
        Mgr.RegisterUpdateAction(self.Step, false);

        Mgr.Tick();
        Mgr.Tick();

        Assert.Equal(["self"], m_calls);
        Assert.Equal(["UpdateAction:Receiver.Step is pushed in list"], Logs.Infos);
    }

    [Fact]
    public void RemovingAnUnknownCallbackChangesNothing()
    {
        var known = new Receiver("known", m_calls);
        Mgr.RegisterUpdateAction(known.Step, false);
        Mgr.RemoveUpdateAction(new Receiver("stranger", m_calls).Step);
        Mgr.RemoveFixedUpdateAction(known.Step);
        Mgr.RemoveLateUpdateAction(known.Step);

        Mgr.Tick();

        Assert.Equal(["known"], m_calls);
        Assert.Empty(Logs.All);
    }

    [Fact]
    public void PauseStopsEveryListAndRemovalsMadeWhilePausedApplyOnTheNextPass()
    {
        var a = new Receiver("a", m_calls);
        var b = new Receiver("b", m_calls);
        Mgr.RegisterUpdateAction(a.Step, false);
        Mgr.RegisterUpdateAction(b.Step, false);
        Mgr.RegisterFixedUpdateAction(a.Step);
        Mgr.RegisterLateUpdateAction(a.Step);

        Mgr.pauseState = true;
        Mgr.RemoveUpdateAction(a.Step);
        Mgr.Tick();
        Mgr.FixedTick();
        Mgr.LateTick();
        Assert.Empty(m_calls);

        Mgr.pauseState = false;
        Mgr.Tick();
        Mgr.Tick();
        Assert.Equal(["a", "b", "b"], m_calls);
    }

    [Fact]
    public void AFailingCallbackEndsThePassAndItsRemovalsWaitForAPassThatCompletes()
    {
        var fail = true;
        var gone = new Receiver("gone", m_calls);
        var thrower = new Receiver("thrower", m_calls, () =>
        {
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }
        });
        var after = new Receiver("after", m_calls);
        Mgr.RegisterUpdateAction(gone.Step, false);
        Mgr.RegisterUpdateAction(thrower.Step, false);
        Mgr.RegisterUpdateAction(after.Step, false);
        Mgr.RemoveUpdateAction(gone.Step);

        Assert.Throws<InvalidOperationException>(Mgr.Tick);
        Assert.Equal(["gone", "thrower"], m_calls);

        fail = false;
        m_calls.Clear();
        Mgr.Tick();
        Mgr.Tick();
        Assert.Equal(["gone", "thrower", "after", "thrower", "after"], m_calls);
    }

    [Fact]
    public void ClearingTheListFromInsideAPassEndsThePass()
    {
        var clearer = new Receiver("clearer", m_calls, () => Mgr.ClearUpdateAction());
        Mgr.RegisterUpdateAction(clearer.Step, false);
        Mgr.RegisterUpdateAction(new Receiver("next", m_calls).Step, false);

        Mgr.Tick();
        Mgr.Tick();

        Assert.Equal(["clearer"], m_calls);
    }

    [Theory]
    [InlineData(nameof(UpdateMgr.RemoveFixedUpdateAction), "b|a,b|a,b")]
    [InlineData(nameof(UpdateMgr.RemoveLateUpdateAction), "a,b|a,b|b")]
    [InlineData(nameof(UpdateMgr.RemoveUpdateAction), "a,b|b|a,b")]
    public void ARemovalTakesTheCallbackOutOfItsOwnListAfterTheNextPass(string removal, string secondFrame)
    {
        var a = new Receiver("a", m_calls);
        var b = new Receiver("b", m_calls);
        foreach (var callback in new Action[] { a.Step, b.Step })
        {
            Mgr.RegisterFixedUpdateAction(callback);
            Mgr.RegisterUpdateAction(callback, false);
            Mgr.RegisterLateUpdateAction(callback);
        }

        Action<Action> remove = removal switch
        {
            nameof(UpdateMgr.RemoveFixedUpdateAction) => Mgr.RemoveFixedUpdateAction,
            nameof(UpdateMgr.RemoveLateUpdateAction) => Mgr.RemoveLateUpdateAction,
            _ => Mgr.RemoveUpdateAction,
        };
        remove(new Action(a.Step));

        Assert.Equal("a,b|a,b|a,b", RunFrame());
        Assert.Equal(secondFrame, RunFrame());
        Assert.Equal(secondFrame, RunFrame());
    }

    [Theory]
    [InlineData(nameof(UpdateMgr.ClearFixedUpdateAction), "|n,t|l")]
    [InlineData(nameof(UpdateMgr.ClearLateUpdateAction), "f|n,t|")]
    [InlineData(nameof(UpdateMgr.ClearUpdateAction), "f|t|l")]
    public void ClearingEmptiesItsOwnListOnlyAndAtOnce(string clearing, string frame)
    {
        var normal = new Receiver("n", m_calls);
        var timeScaled = new Receiver("t", m_calls);
        var fixedStep = new Receiver("f", m_calls);
        var late = new Receiver("l", m_calls);
        void RegisterAll()
        {
            Mgr.RegisterFixedUpdateAction(fixedStep.Step);
            Mgr.RegisterUpdateAction(normal.Step, false);
            Mgr.RegisterUpdateAction(timeScaled.Step, true);
            Mgr.RegisterLateUpdateAction(late.Step);
        }

        RegisterAll();
        Action clear = clearing switch
        {
            nameof(UpdateMgr.ClearFixedUpdateAction) => Mgr.ClearFixedUpdateAction,
            nameof(UpdateMgr.ClearLateUpdateAction) => Mgr.ClearLateUpdateAction,
            _ => Mgr.ClearUpdateAction,
        };
        clear();

        Assert.Equal(frame, RunFrame());

        // The cleared callback is gone, not hidden: registering everything again warns for the three others only.
        Logs.Clear();
        RegisterAll();
        Assert.Equal("f|n,t|l", RunFrame());
        Assert.Equal(3, Logs.Infos.Count);
    }

    [Fact]
    public void TimeScaleIsStoredOnly()
    {
        Assert.Equal(1, Mgr.timeScale);
        Mgr.timeScale = 3;
        Assert.Equal(3, Mgr.timeScale);
    }

    /// <summary>One frame as the root component runs it: fixed step, frame, late moment; each pass's calls in order.</summary>
    private string RunFrame() => string.Join("|", Pass(Mgr.FixedTick), Pass(Mgr.Tick), Pass(Mgr.LateTick));

    private string Pass(Action moment)
    {
        m_calls.Clear();
        moment();
        return string.Join(",", m_calls);
    }

    private sealed class Receiver(string name, List<string> calls, Action? extra = null)
    {
        public void Step()
        {
            calls.Add(name);
            extra?.Invoke();
        }
    }
}
