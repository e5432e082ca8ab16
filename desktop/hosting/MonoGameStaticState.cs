using System.Reflection;
using Microsoft.Xna.Framework.Graphics;

namespace Versefold.Desktop.Hosting;

/// <summary>
/// MonoGame's GL device keeps a few caches in static fields (vertex attribute bindings, the last
/// constant buffer). A second window in one process inherits them and skips bindings its new
/// context never had. Cleared before each window.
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
