/*
 * Fills two coin lines whenever the view is shown, then closes through one of two buttons.
 * SuccessView and TurntableView open it with the paid coins as the first argument; the balance
 * comes from UserInfoManager, so the coins are displayed here, not credited. OnBegin wires the
 * buttons through SuccessView.Bind, which skips an unset node.
 */
using System.Globalization;
using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

/// <summary>The coins just received, and the balance with its cash value; opened after a payment.</summary>
public sealed class RewardView : ViewBase
{
    public UiNode? m_BackBtn;
    public UiNode? m_WithdrawBtn;

    /// <summary>Coins received.</summary>
    public Text? m_AddMoneyText;

    /// <summary>The balance line.</summary>
    public Text? m_TotalMoneyText;

    public override ViewType viewType => ViewType.RewardView;

    /// <param name="args">[coins received, a 32-bit int].</param>
    public override void BeginShow(object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        base.BeginShow(args);
        // An empty array or a null first element gives 0; [50] shows "50".
        var added = args.Length > 0 ? Convert.ToInt32(args[0], CultureInfo.InvariantCulture) : 0;
        if (m_AddMoneyText != null)
        {
            m_AddMoneyText.Value = added.ToString(CultureInfo.InvariantCulture);
        }

        if (m_TotalMoneyText != null)
        {
            var money = UserInfoManager.instance.money;
            // The bare balance is the fallback both when there is no exchange ratio and when
            // Format yields null.
            m_TotalMoneyText.Value = ResultText.ExchangeRatio(nameof(RewardView)) is { } ratio
                ? ResultText.Format(TiplangEnum.tipLang6, money, money / ratio) ?? money.ToString(CultureInfo.InvariantCulture)
                : money.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnClickWithdrawBtn(UiNode go, PointerEvent eventData)
    {
        HideView();
        // Another view takes over at once, so kOtherViewClose is not dispatched here, unlike on
        // the back button.
        ViewManager.instance?.ShowView(ViewType.CashView, MessageManager.NoArgs);
    }

    public void OnClickBackBtn(UiNode go, PointerEvent eventData)
    {
        HideView();
        MessageManager.Dispatch(MsgType.MainViewMsg.kOtherViewClose, MessageManager.NoArgs);
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        SuccessView.Bind(m_BackBtn, OnClickBackBtn);
        SuccessView.Bind(m_WithdrawBtn, OnClickWithdrawBtn);
    }
}
