using ChengyuQuiz.Server.Hosting;
using ChengyuQuiz.Server.Settings;

try
{
    var app = await ServerApp.BuildAsync(args);
    await app.RunAsync();
    return 0;
}
catch (SettingsException e)
{
    Console.Error.WriteLine("settings: " + e.Message);
    return 2;
}
