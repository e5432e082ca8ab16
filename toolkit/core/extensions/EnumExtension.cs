using System.Reflection;

namespace Versefold.Toolkit.Core.Extensions;

/// <summary>Enum aliases and flag tests.</summary>
public static class EnumExtension
{
    /// <summary>
    /// The text of the member's first <see cref="EnumAliasAttribute"/>. A value that names no member,
    /// or a member without an alias, gives the value's own name.
    /// </summary>
    public static string ToAliasString(this Enum value)
    {
        var name = Enum.GetName(value.GetType(), value);
        if (name is null)
        {
            return value.ToString();
        }

        var field = value.GetType().GetField(name, BindingFlags.Public | BindingFlags.Static);
        var alias = field?.GetCustomAttribute<EnumAliasAttribute>(inherit: false);
        return alias?.Text ?? name;
    }

    /// <summary>
    /// True when every bit of <paramref name="flag"/> is set in <paramref name="self"/>; a zero flag is always contained.
    /// Call it as <c>EnumExtension.HasFlag(a, b)</c>: the instance method of the same name wins over an extension call.
    /// </summary>
    public static bool HasFlag(Enum self, Enum flag)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(flag);
        if (self.GetType() != flag.GetType())
        {
            throw new ArgumentException("flag の型が、現在のインスタンスの型と異なっています。", nameof(flag));
        }

        var a = ToBits(self);
        var b = ToBits(flag);
        return (a & b) == b;
    }

    private static ulong ToBits(Enum value) => Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) switch
    {
        TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 => unchecked((ulong)Convert.ToInt64(value, null)),
        _ => Convert.ToUInt64(value, null),
    };
}
