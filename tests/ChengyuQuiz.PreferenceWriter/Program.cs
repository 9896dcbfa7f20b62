using ChengyuQuiz.Engine.Platform.Preferences;

namespace ChengyuQuiz.PreferenceWriter;

/// <summary>
/// A process the durability test kills: it writes a growing level number the way a frame does (set, then flush at
/// the end of the frame) and reports each value only once it is flushed.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: ChengyuQuiz.PreferenceWriter FOLDER");
            return 2;
        }

        var store = new PreferenceStore(args[0]);
        for (var level = store.GetInt("CurLevel") + 1; ; level++)
        {
            store.SetInt("CurLevel", level);
            store.SetString("CurIdiom", "第" + level + "关");
            if (!store.Flush())
            {
                return 1;
            }

            Console.Out.WriteLine(level);
            Console.Out.Flush();
        }
    }
}
