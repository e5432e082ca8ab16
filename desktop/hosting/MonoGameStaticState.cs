using System.Reflection;
using Microsoft.Xna.Framework.Graphics;

namespace Versefold.Desktop.Hosting;

/// <summary>
/// MonoGame's GL device keeps a few caches in static fields (vertex attribute bindings, the last
/// constant buffer). A second window in one process inherits them and skips bindings its new
/// context never had. Cleared before each window, and the window's thread made MonoGame's UI thread.
/// </summary>
internal static class MonoGameStaticState
{
    public static void Reset()
    {
        var device = typeof(GraphicsDevice);
        Clear(device, "_bufferBindingInfos");
        Clear(device, "_activeBufferBindingInfosCount");
        Clear(device, "_newEnabledVertexAttributes");
        Clear(device, "_attribsDirty");
        Clear(typeof(GraphicsDevice).Assembly.GetType("Microsoft.Xna.Framework.Graphics.ConstantBuffer"), "_lastConstantBufferApplied");

        // MonoGame takes the thread that first touched it as its UI thread for good; a later window
        // opened on another thread (an async test resumed elsewhere) would fail to create its device.
        var threading = typeof(GraphicsDevice).Assembly.GetType("Microsoft.Xna.Framework.Threading");
        var mainThread = threading?.GetField("_mainThreadId", BindingFlags.NonPublic | BindingFlags.Static);
        if (mainThread != null && !mainThread.IsInitOnly && mainThread.FieldType == typeof(int))
        {
            mainThread.SetValue(null, Environment.CurrentManagedThreadId);
        }
    }

    private static void Clear(Type? type, string field)
    {
        var info = type?.GetField(field, BindingFlags.NonPublic | BindingFlags.Static);
        if (info != null && !info.IsInitOnly)
        {
            info.SetValue(null, info.FieldType.IsValueType ? Activator.CreateInstance(info.FieldType) : null);
        }
    }
}
