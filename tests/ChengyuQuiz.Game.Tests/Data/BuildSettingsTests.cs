using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Game.Tests.Support;

namespace ChengyuQuiz.Game.Tests.Data;

public sealed class SwitchSettingTests : GameStateTest
{
    [Theory]
    [InlineData(new string[0], new[] { false, false, false, false, false })]
    [InlineData(new[] { "" }, new[] { false, false, false, false, false })]
    [InlineData(new[] { "0" }, new[] { false, false, false, false, false })]
    [InlineData(new[] { "1:1:1:1:1" }, new[] { true, true, true, true, true })]
    [InlineData(new[] { "1:0:1" }, new[] { true, false, true, false, false })]
    [InlineData(new[] { "0:1", "1" }, new[] { true, true, false, false, false })]
    [InlineData(new[] { "1:1", "" }, new[] { true, true, false, false, false })]
    [InlineData(new[] { "1:1:1", "0" }, new[] { false, true, true, false, false })]
    [InlineData(new[] { "-3:0:7" }, new[] { true, false, true, false, false })]
    public void FlagsFollowTheirPositionInTheString(string[] loads, bool[] expected)
    {
        foreach (var load in loads)
        {
            SwitchSetting.InitFromStr(load);
        }

        Assert.Equal(expected, Enumerable.Range(0, 5).Select(SwitchSetting.IsSwitchOpen));
    }

    [Theory]
    [InlineData("1::1")]
    [InlineData("1:x:1")]
    public void BadPieceStopsTheLoadAndKeepsWhatCameBefore(string text)
    {
        Assert.Throws<FormatException>(() => SwitchSetting.InitFromStr(text));

        Assert.True(SwitchSetting.IsSwitchOpen(0));
        Assert.False(SwitchSetting.IsSwitchOpen(2));
    }

    [Theory]
    [InlineData(0b10, 1, true)]
    [InlineData(0b10, 33, true)]
    [InlineData(0b10, 0, false)]
    [InlineData(0b10, 32, false)]
    [InlineData(int.MinValue, 31, true)]
    public void MaskBitsWrapAtThirtyTwo(int mask, int bit, bool open)
    {
        SwitchSetting.InitMask(mask);
        Assert.Equal(open, SwitchSetting.IsMaskOpen(bit));
    }
}

public sealed class LanguageManagerTests : GameStateTest
{
    [Theory]
    [InlineData(LanguageTypeEnum.CN, "value")]
    [InlineData(LanguageTypeEnum.UNKNOW, "value")]
    [InlineData(LanguageTypeEnum.JP, "value_jp")]
    [InlineData(LanguageTypeEnum.EN, "value_en")]
    public void SuffixPicksTheLanguageColumn(LanguageTypeEnum language, string column)
    {
        LanguageManager.instance.currentLanguage = language;
        Assert.Equal(column, LanguageManager.instance.AddLanguageSuffix("value"));
    }

    [Fact]
    public void ChangeCallsBackAndStoresTheValueButTheSameValueDoesNothing()
    {
        var calls = 0;
        var manager = LanguageManager.instance;
        manager.OnLauguageChanged = () => calls++;
        Assert.Equal(LanguageTypeEnum.CN, manager.currentLanguage);

        manager.currentLanguage = LanguageTypeEnum.CN;
        Assert.Equal(0, calls);
        Assert.False(Preferences.HasKey("language"));

        manager.currentLanguage = LanguageTypeEnum.EN;
        Assert.Equal(1, calls);
        Assert.Equal((int)LanguageTypeEnum.EN, Preferences.GetInt("language"));
    }
}

public sealed class PackageJsonTests : GameStateTest
{
    [Fact]
    public void ShippedDescriptionGivesTheThreeValuesAndABaseUrlEndingWithSlash()
    {
        var bytes = File.ReadAllBytes(RepoFiles.Path("assets/resources/Json/package.json"));
        PackageJson.BuiltInLoader = path => path == "Json/package" ? new TextAsset("package", bytes) : null;

        Assert.Equal("chengyuquiz", Config.kGameName);
        Assert.Equal("看图猜成语", Config.kGameAppName);
        Assert.EndsWith("/", Config.kGameUrl, StringComparison.Ordinal);
        Assert.Equal("chengyuquizAppIDKey", PrefsConfig.kSplashAppData);
        Assert.Equal("chengyuquizSplashIDKey", PrefsConfig.kSplashAdIDData);
        Assert.Equal("202612", PackageJson.instance.Month);
    }

    [Fact]
    public void DescriptionIsReadOnceAndAbsentKeysReadEmpty()
    {
        var text = """{ "url": "http://a/", "gameName": "g", "extra": 1 }""";
        var loads = 0;
        PackageJson.BuiltInLoader = _ =>
        {
            loads++;
            return new TextAsset("package", System.Text.Encoding.UTF8.GetBytes(text));
        };

        Assert.Equal("http://a/", Config.kGameUrl);
        text = """{ "url": "http://b/" }""";
        Assert.Equal("http://a/", Config.kGameUrl);
        Assert.Equal("g", Config.kGameName);
        Assert.Equal("", Config.kGameAppName);
        Assert.Equal(1, loads);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    public void MissingOrBrokenDescriptionIsLoggedAndReadsEmpty(string? text)
    {
        PackageJson.BuiltInLoader = _ => text == null ? null : new TextAsset("package", System.Text.Encoding.UTF8.GetBytes(text));

        Assert.Equal("", Config.kGameUrl);
        Assert.Equal("", Config.kGameName);
        Assert.Single(Logs.Errors);
    }
}
