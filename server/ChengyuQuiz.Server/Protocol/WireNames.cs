namespace ChengyuQuiz.Server.Protocol;

/// <summary>WireEndpoint paths, relative to the base URL.</summary>
public static class Paths
{
    public const string kGetSystemConfigList = "login/getSystemConfigList";
    public const string kLoginByUuid = "login/loginByUuid";
    public const string kTapLogin = "login/tapLogin";
    public const string kStartVideo = "ad/startVideo";
    public const string kVideoComplete = "ad/videoComplete";
    public const string kLuckyDraw = "ad/luckyDraw";
    public const string kReceiveSavingPot = "savingPot/receiveSavingPot";
    public const string kGetUserCashInfo = "cash/getUserCashInfo";
    public const string kApplyCash = "cash/applyCash";
    public const string kGetUserApplyCashList = "cash/getUserApplyCashList";
}

/// <summary>Field names on the wire, exactly as the client reads and writes them.</summary>
public static class Fields
{
    public const string kParam = "param";
    public const string kCode = "code";
    public const string kErrorMsg = "errorMsg";

    public const string kGameKey = "gameKey";
    public const string kCashConfigList = "cashConfigList";
    public const string kLocalMsgSecret = "localMsgSecret";
    public const string kClientParam = "clientParam";

    public const string kUuid = "uuid";
    public const string kImei = "imei";
    public const string kOaid = "oaid";
    public const string kAndroidId = "androidid";
    public const string kObjectId = "objectId";
    public const string kAvater = "avater";
    public const string kNickname = "nickname";

    public const string kMoney = "money";
    public const string kHeadImgUrl = "headimgurl";
    public const string kToken = "token";
    public const string kLuckTime = "luckTime";
    public const string kUserId = "userId";
    public const string kTodayCollect = "todayCollect";
    public const string kUsableNum = "usableNum";
    public const string kCollectStatus = "collectStatus";
    public const string kShareUrl = "shareUrl";

    public const string kVideoKey = "videoKey";
    public const string kVideoKey2 = "videoKey2";
    public const string kClientAdId = "clientAdId";
    public const string kClientTime = "clientTime";
    public const string kAddMoney = "addMoney";
    public const string kAddSavingPotMoney = "addSavingPotMoney";
    public const string kAddNum = "addNum";

    public const string kCashConfigId = "cashConfigId";
    public const string kReceiveMoneyDaily = "receiveMoneyDaily";
    public const string kReceiveMoneyAll = "receiveMoneyAll";

    public const string kList = "list";
    public const string kCreateTime = "createTime";
    public const string kAmount = "amount";
    public const string kCashStatus = "cashStatus";
    public const string kCheckCutDown = "checkCutDown";
}
