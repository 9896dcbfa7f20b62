using System.Collections;
using System.Reflection;
using ChengyuQuiz.Engine.Diagnostics;
using Microsoft.Xna.Framework.Graphics;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>
/// Lets a second window open in the same process. MonoGame queues a closed window's OpenGL context for deletion
/// by the next window's frame loop, after SDL has shut its video down with the first window; deleting it then
/// crashes in the driver. The context went with that shutdown, so its queue entry is dropped instead.
/// </summary>
internal static class GlContexts
{
    private const BindingFlags StaticField = BindingFlags.Static | BindingFlags.NonPublic;

    public static void ForgetDisposed()
    {
        var queue = typeof(GraphicsDevice).GetField("_disposeContexts", StaticField)?.GetValue(null) as IList;
        var gate = typeof(GraphicsDevice).GetField("_disposeContextsLock", StaticField)?.GetValue(null);
        if (queue is null || gate is null)
        {
            Log.Info("MonoGame's context queue was not found: a second window in this process may fail");
            return;
        }

        lock (gate)
        {
            queue.Clear();
        }
    }
}
