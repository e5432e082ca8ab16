namespace Versefold.Platform.Core;

/// <summary>Short access to the running engine's layer names.</summary>
public static class Layers
{
    public static int NameToLayer(string? name) => Engine.RequireCurrent().Layers.NameToLayer(name);

    public static string LayerToName(int index) => Engine.RequireCurrent().Layers.LayerToName(index);
}
