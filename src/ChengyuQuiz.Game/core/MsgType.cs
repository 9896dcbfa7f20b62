namespace ChengyuQuiz.Game;

/// <summary>The names of the messages on the bus, one group per area. A name is its group's prefix and the constant's name.</summary>
public static class MsgType
{
    public static class GlobalMsg
    {
        public const string head = "Msg.GlobalMsg.";
        public const string ChangeLanguage = head + "ChangeLanguage";

        /// <summary>[bool success, account object or account text].</summary>
        public const string kSdkLoginCallBackMsg = head + "kSdkLoginCallBackMsg";
        public const string kUpdateMoneyMsg = head + "kUpdateMoneyMsg";
        public const string kUpdateRedSign = head + "kUpdateRedSign";
        public const string kPreloadAdMsg = head + "kPreloadAdMsg";
        public const string EnterBackgroundMsg = head + "EnterBackgroundMsg";
        public const string EnterForegroundMsg = head + "EnterForegroundMsg";
        public const string kAdditionCheckMsg = head + "kAdditionCheckMsg";
        public const string kShowUserAgreement = head + "kShowUserAgreement";
        public const string kShowPrivacyAgreement = head + "kShowPrivacyAgreement";
        public const string kAgreeUserAgreement = head + "kAgreeUserAgreement";

        /// <summary>The player chose to play offline: the run is in pure mode from now on.</summary>
        public const string kPlayOfflineMsg = head + "kPlayOfflineMsg";
    }

    /// <summary>The loading group begins with a lower-case "msg.".</summary>
    public static class LoadingMsg
    {
        public const string head = "msg.LoadingMsg.";

        // The constant's name has lost a letter; its value has not.
        public const string StarLoading = head + "StartLoading";

        /// <summary>[float progress].</summary>
        public const string UpdateProcess = head + "UpdateProcess";
        public const string EndLoading = head + "EndLoading";
        public const string LockAutoUpdate = head + "LockAutoUpdate";
        public const string UnLockAutoUpdate = head + "UnLockAutoUpdate";
    }

    public static class NoticeMsg
    {
        public const string kHeader = "Msg.NoticeMsg.";

        /// <summary>[ConfirmStruct, WindowDialog kind, then two values that depend on the kind].</summary>
        public const string ShowWindowDialog = kHeader + "ShowWindowDialog";

        /// <summary>[bool show busy indicator].</summary>
        public const string ShowLockScreen = kHeader + "ShowLockScreen";
        public const string HideLockScreen = kHeader + "HideLockScreen";
        public const string CleanPool = kHeader + "CleanPool";
    }

    public static class CashViewMsg
    {
        public const string kHeader = "Msg.CashViewMsg.";

        /// <summary>[the clicked CashItem].</summary>
        public const string ClickCashItem = kHeader + "ClickCashItem";
    }

    public static class PangleAdMsg
    {
        public const string kHeader = "Msg.PangleAdMsg.";
        public const string kPangleAdShowEndMsg = kHeader + "kPangleAdShowEndMsg";
        public const string kPangleFullAdShowEndMsg = kHeader + "kPangleFullAdShowEndMsg";
        public const string kStartPreloadAdMsg = kHeader + "kStartPreloadAdMsg";
        public const string kSplashAdEndMsg = kHeader + "kSplashAdEndMsg";
        public const string kBannerAdShowMsg = kHeader + "kBannerAdShowMsg";
        public const string kNativeAdShowMsg = kHeader + "kNativeAdShowMsg";
        public const string kAdPreloadMsg = kHeader + "kAdPreloadMsg";
    }

    public static class MainViewMsg
    {
        public const string kHeader = "Msg.MainViewMsg.";
        public const string kRestartLevel = kHeader + "kRestartLevel";
        public const string kReviveLevel = kHeader + "kReviveLevel";
        public const string kOtherViewClose = kHeader + "kOtherViewClose";
        public const string kEnterGameViewMsg = kHeader + "kEnterGameViewMsg";
    }
}
