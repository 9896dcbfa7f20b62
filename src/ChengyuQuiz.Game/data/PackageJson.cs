using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Platform.Json;

namespace ChengyuQuiz.Game;

/// <summary>
/// The build's package description, read once from the built-in text asset "Json/package" on the first getter
/// call and kept for the run (a changed file needs a restart).
/// </summary>
public sealed class PackageJson : Singleton<PackageJson>
{
    public const string kResourcePath = "Json/package";

    private Package? m_package;

    /// <summary>Reads a text asset from the application's built-in resources by resource path; null when absent.</summary>
    public static Func<string, TextAsset?> BuiltInLoader { get; set; } = UResources.Load<TextAsset>;

    public string PackageName => Get().pakageName ?? "";

    public string ApkName => Get().apkName ?? "";

    public string Url => Get().url ?? "";

    public string GameName => Get().gameName ?? "";

    public string IconPath => Get().iconPath ?? "";

    public string PrivacyAgreement => Get().privacyAgreement ?? "";

    public string UserAgreement => Get().userAgreement ?? "";

    public string AndroidProjectPath => Get().androidProjectPath ?? "";

    public string OutApkPath => Get().outApkPath ?? "";

    public string JsonUrl => Get().jsonUrl ?? "";

    public string Month => Get().month ?? "";

    private Package Get() => m_package ??= Load();

    // A missing or broken description is a broken build; the game still runs (offline) on empty values.
    private static Package Load()
    {
        try
        {
            var asset = BuiltInLoader(kResourcePath);
            if (asset == null)
            {
                Log.Error("PackageJson: the built-in text asset " + kResourcePath + " is missing");
                return new Package();
            }

            return JsonRecords.Fill<Package>(asset.Text);
        }
        catch (JsonReadException e)
        {
            Log.Error("PackageJson: " + kResourcePath + " is not a valid package description: " + e.Message);
            return new Package();
        }
    }
}
