namespace Versefold.Toolkit.Core.Data;

/// <summary>The object that carries a JSON array for <see cref="JsonHelper"/>.</summary>
[Serializable]
public sealed class Wrapper<T>
{
#pragma warning disable CA1051, SA1401 // The mapper reads public fields; the name is the JSON key.
    public T[]? items;
#pragma warning restore CA1051, SA1401
}
