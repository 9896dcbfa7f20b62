namespace ChengyuQuiz.Game;

/// <summary>The package description as shipped; the JSON keys are these field names.</summary>
public sealed class Package
{
    public string pakageName = "";
    public string apkName = "";
    public string url = "";
    public string gameName = "";
    public string iconPath = "";
    public string privacyAgreement = "";
    public string userAgreement = "";
    public string jsonUrl = "";
    public string month = "";
    public string androidProjectPath = "";
    public string outApkPath = "";
}
