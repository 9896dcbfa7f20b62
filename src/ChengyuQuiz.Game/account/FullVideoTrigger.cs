namespace ChengyuQuiz.Game;

/// <summary>The places that test the full-screen video cadence (<see cref="Utility.IsFullVideoDue(FullVideoTrigger)"/>).</summary>
public enum FullVideoTrigger
{
    /// <summary>Fail view, skip: position 1, type 2, tested outside pure mode; when due the restart is not sent.</summary>
    FailSkip,

    /// <summary>Withdraw button: position 2, type 3, always tested; when due no withdrawal is sent.</summary>
    CashWithdraw,

    /// <summary>
    /// Saving pot, collect button: position 2, type 3, always tested; when due a rewarded video comes first and its
    /// completion collects the pot.
    /// </summary>
    SavingPotCollect,

    /// <summary>Success view, on showing: position 3, type 4, tested in advert mode only.</summary>
    SuccessShow,
}
