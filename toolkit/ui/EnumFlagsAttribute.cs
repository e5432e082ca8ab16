namespace Versefold.Toolkit.UI;

/// <summary>Marks an enum field that a scene editor draws as a set of flags; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EnumFlagsAttribute : Attribute
{
}
