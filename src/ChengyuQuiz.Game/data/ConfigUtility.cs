namespace ChengyuQuiz.Game;

/// <summary>The registry of the four tables and one typed lookup per table.</summary>
public static class ConfigUtility
{
    public static readonly Dictionary<ConfigTypeEnum, ConfigInfo> s_configInfoDic = new()
    {
        [ConfigTypeEnum.Errorcode] = new ConfigInfo("errorCode", typeof(ErrorcodeConfig)),
        [ConfigTypeEnum.Gamearg] = new ConfigInfo("gameArg", typeof(GameargConfig)),
        [ConfigTypeEnum.Idiom] = new ConfigInfo("idiom", typeof(IdiomConfig)),
        [ConfigTypeEnum.Tiplang] = new ConfigInfo("tipLang", typeof(TiplangConfig)),
    };

    public static ConfigInfo GetConfigInfoByType(ConfigTypeEnum kind) => s_configInfoDic[kind];

    public static ErrorcodeData? GetErrorcodeData(int id) => ConfigManager.instance.GetConfig<ErrorcodeData>(ConfigTypeEnum.Errorcode, id);

    public static GameargData? GetGameargData(int id) => ConfigManager.instance.GetConfig<GameargData>(ConfigTypeEnum.Gamearg, id);

    public static IdiomData? GetIdiomData(int id) => ConfigManager.instance.GetConfig<IdiomData>(ConfigTypeEnum.Idiom, id);

    public static TiplangData? GetTiplangData(int id) => ConfigManager.instance.GetConfig<TiplangData>(ConfigTypeEnum.Tiplang, id);
}
