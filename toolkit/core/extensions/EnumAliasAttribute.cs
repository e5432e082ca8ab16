namespace Versefold.Toolkit.Core.Extensions;

/// <summary>A display text for an enum type or one of its members.</summary>
[AttributeUsage(AttributeTargets.Enum | AttributeTargets.Field)]
public sealed class EnumAliasAttribute : Attribute
{
    /// <summary>Creates the alias.</summary>
    public EnumAliasAttribute(string text)
    {
        Text = text;
    }

    /// <summary>The display text.</summary>
    public string Text { get; }
}
